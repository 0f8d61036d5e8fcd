using System.Text.Json;

namespace Hexlords.Engine;

/// <summary>
/// Secrets of the player's accounts (what identifies the account and signs it in), in a JSON file readable and
/// writable only by the user (mode 0600 on Unix, set when the file is created). Values are never logged.
/// Changes are written at once, atomically.
/// </summary>
/// <remarks>
/// Nothing here fails the game. A file that cannot be read — damaged, too large, or a folder in its place — is
/// kept aside as ".bad" and the store starts empty. When even that is impossible the store cannot keep anything,
/// and <see cref="CanStore"/> says so, so that the game does not make an account it could not find again. A file
/// that others could read is tightened back to user-only, but never through a symbolic link: the link's target is
/// not ours to change. Temporary files of writes interrupted by a crash are removed on opening.
/// </remarks>
public sealed class CredentialStore
{
    /// <summary>Longest value; ids, secrets and tokens are far shorter.</summary>
    public const int MAX_VALUE_LENGTH = 4096;

    public const int MAX_ENTRIES = 64;

    /// <summary>A larger file was not written by this store and is not read.</summary>
    public const long MAX_FILE_BYTES = 1024 * 1024;

    private readonly Dictionary<string, string> mValues = new(StringComparer.Ordinal);
    private readonly Log mLog;
    private bool mBlocked;

    public CredentialStore(string path, Log log)
    {
        FilePath = path;
        mLog = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>False when something that cannot be moved away sits in the file's place: nothing stored would last.</summary>
    public bool CanStore => !mBlocked;

    public bool Contains(string key) => mValues.ContainsKey(key);

    public string? Get(string key) => mValues.TryGetValue(key, out string? value) ? value : null;

    /// <summary>Stores a secret and writes the file; false (and logged) when the file could not be written.</summary>
    public bool Set(string key, string value) => Set(new[] { (key, value) });

    /// <summary>Stores values that belong together (an account's id and secret) in one write.</summary>
    public bool Set(IReadOnlyList<(string Key, string Value)> entries)
    {
        bool changed = false;
        foreach ((string key, string value) in entries)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(value);
            if (key.Length == 0 || key.Length > MAX_VALUE_LENGTH || value.Length > MAX_VALUE_LENGTH
                || (!mValues.ContainsKey(key) && mValues.Count >= MAX_ENTRIES))
            {
                // Neither the key nor the value is written out: a value may be the secret itself.
                mLog.Error($"credential not stored: keys and values hold at most {MAX_VALUE_LENGTH} characters, the store {MAX_ENTRIES} of them");
                return false;
            }
        }
        foreach ((string key, string value) in entries)
        {
            if (!mValues.TryGetValue(key, out string? old) || old != value)
            {
                mValues[key] = value;
                changed = true;
            }
        }
        return !changed || Save();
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
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            mLog.Error($"credentials not saved to {FilePath}: {exception.Message}");
            return false;
        }
    }

    private void Load()
    {
        AtomicFile.RemoveStrayTemporaries(FilePath);
        if (Directory.Exists(FilePath) && !AtomicFile.IsSymbolicLink(FilePath))
        {
            KeepAside("is a folder, not a file");
            return;
        }
        if (!File.Exists(FilePath))
        {
            return;
        }
        TightenPermissions();
        try
        {
            long length = new FileInfo(FilePath).Length;
            if (length > MAX_FILE_BYTES)
            {
                KeepAside($"holds {length} bytes, more than credentials ever take");
                return;
            }
            Dictionary<string, string>? values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(FilePath));
            if (values == null)
            {
                throw new JsonException("the file holds null");
            }
            foreach ((string key, string value) in values)
            {
                if (value == null)
                {
                    throw new JsonException("a value is null");
                }
                mValues[key] = value;
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            mValues.Clear();
            mLog.Error($"credentials file {FilePath} cannot be read ({exception.Message}); starting empty");
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // The message of a JSON error names a position, never the secret itself.
            KeepAside($"is unreadable ({exception.GetType().Name}: {exception.Message})");
        }
    }

    private void KeepAside(string problem)
    {
        mValues.Clear();
        string? aside = AtomicFile.KeepAside(FilePath);
        if (aside is null)
        {
            mBlocked = true;
            mLog.Error($"credentials file {FilePath} {problem} and cannot be moved away; no account can be kept until it is removed");
            return;
        }
        mLog.Error($"credentials file {FilePath} {problem}; kept as {aside}, starting empty");
    }

    private void TightenPermissions()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        if (AtomicFile.IsSymbolicLink(FilePath))
        {
            // Changing the mode here would change the link's target; the next save replaces the link with a file of ours.
            mLog.Warning($"credentials file {FilePath} is a symbolic link; its target's permissions are left as they are");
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
