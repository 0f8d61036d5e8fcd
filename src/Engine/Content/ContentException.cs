namespace Hexlords.Engine;

/// <summary>A content file that cannot be used: names the file and every field that is wrong, one line each.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, IReadOnlyList<ContentError> errors, Exception? inner = null)
        : base(FormatMessage(file, errors), inner)
    {
        File = file;
        Errors = errors;
    }

    public string File { get; }

    public IReadOnlyList<ContentError> Errors { get; }

    private static string FormatMessage(string file, IReadOnlyList<ContentError> errors) =>
        string.Join(Environment.NewLine, errors.Select(error => $"{file}: {error}"));
}
