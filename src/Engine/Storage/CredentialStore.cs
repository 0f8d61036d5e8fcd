using System.Text.Json;

namespace Hexlords.Engine;

/// <summary>
/// Secrets of the player's accounts (gamer id and secret, session tokens), in a JSON file readable and
/// writable only by the user (mode 0600 on Unix, set when the file is created). Values are never logged.
/// Changes are written at once, atomically. A file that cannot be read is kept aside as ".bad" and the store
/// starts empty; a file that others could read is tightened back to user-only.
/// </summary>
public sealed class CredentialStore
{
    private readonly Dictionary<string, string> mValues = new(StringComparer.Ordinal);
    private readonly Log mLog;

    public CredentialStore(string path, Log log)
    {
        FilePath = path;
        mLog = log;
        Load();
    }

    public string FilePath { get; }

    public bool Contains(string key) => mValues.ContainsKey(key);

    public string? Get(string key) => mValues.TryGetValue(key, out string? value) ? value : null;

    /// <summary>Stores a secret and writes the file; false (and logged) when the file could not be written.</summary>
    public bool Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (mValues.TryGetValue(key, out string? old) && old == value)
        {
            return true;
        }
        mValues[key] = value;
        return Save();
    }

    public bool Delete(string key) => !mValues.Remove(key) || Save();

    private bool Save()
    {
        try
        {
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(mValues);
            AtomicFile.WriteAllBytes(FilePath, bytes, AtomicFile.USER_ONLY);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            mLog.Error($"credentials not saved to {FilePath}: {exception.Message}");
            return false;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        TightenPermissions();
        try
        {
            Dictionary<string, string>? values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(FilePath));
            if (values == null)
            {
                throw new JsonException("the file holds null");
            }
            foreach ((string key, string value) in values)
            {
                if (value == null)
                {
                    throw new JsonException($"'{key}' is null");
                }
                mValues[key] = value;
            }
        }
        catch (JsonException exception)
        {
            mValues.Clear();
            string? aside = AtomicFile.KeepAside(FilePath);
            // The message of a JSON error names a position, never the secret itself.
            mLog.Error($"credentials file {FilePath} is unreadable ({exception.Message}); kept as {aside ?? "(could not move)"}, starting empty");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            mValues.Clear();
            mLog.Error($"credentials file {FilePath} cannot be read ({exception.Message}); starting empty");
        }
    }

    private void TightenPermissions()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            UnixFileMode mode = File.GetUnixFileMode(FilePath);
            if ((mode & ~AtomicFile.USER_ONLY) != 0)
            {
                File.SetUnixFileMode(FilePath, AtomicFile.USER_ONLY);
                mLog.Warning($"credentials file {FilePath} was readable by others; made it user-only");
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            mLog.Warning($"cannot check the permissions of {FilePath}: {exception.Message}");
        }
    }
}
