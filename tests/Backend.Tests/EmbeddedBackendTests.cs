/*
 * Starts the embedded backend on a database path whose folders do not exist yet, checks its
 * address, storage and health answer, then disposes it and proves that its port no longer accepts
 * connections.
 */
using System.Net.Sockets;

namespace Hexlords.Backend.Tests;

public sealed class EmbeddedBackendTests
{
    [Fact]
    public async Task TheEmbeddedServiceListensOnLoopbackOverItsFileAndStopsWhenDisposed()
    {
        var folder = Path.Combine(Path.GetTempPath(), "hexlords-backend-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "data", "backend.db");
        try
        {
            Uri url;
            await using (var host = await EmbeddedBackend.StartAsync(path))
            {
                url = host.BaseUrl;
                Assert.Equal("127.0.0.1", url.Host);
                Assert.NotEqual(0, url.Port);
                Assert.Equal("sqlite", host.StorageKind);
                Assert.True(File.Exists(path));
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
                Assert.Contains("\"ok\"", await http.GetStringAsync(new Uri(url, "health")));
            }
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Only a socket error passes: a successful connection throws nothing and five seconds
            // without an answer give a TimeoutException, so both fail the test.
            await Assert.ThrowsAnyAsync<SocketException>(async () =>
                await socket.ConnectAsync("127.0.0.1", url.Port).WaitAsync(TimeSpan.FromSeconds(5)));
        }
        finally
        {
            // A missing folder also raises an IOException, so a start that failed early keeps its
            // own error.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
