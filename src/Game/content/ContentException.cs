namespace Hexlords.Game;

/// <summary>A content file is missing or wrong; the message names the file and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
