/*
 * Tests how the service and its store behave when connections are slow, idle or too many. The
 * socket tests open raw TCP connections, so they can send partial requests or nothing at all, and
 * then watch the server close, shed or queue them. The store test holds readers inside a small
 * connection pool and records how many were in at once. Progress is awaited by polling a condition
 * up to a shared deadline, and sockets are released in finally blocks so a failed assertion does
 * not leave them open.
 */
using System.Net.Sockets;
using System.Text;

namespace Hexlords.Backend.Tests;

public sealed class ConnectionTests
{
    /// <summary>
    /// Far above the one-second server timeouts set below, so a slow machine does not fail the
    /// tests, yet still finite.
    /// </summary>
    private static readonly TimeSpan CLOSE_TIMEOUT = TimeSpan.FromSeconds(15);

    private static async Task<Socket> ConnectAsync(Uri url)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // A connect that hangs ends in a TimeoutException after ten seconds, which the file
        // descriptor test catches along with SocketException.
        await socket.ConnectAsync("127.0.0.1", url.Port).WaitAsync(TimeSpan.FromSeconds(10));
        return socket;
    }

    /// <summary>Reads until the server closes the connection; fails if it is still open after the timeout.</summary>
    private static async Task AssertClosedByServerAsync(Socket socket, string what)
    {
        byte[] buffer = new byte[4096];
        // One token spans all the reads, so the limit applies to the whole wait and a server that
        // keeps sending bytes cannot extend it.
        using var timeout = new CancellationTokenSource(CLOSE_TIMEOUT);
        try
        {
            // Zero bytes means the peer closed its side. Anything received earlier, such as the
            // answer in the keep-alive case, is discarded.
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) > 0)
            {
            }
        }
        catch (OperationCanceledException)
        {
            Assert.Fail(what + ": the server kept the connection open for " + CLOSE_TIMEOUT.TotalSeconds + " s");
        }
        catch (SocketException)
        {
            // Reset by the server: closed as well.
        }
    }

    private static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        DateTime deadline = DateTime.UtcNow + CLOSE_TIMEOUT;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail("timed out waiting for " + what);
            }

            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task IdleAndHalfSentConnectionsAreClosedAfterTheirTimeouts()
    {
        await using TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE, o =>
        {
            o.KeepAliveTimeout = TimeSpan.FromSeconds(1);
            o.RequestHeadersTimeout = TimeSpan.FromSeconds(1);
        });
        // Only the last case ends its headers with a blank line, so only it gets an answer;
        // HTTP/1.1 then keeps the connection open by default, which leaves it idle.
        var cases = new (string What, string Sent)[]
        {
            ("a connection that sends nothing", ""),
            ("half a request line", "GET /heal"),
            ("headers never finished", "GET /health HTTP/1.1\r\nHost: x\r\n"),
            ("an idle keep-alive after one answer", "GET /health HTTP/1.1\r\nHost: x\r\n\r\n"),
        };
        var sockets = new List<Socket>();
        try
        {
            foreach ((string _, string? sent) in cases)
            {
                Socket socket = await ConnectAsync(backend.BaseUrl);
                sockets.Add(socket);
                if (sent.Length > 0)
                {
                    await socket.SendAsync(Encoding.ASCII.GetBytes(sent), SocketFlags.None);
                }
            }
            // The sockets are watched at the same time, so each gets the full timeout, and the
            // index pairs each case with the socket opened for it.
            await Task.WhenAll(cases.Select((c, i) => AssertClosedByServerAsync(sockets[i], c.What)));
        }
        finally
        {
            sockets.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public async Task NearTheCapRequestsAreShedWith503AndPastItConnectionsWaitForRoom()
    {
        await using TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE, o =>
        {
            // Shedding starts above 20 * 0.5 = 10 connections, so the 11 idle sockets below are
            // just enough to trigger it while leaving room under the cap.
            o.MaxConnections = 20;
            o.ShedLoadAbove = 0.5;
        });
        var idle = new List<Socket>();
        Task<(int Status, System.Text.Json.Nodes.JsonObject Body)> waiting;
        using ApiClient patient = backend.Client();
        try
        {
            for (int i = 0; i < 11; i++)
            {
                idle.Add(await ConnectAsync(backend.BaseUrl));
            }

            // A client's connect can finish before the server has accepted the connection, so the
            // count is polled before load shedding is tested.
            await WaitUntilAsync(() => backend.Host.OpenConnections >= 11, "the idle connections to be accepted");
            using (ApiClient device = backend.Client())
            {
                (int status, System.Text.Json.Nodes.JsonObject? body) = await device.PostAsync("v1/login/anonymous", new System.Text.Json.Nodes.JsonObject());
                Assert.Equal((503, "Overloaded"), (status, body["code"]!.GetValue<string>()));
                // Health stays answerable, so the load balancer sees the instance alive.
                Assert.Equal(200, (await device.GetAsync("health")).Status);
            }
            // 11 + 15 = 26 sockets exceed the cap of 20. The surplus connects still succeed,
            // because the operating system completes them in the listen backlog before the server
            // accepts them.
            for (int i = 0; i < 15; i++)
            {
                idle.Add(await ConnectAsync(backend.BaseUrl));
            }

            await WaitUntilAsync(() => backend.Host.OpenConnections == 20, "the cap to fill");
            // Past the cap a connection waits, unaccepted, until one closes.
            waiting = patient.GetAsync("health");
            // Gives the server time to accept one connection too many or to answer the waiting
            // request, either of which the next two checks would catch.
            await Task.Delay(300);
            Assert.Equal(20, backend.Host.OpenConnections);
            Assert.False(waiting.IsCompleted);
        }
        finally
        {
            // Closing the idle sockets is also what makes room for the waiting request, so its
            // answer can only be awaited after this block.
            idle.ForEach(s => s.Dispose());
        }
        Assert.Equal(200, (await waiting.WaitAsync(CLOSE_TIMEOUT)).Status);
        // One connection may remain, since the patient client can keep its own alive. Below the
        // shedding threshold, the sign-in that was refused with 503 has to work again.
        await WaitUntilAsync(() => backend.Host.OpenConnections <= 1, "the connections to close");
        using ApiClient later = backend.Client();
        await later.AnonymousAsync();
    }

    [SkippableFact]
    public async Task TheProcessOutlivesMoreConnectionsThanItHasFileDescriptors()
    {
        // The service is started as a separate process, so the limit of 400 open files binds it
        // and not the test, which itself holds up to 500 sockets.
        Skip.IfNot(OperatingSystem.IsLinux(), "the open-file limit is set through the Linux shell");
        using BackendProcess backend = await BackendProcess.StartAsync(openFiles: 400);
        var sockets = new List<Socket>();
        try
        {
            for (int i = 0; i < 500; i++)
            {
                try
                {
                    sockets.Add(await ConnectAsync(backend.BaseUrl));
                }
                catch (Exception e) when (e is SocketException or TimeoutException)
                {
                    // Refused while the backlog is full: the server is still there, which is the point.
                }
            }
            await Task.Delay(500);
            Assert.False(backend.Process.HasExited, "the service died:\n" + string.Join("\n", backend.Lines));
        }
        finally
        {
            sockets.ForEach(s => s.Dispose());
        }
        // Leaves time for the closed sockets to give their descriptors back, and for a delayed
        // crash to show, before health is asked.
        await Task.Delay(1000);
        Assert.False(backend.Process.HasExited, "the service died:\n" + string.Join("\n", backend.Lines));
        using var http = new HttpClient { BaseAddress = backend.BaseUrl, Timeout = TimeSpan.FromSeconds(10) };
        Assert.Contains("\"ok\"", await http.GetStringAsync("health"));
        Assert.False(backend.Process.HasExited);
    }

    [Fact]
    public async Task TheStoreKeepsNoMoreDatabaseConnectionsOpenThanItsBound()
    {
        string folder = Path.Combine(Path.GetTempPath(), "hexlords-store-bound-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var store = new Storage.SqliteStore(Path.Combine(folder, "bound.db"), maxConnections: 2);
            int inside = 0;
            int most = 0;
            // Without asynchronous continuations, SetResult could run the waiting readers inline
            // on the test's own thread.
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Task<int>[] readers = Enumerable.Range(0, 6).Select(_ => store.ReadAsync(async s =>
            {
                // Each reader counts itself in and then holds its connection until release. With a
                // bound of 2, two of the six get this far and the other four wait inside
                // ReadAsync.
                int now = Interlocked.Increment(ref inside);
                InterlockedMax(ref most, now);
                await release.Task;
                Interlocked.Decrement(ref inside);
                return await s.ExecuteAsync("SELECT 1");
            })).ToArray();
            await WaitUntilAsync(() => Volatile.Read(ref inside) == 2, "two readers to hold the connections");
            // The wait above ends as soon as two readers are in; this pause gives a third the
            // chance to slip past the bound and raise the peak.
            await Task.Delay(200);
            Assert.Equal(2, Volatile.Read(ref most));
            // The others queue for a connection and all go through once the first ones are done.
            release.SetResult();
            await Task.WhenAll(readers).WaitAsync(CLOSE_TIMEOUT);
            // Checked again after all six have run, since the bound must also hold while
            // connections pass from finished readers to queued ones.
            Assert.Equal(2, most);
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the store is
            // disposed, which would block deleting the folder on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Raises target to value without a lock. If another thread changes target first, the exchange
    /// fails and the loop retries against the newer number: with value 2 and a target that went
    /// from 1 to 3, the retry sees 3 and stops, so the peak never drops.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen = Volatile.Read(ref target);
        while (value > seen)
        {
            int previous = Interlocked.CompareExchange(ref target, value, seen);
            if (previous == seen)
            {
                return;
            }

            seen = previous;
        }
    }
}
