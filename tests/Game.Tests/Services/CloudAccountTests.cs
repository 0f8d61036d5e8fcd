/*
 * Signs devices in against a server fixture and damages their stored data, or their way to the
 * backend, between starts. Each start is a Device in its own using block, and asking the fixture
 * for the same name again brings back what that device had stored. A test connects, pumps the
 * device until the account has loaded or a line is logged, and compares gamer ids. The id is kept
 * in the credential store, with a copy in the settings.
 */
using System.Net;
using System.Net.Sockets;
using Hexlords.Engine;

namespace Hexlords.Game.Tests.Services;

/// <summary>What keeps a device's account across damaged files and a backend that is down.</summary>
public sealed class CloudAccountTests
{
    // The settings file is not where the account lives: losing it in any way signs the same gamer in again.
    [Theory]
    [InlineData("corrupt")]
    [InlineData("deleted")]
    [InlineData("a folder")]
    public async Task TheAccountSurvivesLosingTheSettingsFile(string loss)
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        string gamerId;
        string settingsPath;
        using (Device device = fixture.Device("phone"))
        {
            device.Cloud.ConnectToBackEnd();
            device.Pump(() => device.Loaded != null, "the new account");
            gamerId = device.Cloud.GamerId;
            // The path is noted while the device is open, but the file is changed only after the
            // device is disposed, so that a late save cannot undo the damage.
            settingsPath = device.App.Settings.FilePath;
        }
        switch (loss)
        {
            case "corrupt":
                // JSON that breaks off in the middle of a key.
                File.WriteAllText(settingsPath, "{\"strings\": {\"GamerID_prod_mob");
                break;
            case "deleted":
                File.Delete(settingsPath);
                break;
            default:
                File.Delete(settingsPath);
                // A folder under the file's own name cannot be opened as a file, for reading or
                // for writing.
                Directory.CreateDirectory(settingsPath);
                break;
        }

        using (Device device = fixture.Device("phone"))
        {
            device.Cloud.ConnectToBackEnd();
            device.Pump(() => device.Loaded != null, "the cloud load after the settings were lost");

            // The order matters: the id must come from the credential store before the session is
            // resumed with it.
            device.AssertLinesInOrder(
                "[Cloud:AutoLogin] gamer id " + gamerId + " restored from the credential store",
                "[Cloud:ResumeSession] Resume session success ›› Logged In Gamer: " + gamerId);
            // An anonymous login would have created a second account.
            Assert.False(device.HasLine("[Cloud:LoginAnonymously]"));
            Assert.Equal(gamerId, device.App.Settings.GetString(CloudServer.GAMER_ID_KEY));
        }
        // The copy in the settings is back for the start after.
        using (Device device = fixture.Device("phone"))
        {
            Assert.Equal(gamerId, device.App.Settings.GetString(CloudServer.GAMER_ID_KEY));
        }
    }

    [Fact]
    public async Task AFolderInPlaceOfTheCredentialsCostsNoAccountAfterTheFirst()
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        string path;
        // This device serves only to learn the path. It never connects, so no account exists yet.
        using (Device probe = fixture.Device("desk"))
        {
            path = probe.App.Credentials.FilePath;
        }

        // The inner folder keeps the outer one from being empty, so a plain, non-recursive delete
        // would fail on it.
        Directory.CreateDirectory(Path.Combine(path, "inside"));

        var accounts = new List<string>();
        for (int start = 0; start < 2; start++)
        {
            using Device device = fixture.Device("desk");
            device.Cloud.ConnectToBackEnd();
            device.Pump(() => device.Loaded != null, "the cloud load of start " + start);
            accounts.Add(device.Cloud.GamerId);
        }
        // The first start creates an account and the second must find it again, so the first has
        // to store its credentials in spite of the folder.
        Assert.Equal(accounts[0], accounts[1]);
        Assert.True(Directory.Exists(path + ".bad"));
    }

    [Fact]
    public async Task ABackendThatIsDownIsReportedOnceAndNeverCostsTheStoredAccount()
    {
        await using CloudFixture fixture = await CloudFixture.StartAsync();
        string gamerId;
        using (Device device = fixture.Device("laptop"))
        {
            device.Cloud.ConnectToBackEnd();
            device.Pump(() => device.Loaded != null, "the new account");
            gamerId = device.Cloud.GamerId;
        }

        // Nothing listens on the port: every try is refused at once.
        using (Device device = fixture.Device("laptop", s => s.BackendUrl = "http://127.0.0.1:" + ClosedPort() + "/"))
        {
            for (int attempt = 0; attempt < 3; attempt++)
            {
                // The count is taken before connecting, so the pump waits for a line that belongs
                // to this attempt.
                int lines = device.Log.Entries.Count;
                device.Cloud.ConnectToBackEnd();
                device.Pump(() => device.Log.Entries.Count > lines, "the answer to attempt " + attempt);
            }
            // Three attempts give one warning and two debug lines: only the first failure is
            // reported loudly.
            Assert.Single(device.Log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Equal(LogLevel.Warning, device.Log.Entries[device.LineIndex("is unreachable")].Level);
            Assert.False(device.HasLine("You need an initialized Cloud instance"));
            Assert.Equal(2, device.Log.Entries.Count(e => e.Level == LogLevel.Debug && e.Message.Contains("still unreachable")));
        }

        // The backend fails the resume on the way (twice, so the one retry fails too): the account stays stored.
        using (Device device = fixture.Device("laptop", s =>
        {
            // Only the login path fails and other requests reach the backend. The replaced delay
            // completes at once, so the retry does not hold up the test.
            s.HttpHandler = new FailingPath("/v1/login");
            s.Delay = (_, _) => Task.CompletedTask;
        }))
        {
            device.Cloud.ConnectToBackEnd();
            device.PumpUntilLogged("[Cloud:ResumeSession] Exception ››");
            // One more step gives any follow-up to the failure a chance to run before the test
            // checks that no new account was requested.
            device.App.Step(0.016f);
            Assert.False(device.HasLine("[Cloud:LoginAnonymously]"));
            Assert.Equal(gamerId, device.App.Credentials.Get(CloudServer.GAMER_ID_KEY));
        }
        // With the normal backend again, the stored credentials must lead to the same gamer.
        using (Device device = fixture.Device("laptop"))
        {
            device.Cloud.ConnectToBackEnd();
            device.Pump(() => device.Loaded != null, "the resumed account");
            Assert.Equal(gamerId, device.Cloud.GamerId);
        }
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system choose a free port. Stopping the listener gives that port up, so
        // a connection to it is refused instead of timing out.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Every request to one path fails as a dropped connection would; the others pass.</summary>
    private sealed class FailingPath(string path) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The whole path has to match; a longer path that merely begins with it passes
            // through.
            if (request.RequestUri!.AbsolutePath == path)
            {
                // Thrown before the inner handler is called, so the backend never sees the
                // request.
                throw new HttpRequestException("connection reset (test)");
            }

            return base.SendAsync(request, ct);
        }
    }
}
