/*
 * Exercises gamer accounts through a test backend's HTTP API: anonymous sign-in, resuming, refused
 * credentials, conversion to a network account, logout and persistence. A test starts its own
 * backend, then uses several ApiClient objects as separate devices, which share nothing but the
 * ids and secrets the test passes between them. AnonymousAsync leaves GamerId and Secret on its
 * client, so it has to come before calls made as that gamer. The theories take their storage from
 * TestBackend.STORAGES, while the restart test is tied to SQLite because it reopens a database
 * file.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Hexlords.Backend.Tests;

public sealed class AccountTests
{
    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task AnonymousLoginThenResumeGivesTheSameGamerAndData(string storage)
    {
        await using TestBackend backend = await TestBackend.StartAsync(storage);
        using ApiClient device = backend.Client();
        JsonObject first = await device.AnonymousAsync();
        Assert.Equal("anonymous", first["network"]!.GetValue<string>());
        Assert.Matches("^[0-9a-f]{32}$", device.GamerId!);
        // 32 random bytes in base64url: 43 characters, well over 128 bits.
        Assert.True(device.Secret!.Length >= 43);
        // The 25 gems mark this gamer's data: a resumed login that returned a new, empty gamer
        // could not show that balance below.
        await device.OkAsync("v1/gamer/tx/private", ApiClient.Tx("Gems gain", ("Gems", 25)));

        using ApiClient later = backend.Client();
        // The new client has no session of its own, so the id and secret in the body are what
        // identify the gamer.
        JsonObject resumed = await later.OkAsync("v1/login", new JsonObject { ["network"] = "anonymous", ["id"] = device.GamerId, ["secret"] = device.Secret });
        Assert.Equal(device.GamerId, resumed["gamer_id"]!.GetValue<string>());
        Assert.Equal(25, ApiClient.PrivateDomain(resumed)["balance"]!["Gems"]!.GetValue<long>());

        // Another anonymous sign-in is another gamer with another secret.
        using ApiClient other = backend.Client();
        await other.AnonymousAsync();
        Assert.NotEqual(device.GamerId, other.GamerId);
        Assert.NotEqual(device.Secret, other.Secret);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task WrongCredentialsAreRefusedAlike(string storage)
    {
        await using TestBackend backend = await TestBackend.StartAsync(storage);
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        string Basic(string s) => "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(s));
        // The cases vary one part at a time: a 43-character secret becomes 44 with the added x and
        // 42 with the last character cut. The 32 zeros have the shape of a real gamer id, so that
        // case tests an unknown gamer rather than a badly formed one. Anything sent under the
        // Basic scheme gives BadCredentials, even undecodable text; another scheme counts as no
        // credentials and gives Unauthorized.
        var cases = new (string Authorization, string Code)[]
        {
            (Basic(device.GamerId + ":" + device.Secret + "x"), "BadCredentials"),
            (Basic(device.GamerId + ":" + device.Secret![..^1]), "BadCredentials"),
            (Basic(new string('0', 32) + ":" + device.Secret), "BadCredentials"),
            (Basic(device.GamerId + ":"), "BadCredentials"),
            (Basic("' OR 1=1 --:" + device.Secret), "BadCredentials"),
            ("Basic !!!notbase64", "BadCredentials"),
            ("Bearer " + device.Secret, "Unauthorized"),
        };
        foreach ((string? authorization, string? code) in cases)
        {
            (int status, JsonObject? body) = await device.SendAsync(HttpMethod.Get, "v1/gamer", null, authorization);
            // An unknown id and a wrong secret must look the same to the caller, otherwise the
            // answer would reveal which gamer ids exist.
            Assert.Equal(401, status);
            Assert.Equal(code, body["code"]!.GetValue<string>());
        }
        using ApiClient stranger = backend.Client();
        (int s2, JsonObject? b2) = await stranger.GetAsync("v1/gamer");
        Assert.Equal(401, s2);
        Assert.Equal("Unauthorized", b2["code"]!.GetValue<string>());
        (int s3, JsonObject _) = await stranger.PostAsync("v1/login", new JsonObject { ["network"] = "anonymous", ["id"] = device.GamerId, ["secret"] = "guess" });
        // The id is real here and only the secret is wrong, so login in the body is held to the
        // same 401 as the header.
        Assert.Equal(401, s3);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task ConversionBindsTheNetworkAccountAndASecondConversionAnswersUserExists(string storage)
    {
        await using TestBackend backend = await TestBackend.StartAsync(storage);
        // A fresh id keeps the first conversion from meeting an account bound by an earlier run,
        // which would answer 409.
        string networkId = "player-" + Guid.NewGuid().ToString("N");
        using ApiClient first = backend.Client();
        await first.AnonymousAsync();
        await first.OkAsync("v1/gamer/tx/private", ApiClient.Tx("Gems gain", ("Gems", 7)));
        await first.OkAsync("v1/gamer/convert", new JsonObject { ["network"] = "googleplay", ["id"] = networkId, ["secret"] = "token-1" });
        Assert.Equal("googleplay", (await first.GetOkAsync("v1/gamer"))["network"]!.GetValue<string>());
        // Converting twice is refused.
        (int again, JsonObject? againBody) = await first.PostAsync("v1/gamer/convert", new JsonObject { ["network"] = "googleplay", ["id"] = "other", ["secret"] = "t" });
        // The request names an unused id, so the refusal comes from the gamer being converted
        // already and not from a taken account.
        Assert.Equal(400, again);
        Assert.Equal("AlreadyConverted", againBody["code"]!.GetValue<string>());

        using ApiClient second = backend.Client();
        await second.AnonymousAsync();
        (int status, JsonObject? body) = await second.PostAsync("v1/gamer/convert", new JsonObject { ["network"] = "googleplay", ["id"] = networkId, ["secret"] = "token-1" });
        // The secret is the right one for the bound account, yet conversion still conflicts: it
        // neither merges the two gamers nor signs the second device in. The reason is read from
        // data.message here, not from code as in the other refusals.
        Assert.Equal(409, status);
        Assert.Equal("UserExists", body["data"]!["message"]!.GetValue<string>());

        // The second device then signs in to the network account: same gamer, its own new secret.
        using ApiClient third = backend.Client();
        JsonObject login = await third.OkAsync("v1/login", new JsonObject { ["network"] = "googleplay", ["id"] = networkId, ["secret"] = "token-1" });
        Assert.Equal(first.GamerId, login["gamer_id"]!.GetValue<string>());
        Assert.NotEqual(first.Secret, login["gamer_secret"]!.GetValue<string>());
        // The 7 gems were gained before the conversion, so finding them shows that converting
        // keeps the gamer's data.
        Assert.Equal(7, ApiClient.PrivateDomain(login)["balance"]!["Gems"]!.GetValue<long>());
        // Both sessions work side by side.
        third.SignInAs(login["gamer_id"]!.GetValue<string>(), login["gamer_secret"]!.GetValue<string>());
        await third.GetOkAsync("v1/gamer");
        await first.GetOkAsync("v1/gamer");

        var wrong = new JsonObject { ["network"] = "googleplay", ["id"] = networkId, ["secret"] = "token-2" };
        Assert.Equal(401, (await backend.Client().PostAsync("v1/login", wrong)).Status);
        var empty = new JsonObject { ["network"] = "googleplay", ["id"] = networkId, ["secret"] = "" };
        (int emptyStatus, JsonObject? emptyBody) = await backend.Client().PostAsync("v1/login", empty);
        // An empty secret in a login body is a bad request, 400, whereas a wrong one is 401.
        Assert.Equal(400, emptyStatus);
        Assert.Equal("MissingSecret", emptyBody["code"]!.GetValue<string>());
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task LogoutEndsOnlyThatSession(string storage)
    {
        await using TestBackend backend = await TestBackend.StartAsync(storage);
        string networkId = "p-" + Guid.NewGuid().ToString("N");
        using ApiClient a = backend.Client();
        await a.AnonymousAsync();
        await a.OkAsync("v1/gamer/convert", new JsonObject { ["network"] = "custom", ["id"] = networkId, ["secret"] = "pw" });
        using ApiClient b = backend.Client();
        // Both clients now act for one gamer with separate secrets, which lets the logout below be
        // checked against a session that must survive it.
        JsonObject login = await b.OkAsync("v1/login", new JsonObject { ["network"] = "custom", ["id"] = networkId, ["secret"] = "pw" });
        b.SignInAs(login["gamer_id"]!.GetValue<string>(), login["gamer_secret"]!.GetValue<string>());

        await a.OkAsync("v1/gamer/logout", null);
        Assert.Equal(401, (await a.GetAsync("v1/gamer")).Status);
        await b.GetOkAsync("v1/gamer");
    }

    [Fact]
    public async Task DataSurvivesARestartOnTheSameFile()
    {
        // A folder of its own lets the cleanup delete everything in it without touching another
        // run's files.
        string folder = Path.Combine(Path.GetTempPath(), "hexlords-backend-tests", Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "backend.db");
        try
        {
            string id, secret;
            // The inner block disposes the first backend before the second opens the same file; id
            // and secret are declared outside it to outlive the first client.
            await using (TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE, sqlitePath: path))
            {
                using ApiClient device = backend.Client();
                await device.AnonymousAsync();
                await device.OkAsync("v1/gamer/tx/private", ApiClient.Tx("Gems gain", ("Gems", 3)));
                (id, secret) = (device.GamerId!, device.Secret!);
            }
            await using (TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE, sqlitePath: path))
            {
                using ApiClient device = backend.Client();
                // No login is made after the restart, so the next call succeeds only if the old
                // secret was stored along with the balance.
                device.SignInAs(id, secret);
                JsonObject properties = await device.GetOkAsync("v1/gamer");
                Assert.Equal(3, ApiClient.PrivateDomain(properties)["balance"]!["Gems"]!.GetValue<long>());
            }
        }
        finally
        {
            // A failed delete must not hide the test's own result. DirectoryNotFoundException is
            // an IOException too, so a folder that was never created is also tolerated.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
