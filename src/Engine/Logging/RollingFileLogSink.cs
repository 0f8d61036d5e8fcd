namespace Hexlords.Engine;

/// <summary>
/// Appends log lines to a file in the data folder. When the file grows past <see cref="MaxBytes"/> it is renamed
/// to name.1.log (older ones shift up to name.N.log, the oldest is dropped) and a new file is started.
/// A file that cannot be written disables the sink rather than failing the game.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    public const long DEFAULT_MAX_BYTES = 1024 * 1024;
    public const int DEFAULT_KEEP_FILES = 3;

    private readonly string mFolder;
    private readonly string mBaseName;
    private StreamWriter? mWriter;
    private long mLength;
    private bool mBroken;

    public RollingFileLogSink(string folder, string baseName = "hexlords", long maxBytes = DEFAULT_MAX_BYTES,
        int keepFiles = DEFAULT_KEEP_FILES)
    {
        mFolder = folder;
        mBaseName = baseName;
        MaxBytes = Math.Max(1024, maxBytes);
        KeepFiles = Math.Max(1, keepFiles);
    }

    public long MaxBytes { get; }

    /// <summary>How many rotated files are kept beside the current one.</summary>
    public int KeepFiles { get; }

    public string CurrentPath => Path.Combine(mFolder, mBaseName + ".log");

    public void Write(in LogEntry entry)
    {
        if (mBroken)
        {
            return;
        }
        try
        {
            if (mWriter == null)
            {
                Open();
            }
            string line = entry.Format();
            mWriter!.WriteLine(line);
            mWriter.Flush();
            mLength += line.Length + 1;
            if (mLength >= MaxBytes)
            {
                Rotate();
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            mBroken = true;
            Console.Error.WriteLine($"log file disabled: {exception.Message}");
            mWriter?.Dispose();
            mWriter = null;
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(mFolder);
        var stream = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        mLength = stream.Length;
        mWriter = new StreamWriter(stream);
    }

    private string RotatedPath(int index) => Path.Combine(mFolder, $"{mBaseName}.{index}.log");

    private void Rotate()
    {
        mWriter?.Dispose();
        mWriter = null;
        string oldest = RotatedPath(KeepFiles);
        if (File.Exists(oldest))
        {
            File.Delete(oldest);
        }
        for (int index = KeepFiles - 1; index >= 1; index--)
        {
            string from = RotatedPath(index);
            if (File.Exists(from))
            {
                File.Move(from, RotatedPath(index + 1), overwrite: true);
            }
        }
        File.Move(CurrentPath, RotatedPath(1), overwrite: true);
        Open();
    }

    public void Dispose()
    {
        mWriter?.Dispose();
        mWriter = null;
    }
}
