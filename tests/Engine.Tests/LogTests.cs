/*
 * Checks that a Log passes its lines to several sinks, that the file sink rolls over by size, and
 * that a sink which throws does not block the rest. The file test writes into a folder of its own,
 * which Dispose removes.
 */
namespace Hexlords.Engine.Tests;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each test its own
    /// folder.
    /// </summary>
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "hexlords-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test with the throwing sink never creates the folder, and Directory.Delete throws if
        // it is missing.
        if (Directory.Exists(mFolder))
        {
            Directory.Delete(mFolder, recursive: true);
        }
    }

    [Fact]
    public void TheFileRollsOverAndKeepsOnlyAFewOldFiles()
    {
        var log = new Log("client7");
        var file = new RollingFileLogSink(mFolder, "game", maxBytes: 1024, keepFiles: 2);
        var capture = new CaptureLogSink();
        log.AddSink(file);
        log.AddSink(capture);
        // Each message has 49 characters, so 200 of them far exceed three files of 1024 bytes and
        // old files must be dropped.
        for (int i = 0; i < 200; i++)
        {
            log.Info($"line {i:D3} " + new string('x', 40));
        }
        log.Warning("last warning");
        // The log is disposed before the files are listed and read.
        log.Dispose();

        string[] files = Directory.GetFiles(mFolder).Select(Path.GetFileName).Order().ToArray()!;
        Assert.Equal(new[] { "game.1.log", "game.2.log", "game.log" }, files);
        // The extra 200 bytes allow for a line that takes a file past its limit.
        Assert.All(files, name => Assert.InRange(new FileInfo(Path.Combine(mFolder, name)).Length, 1, 1024 + 200));
        string current = File.ReadAllText(Path.Combine(mFolder, "game.log"));
        Assert.Contains("WARN  [client7] last warning", current);
        Assert.True(capture.Contains(LogLevel.Warning, "last warning"));
        Assert.Equal(200, capture.Count(LogLevel.Info));
    }

    [Fact]
    public void AFailingSinkDoesNotStopTheOthers()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(new ThrowingSink());
        log.AddSink(capture);
        log.Error("still logged");
        Assert.True(capture.Contains(LogLevel.Error, "still logged"));
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }
}
