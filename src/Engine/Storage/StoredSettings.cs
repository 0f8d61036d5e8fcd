/*
 * Keeps typed settings in a dictionary that the constructor fills from disk and that goes back to
 * disk only when a caller asks. The typed setters all end in Set, which marks the store dirty only
 * on a real change, and Save skips the disk while nothing is dirty. Loading runs through Load and
 * Parse, saving through Serialize and WriteSection, and the two directions must agree on the
 * section names and value kinds. Parse is strict: one bad value or unknown section rejects the
 * whole file.
 */
using System.Text;
using System.Text.Json;

namespace Hexlords.Engine;

/// <summary>
/// The device's key/value settings (ints, floats, strings), kept in one JSON file of the data folder:
/// <c>{"ints":{…},"floats":{…},"strings":{…}}</c>. A key holds one kind of value at a time; reading it as
/// another kind gives the default. Changes stay in memory until <see cref="Save"/>, which writes atomically.
/// A file that cannot be read is logged, kept aside as ".bad", and the settings start empty. Main thread only.
/// </summary>
public sealed class StoredSettings
{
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
        if (mEntries.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (mEntries.Count > 0)
        {
            mEntries.Clear();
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
        // Equal means same kind and same value: calling SetInt with 1 twice marks one change,
        // while SetFloat with 1 after that replaces the int and marks another.
        if (mEntries.TryGetValue(key, out Entry old) && old == entry)
        {
            return;
        }
        mEntries[key] = entry;
        IsDirty = true;
    }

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
            // Reached only when the write succeeded; an exception skips it and the changes stay
            // pending.
            IsDirty = false;
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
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
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath);
            Parse(bytes);
        }
        catch (Exception exception) when (exception is JsonException or FormatException or InvalidDataException
                                              or InvalidOperationException or DecoderFallbackException)
        {
            // Parse fills mEntries as it reads, so a failure halfway leaves entries behind; they
            // are dropped so that no partial file is used. IsDirty stays false, so no new file is
            // written until a setting changes.
            mEntries.Clear();
            string? aside = AtomicFile.KeepAside(FilePath);
            mLog.Error($"settings file {FilePath} is unreadable ({exception.Message}); kept as {aside ?? "(could not move)"}, starting from defaults");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Here the file stays where it is, since a failed read says nothing about its content.
            mEntries.Clear();
            mLog.Error($"settings file {FilePath} cannot be read ({exception.Message}); starting from defaults");
        }
    }

    private void Parse(byte[] bytes)
    {
        using JsonDocument document = JsonDocument.Parse(bytes);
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
                // GetInt32 throws InvalidOperationException for a non-number and FormatException
                // for 1.5 or 3000000000; Load treats both as an unreadable file.
                Entry entry = kind switch
                {
                    Kind.Int => new Entry(Kind.Int, value.GetInt32(), 0f, null),
                    Kind.Float => new Entry(Kind.Float, 0, ReadFloat(value, item.Name), null),
                    _ => new Entry(Kind.String, 0, 0f, value.GetString()
                        ?? throw new InvalidDataException($"'{item.Name}' is null")),
                };
                // A key that appears twice, even in two sections, ends with the value read last:
                // "a" in ints and later in strings becomes a string.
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
