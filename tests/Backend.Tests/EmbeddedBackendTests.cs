/*
 * Runs the embedded backend over a SQLite file in a temporary folder and checks how it starts,
 * what files it leaves and how it ends. Each test takes a folder of its own named by a GUID,
 * starts a host with EmbeddedBackend.StartAsync, talks to it over HTTP at BaseUrl and deletes the
 * folder in a finally block. Order matters around disposal: connecting to the released port,
 * overwriting the database and starting again on the same path all come after the earlier host is
 * disposed.
 */
using System.Net.Sockets;
using Microsoft.Data.Sqlite;

namespace Hexlords.Backend.Tests;

public sealed class EmbeddedBackendTests
{
    [Fact]
    public async Task TheEmbeddedServiceListensOnLoopbackOverItsFileAndStopsWhenDisposed()
    {
        // Only the path is built here and no directory is created, so the File.Exists check below
        // also shows that the start makes the nested "data" folder itself.
        string folder = Path.Combine(Path.GetTempPath(), "hexlords-backend-tests", Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "data", "backend.db");
        try
        {
            // Declared outside the block because the port is needed once the host is gone.
            Uri url;
            await using (BackendHost host = await EmbeddedBackend.StartAsync(path))
            {
                url = host.BaseUrl;
                Assert.Equal("127.0.0.1", url.Host);
                Assert.NotEqual(0, url.Port);
                Assert.Equal("sqlite", host.StorageKind);
                Assert.True(File.Exists(path));
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
                Assert.Contains("\"ok\"", await http.GetStringAsync(new Uri(url, "health")));
            }
            // A raw connect must be refused by the system. WaitAsync ends a hanging attempt with a
            // TimeoutException, which is not a SocketException, so a port that merely stays silent
            // fails the test too.
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await Assert.ThrowsAnyAsync<SocketException>(async () =>
                await socket.ConnectAsync("127.0.0.1", url.Port).WaitAsync(TimeSpan.FromSeconds(5)));
        }
        finally
        {
            // DirectoryNotFoundException is an IOException, so a start that failed before making
            // the folder still reports its own error and not one from the cleanup.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task ANewDatabaseAndItsJournalFilesAreReadableByTheOwnerOnly()
    {
        string folder = NewFolder();
        string path = Path.Combine(folder, "backend.db");
        try
        {
            await using (BackendHost host = await EmbeddedBackend.StartAsync(path))
            {
                using var device = new ApiClient(host.BaseUrl);
                await device.AnonymousAsync();
                // A connection of our own keeps the journal files there (other tests may empty the shared pools).
                using var held = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False");
                held.Open();
                // A SQLite connection joins the write-ahead log when it first reads. While this
                // one is attached, no other connection can be the last to close, which is when
                // SQLite removes the -wal and -shm files.
                using (SqliteCommand read = held.CreateCommand())
                {
                    read.CommandText = "SELECT COUNT(*) FROM gamers";
                    read.ExecuteScalar();
                }
                // Filtering by existence turns an absent file into a wrong count, where asking for
                // its mode would throw.
                var files = new[] { path, path + "-wal", path + "-shm" }.Where(File.Exists).ToList();
                Assert.Equal(3, files.Count);
                foreach (string? file in files)
                {
                    // The mode must equal owner read and write exactly (0600), so one extra bit
                    // for group, others or execution fails. The message carries the file and its
                    // mode.
                    Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), file + " is " + File.GetUnixFileMode(file));
                }
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The text doubles as the name in the test report and as the switch in the test: whatever is
    /// not "not a database" takes the overwriting branch.
    /// </summary>
    public static readonly TheoryData<string> DAMAGES = new() { "not a database", "pages overwritten" };

    [SkippableTheory]
    [MemberData(nameof(DAMAGES))]
    public async Task ADamagedDatabaseIsKeptAsBadAndANewOneStarts(string damage)
    {
        string folder = NewFolder();
        string path = Path.Combine(folder, "backend.db");
        try
        {
            if (damage == "not a database")
            {
                // SQLite recognises its files by a fixed signature in the first bytes, which this
                // text lacks, so the file is refused from its very beginning.
                File.WriteAllText(path, "this is not a database file, only some text that fills it up to a page or so. " + new string('x', 4000));
            }
            else
            {
                await using (BackendHost host = await EmbeddedBackend.StartAsync(path))
                {
                    using var device = new ApiClient(host.BaseUrl);
                    // Twenty sign-ins put enough rows in the file to pass the size check below.
                    // The host is disposed before the bytes are read, so it no longer writes to
                    // them.
                    for (int i = 0; i < 20; i++)
                    {
                        await device.AnonymousAsync();
                    }
                }
                // Keep the header page, ruin the tables' pages.
                byte[] bytes = File.ReadAllBytes(path);
                Assert.True(bytes.Length > 8192, "the database should span several pages");
                // With the first 4096 bytes intact the file still looks like SQLite at its start,
                // and the damage shows only in later pages. The cast keeps the low eight bits, so
                // the pattern runs 0, 31, 62 and so on from offset 4096.
                for (int i = 4096; i < bytes.Length; i++)
                {
                    bytes[i] = (byte)(i * 31);
                }

                File.WriteAllBytes(path, bytes);
            }
            // Read before the next start, so the comparison with the ".bad" file proves it was
            // kept byte for byte.
            byte[] damaged = File.ReadAllBytes(path);
            var log = new CapturingLoggerProvider();
            await using (BackendHost host = await EmbeddedBackend.StartAsync(path, log))
            {
                Assert.Equal(path + ".bad", host.SetAsideDatabase);
                Assert.Equal(damaged, File.ReadAllBytes(path + ".bad"));
                using var device = new ApiClient(host.BaseUrl);
                await device.AnonymousAsync();
                await device.OkAsync("v1/gamer/tx/private", ApiClient.Tx("Gems gain", ("Gems", 3)));
            }
            Assert.Contains(log.Lines, l => l.StartsWith("Warning") && l.Contains("backend.db is damaged") && l.Contains("kept it as " + path + ".bad"));
            // The next start finds a sound file and leaves it where it is.
            await using (BackendHost host = await EmbeddedBackend.StartAsync(path))
            {
                Assert.Null(host.SetAsideDatabase);
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Creates the folder at once, because the damage test writes a file into it before a backend
    /// has run there.
    /// </summary>
    private static string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "hexlords-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
