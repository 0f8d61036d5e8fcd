namespace Hexlords.Engine;

/// <summary>
/// Keeps a profile's data folder to one window at a time: an exclusive lock on the file "hexlords.lock" in the
/// folder, held open until disposed. The operating system drops the lock when the process ends in any way (a
/// crash, <c>kill -9</c>), so a lock is never left behind; the file itself stays and means nothing alone.
/// </summary>
/// <remarks>
/// The default profile's lock covers its own files only: each <c>profiles/NAME</c> folder has a lock of its own.
/// </remarks>
public sealed class ProfileLock : IDisposable
{
    public const string LOCK_FILE = "hexlords.lock";

    private readonly FileStream mFile;

    private ProfileLock(FileStream file, DataFolder folder)
    {
        mFile = file;
        Folder = folder;
    }

    public DataFolder Folder { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (creating the folder when needed). Fails with the reason when
    /// another process holds it, or when the folder cannot be used at all.
    /// </summary>
    public static bool TryTake(DataFolder folder, out ProfileLock? taken, out string reason)
    {
        taken = null;
        try
        {
            folder.Ensure();
            var options = new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate,
                Access = FileAccess.ReadWrite,
                // On Unix this is an exclusive advisory lock (flock), which is what makes a second window fail.
                Share = FileShare.None,
            };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = AtomicFile.USER_ONLY;
            }
            var file = new FileStream(folder.File(LOCK_FILE), options);
            taken = new ProfileLock(file, folder);
            reason = "";
            return true;
        }
        catch (IOException exception) when (IsHeldElsewhere(exception))
        {
            reason = "another Hexlords window is using it";
            return false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            reason = $"it cannot be used: {exception.Message}";
            return false;
        }
    }

    public void Dispose() => mFile.Dispose();

    // The lock is taken: EWOULDBLOCK on Linux (11) and macOS (35), a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException exception) =>
        exception.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
