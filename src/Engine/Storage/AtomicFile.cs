namespace Hexlords.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file: the bytes go to a temporary file beside the target,
/// are flushed to disk, and the temporary file is renamed over the target. A reader sees the old file or the
/// new one, never a mix. A process killed while writing leaves its temporary file behind;
/// <see cref="RemoveStrayTemporaries"/> clears them when the store opens.
/// </summary>
public static class AtomicFile
{
    /// <summary>Read and write for the user only (rw-------).</summary>
    public const UnixFileMode USER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// A temporary file untouched for this long belongs to no running write (a write takes milliseconds); younger
    /// ones may be another window's write in progress in a shared folder, and are left alone.
    /// </summary>
    public static readonly TimeSpan STRAY_AGE = TimeSpan.FromMinutes(1);

    private const string TEMPORARY_SUFFIX = ".tmp";

    public static void WriteAllText(string path, string text, UnixFileMode? mode = null) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), mode);

    /// <summary>Writes the file atomically; <paramref name="mode"/> sets its permissions on Unix from the start.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        using FileStream stream = OpenTemporary(path, mode, out string temporary);
        try
        {
            stream.Write(bytes);
            Commit(stream, temporary, path);
        }
        catch
        {
            stream.Dispose();
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Writes the file atomically from a writer of its own (large files written in pieces).</summary>
    public static void Write(string path, Action<Stream> write, UnixFileMode? mode = null)
    {
        using FileStream stream = OpenTemporary(path, mode, out string temporary);
        try
        {
            write(stream);
            Commit(stream, temporary, path);
        }
        catch
        {
            stream.Dispose();
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files that interrupted writes of <paramref name="path"/> left beside it, when older than
    /// <see cref="STRAY_AGE"/>. Returns how many went; never throws.
    /// </summary>
    public static int RemoveStrayTemporaries(string path)
    {
        int removed = 0;
        try
        {
            string fullPath = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(fullPath);
            if (folder is null || !Directory.Exists(folder))
            {
                return 0;
            }
            DateTime before = DateTime.UtcNow - STRAY_AGE;
            foreach (string file in Directory.EnumerateFiles(folder, TemporaryPattern(fullPath)))
            {
                if (File.GetLastWriteTimeUtc(file) < before && TryDelete(file))
                {
                    removed++;
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Best effort: what is left is tried again at the next start.
        }
        return removed;
    }

    /// <summary>
    /// Moves a file (or a folder in the place of one) that could not be read out of the way as "name.bad", so that
    /// it can be looked at later and the game can start from defaults. An older ".bad" file is replaced; when a
    /// folder holds that name, the time is added. Returns the new path, or none when that failed.
    /// </summary>
    public static string? KeepAside(string path)
    {
        string bad = path + ".bad";
        try
        {
            if (Directory.Exists(path))
            {
                if (Directory.Exists(bad) || File.Exists(bad))
                {
                    bad = $"{path}.{DateTime.UtcNow:yyyyMMddHHmmss}.bad";
                }
                Directory.Move(path, bad);
                return bad;
            }
            if (Directory.Exists(bad))
            {
                bad = $"{path}.{DateTime.UtcNow:yyyyMMddHHmmss}.bad";
            }
            File.Move(path, bad, overwrite: true);
            return bad;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether the path is a symbolic link (to anything, or dangling).</summary>
    public static bool IsSymbolicLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static FileStream OpenTemporary(string path, UnixFileMode? mode, out string temporary)
    {
        string fullPath = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(fullPath)!;
        Directory.CreateDirectory(folder);
        temporary = Path.Combine(folder, $".{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}{TEMPORARY_SUFFIX}");
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 1 << 16,
        };
        if (mode is UnixFileMode unixMode && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = unixMode;
        }
        return new FileStream(temporary, options);
    }

    private static void Commit(FileStream stream, string temporary, string path)
    {
        stream.Flush(flushToDisk: true);
        stream.Dispose();
        File.Move(temporary, Path.GetFullPath(path), overwrite: true);
    }

    private static string TemporaryPattern(string fullPath) => $".{Path.GetFileName(fullPath)}.*{TEMPORARY_SUFFIX}";

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Best effort: a stray temporary file is harmless and cleared at a later start.
            return false;
        }
    }
}
