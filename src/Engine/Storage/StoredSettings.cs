using System.Text;
using System.Text.Json;

namespace Hexlords.Engine;

/// <summary>
/// The device's key/value settings (ints, floats, strings), kept in one JSON file of the data folder:
/// <c>{"ints":{…},"floats":{…},"strings":{…}}</c>. A key holds one kind of value at a time; reading it as
/// another kind gives the default. Changes stay in memory until <see cref="Save"/>, which writes atomically.
/// Main thread only.
/// </summary>
/// <remarks>
/// Nothing here fails the game. What is stored is bounded (<see cref="MAX_KEY_LENGTH"/>, <see cref="MAX_STRING_LENGTH"/>,
/// <see cref="MAX_TOTAL_CHARS"/>): a value past a bound is refused with a warning, so the file can always be
/// written and read back. A file that cannot be read — damaged, too large, out of bounds, or a folder in its
/// place — is logged, kept aside as ".bad", and the settings start empty; a save that fails is logged and tried
/// again at the next save. Temporary files of writes interrupted by a crash are removed on opening.
/// </remarks>
public sealed class StoredSettings
{
    public const int MAX_KEY_LENGTH = 256;

    /// <summary>Longest string value, in characters.</summary>
    public const int MAX_STRING_LENGTH = 64 * 1024;

    /// <summary>All keys and string values together, in characters; ints and floats count by their key.</summary>
    public const int MAX_TOTAL_CHARS = 1024 * 1024;

    /// <summary>
    /// A file larger than this is not read: it was not written by this class, whose bounds keep the file below it
    /// even with every character escaped.
    /// </summary>
    public const long MAX_FILE_BYTES = 8L * 1024 * 1024;

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Only the field that matches Kind carries the value; the others stay 0 or null, so record
    /// equality compares just kind and value. Text is non-null whenever Kind is String, which
    /// GetString relies on.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> mEntries = new(StringComparer.Ordinal);
    private readonly Log mLog;
    private long mTotalChars;

    public StoredSettings(string path, Log log)
    {
        FilePath = path;
        mLog = log;
        // Runs last, because Load needs FilePath and mLog.
        Load();
    }

    public string FilePath { get; }

    /// <summary>Unsaved changes exist.</summary>
    public bool IsDirty { get; private set; }

    public int Count => mEntries.Count;

    public bool HasKey(string key) => mEntries.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (mEntries.Remove(key, out Entry old))
        {
            mTotalChars -= Size(key, old);
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (mEntries.Count > 0)
        {
            mEntries.Clear();
            mTotalChars = 0;
            IsDirty = true;
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        mEntries.TryGetValue(key, out Entry entry) && entry.Kind == Kind.Int ? entry.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        mEntries.TryGetValue(key, out Entry entry) && entry.Kind == Kind.Float ? entry.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        mEntries.TryGetValue(key, out Entry entry) && entry.Kind == Kind.String ? entry.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>Stores a float; infinities and NaN have no place in the file and are refused with a warning.</summary>
    public void SetFloat(string key, float value)
    {
        // Checked before Set, so a refused value leaves the earlier entry and IsDirty as they
        // were.
        if (!float.IsFinite(value))
        {
            mLog.Warning($"setting '{key}' not stored: {value} is not a finite number");
            return;
        }
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool known = mEntries.TryGetValue(key, out Entry old);
        if (known && old == entry)
        {
            return;
        }
        if (Refusal(key, entry, mTotalChars - (known ? Size(key, old) : 0)) is string refusal)
        {
            mLog.Warning($"setting '{Shorten(key)}' not stored: {refusal}");
            return;
        }
        mTotalChars += Size(key, entry) - (known ? Size(key, old) : 0);
        mEntries[key] = entry;
        IsDirty = true;
    }

    private static long Size(string key, in Entry entry) => key.Length + (entry.Text?.Length ?? 0);

    // Why an entry cannot be kept beside the others (whose sizes add up to othersChars), or none.
    private static string? Refusal(string key, in Entry entry, long othersChars)
    {
        if (key.Length == 0 || key.Length > MAX_KEY_LENGTH)
        {
            return $"keys are 1 to {MAX_KEY_LENGTH} characters";
        }
        if (entry.Text is { Length: > MAX_STRING_LENGTH })
        {
            return $"{entry.Text.Length} characters is more than the {MAX_STRING_LENGTH} a value may hold";
        }
        if (othersChars + Size(key, entry) > MAX_TOTAL_CHARS)
        {
            return $"the settings would pass their {MAX_TOTAL_CHARS} characters";
        }
        return null;
    }

    private static string Shorten(string key) => key.Length <= 40 ? key : key[..40] + "…";

    /// <summary>Writes the settings if they changed. A failed write is logged and retried at the next save.</summary>
    public bool Save()
    {
        if (!IsDirty)
        {
            return true;
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize());
            IsDirty = false;
            return true;
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            mLog.Error($"settings not saved to {FilePath}: {exception.Message}");
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, so its block must close before the
        // buffer is copied; otherwise the bytes could be incomplete.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            WriteSection(writer, "ints", Kind.Int);
            WriteSection(writer, "floats", Kind.Float);
            WriteSection(writer, "strings", Kind.String);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void WriteSection(Utf8JsonWriter writer, string name, Kind kind)
    {
        writer.WriteStartObject(name);
        // Goes over all entries for each section and keeps those of one kind. Ordinal sorting
        // gives equal settings the same bytes, whatever order the keys were set in.
        foreach ((string key, Entry entry) in mEntries.OrderBy(pair => pair.Key, StringComparer.Ordinal))
        {
            if (entry.Kind != kind)
            {
                continue;
            }
            switch (kind)
            {
                case Kind.Int:
                    writer.WriteNumber(key, entry.Int);
                    break;
                case Kind.Float:
                    writer.WriteNumber(key, entry.Float);
                    break;
                default:
                    writer.WriteString(key, entry.Text);
                    break;
            }
        }
        writer.WriteEndObject();
    }

    private void Load()
    {
        AtomicFile.RemoveStrayTemporaries(FilePath);
        if (Directory.Exists(FilePath))
        {
            KeepAside("is a folder, not a file");
            return;
        }
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            long length = new FileInfo(FilePath).Length;
            if (length > MAX_FILE_BYTES)
            {
                KeepAside($"holds {length} bytes, more than the {MAX_FILE_BYTES} settings ever take");
                return;
            }
            Parse(File.ReadAllBytes(FilePath));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Clear();
            mLog.Error($"settings file {FilePath} cannot be read ({exception.Message}); starting from defaults");
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            KeepAside($"is unreadable ({exception.Message})");
        }
    }

    private void KeepAside(string problem)
    {
        Clear();
        string? aside = AtomicFile.KeepAside(FilePath);
        mLog.Error($"settings file {FilePath} {problem}; kept as {aside ?? "(could not move)"}, starting from defaults");
    }

    private void Clear()
    {
        mEntries.Clear();
        mTotalChars = 0;
    }

    private void Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the file is not a JSON object");
        }
        foreach (JsonProperty section in root.EnumerateObject())
        {
            Kind kind = section.Name switch
            {
                "ints" => Kind.Int,
                "floats" => Kind.Float,
                "strings" => Kind.String,
                _ => throw new InvalidDataException($"unknown section '{section.Name}'"),
            };
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"section '{section.Name}' is not an object");
            }
            foreach (JsonProperty item in section.Value.EnumerateObject())
            {
                JsonElement value = item.Value;
                Entry entry = kind switch
                {
                    Kind.Int => new Entry(Kind.Int, value.GetInt32(), 0f, null),
                    Kind.Float => new Entry(Kind.Float, 0, ReadFloat(value, item.Name), null),
                    _ => new Entry(Kind.String, 0, 0f, value.GetString()
                        ?? throw new InvalidDataException($"'{item.Name}' is null")),
                };
                if (Refusal(item.Name, entry, mTotalChars) is string refusal)
                {
                    // One oversized value costs that value, not every setting; the next save writes the file without it.
                    mLog.Warning($"settings file {FilePath}: '{Shorten(item.Name)}' dropped: {refusal}");
                    IsDirty = true;
                    continue;
                }
                if (mEntries.Remove(item.Name, out Entry duplicate))
                {
                    mTotalChars -= Size(item.Name, duplicate);
                }
                mTotalChars += Size(item.Name, entry);
                mEntries[item.Name] = entry;
            }
        }
    }

    private static float ReadFloat(JsonElement value, string name)
    {
        // A number too large for a float, such as 1e39, can come back as infinity instead of an
        // exception, so the range is checked here; this keeps SetFloat's rule that stored floats
        // are finite.
        float result = value.GetSingle();
        return float.IsFinite(result) ? result : throw new InvalidDataException($"'{name}' is out of range");
    }
}
