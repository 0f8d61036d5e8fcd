namespace Hexlords.Game;

/// <summary>The banned words of the profile, lower case; the chat drops a line holding one of them as a word.</summary>
public interface IBannedWordList
{
    IReadOnlyList<string> BannedWords { get; }
}
