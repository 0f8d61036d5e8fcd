/*
 * Gathers failed checks as lines of text, so that one validation pass can report several problems
 * together.
 */
namespace Hexlords.Game;

/// <summary>Collects problems of one content file, each naming the file and the field.</summary>
internal sealed class ContentErrors
{
    private readonly List<string> mLines = new();
    private readonly string mFile;

    public ContentErrors(string file)
    {
        mFile = file;
    }

    /// <summary>
    /// Joined to the field name with no separator, so it must bring its own dot.
    /// </summary>
    public string Prefix { get; set; } = "";

    public IReadOnlyList<string> Lines => mLines;

    public void Check(string field, bool condition, string problem)
    {
        if (!condition)
        {
            // For camera.json, an empty Prefix and BaseSize 0 this gives "camera.json: BaseSize
            // must be above 0".
            mLines.Add($"{mFile}: {Prefix}{field} {problem}");
        }
    }

    public void Positive(string field, float value) => Check(field, value > 0f, "must be above 0");

    public void NotNegative(string field, float value) => Check(field, value >= 0f, "must not be negative");
}
