/*
 * Drives sign-in, account linking, refused logins, a refused transaction and logout with secrets
 * the test knows, then searches the captured log for them. Secrets are collected as the answers
 * arrive, and the log is read only after the last request, so the search covers the lines of the
 * whole run.
 */
using System.Text.Json.Nodes;

namespace Hexlords.Backend.Tests;

public sealed class LogSecrecyTests
{
    [SkippableTheory]
    [MemberData(nameof(TestBackend.STORAGES), MemberType = typeof(TestBackend))]
    public async Task NoLogLineHoldsASecret(string storage)
    {
        await using TestBackend backend = await TestBackend.StartAsync(storage);
        var secrets = new List<string>();
        using ApiClient device = backend.Client();
        secrets.Add((await device.AnonymousAsync())["gamer_secret"]!.GetValue<string>());
        string networkSecret = "network-token-" + Guid.NewGuid().ToString("N");
        secrets.Add(networkSecret);
        string networkId = "n-" + Guid.NewGuid().ToString("N");
        await device.OkAsync("v1/login", new JsonObject { ["network"] = "anonymous", ["id"] = device.GamerId, ["secret"] = device.Secret });
        await device.OkAsync("v1/gamer/convert", new JsonObject { ["network"] = "googleplay", ["id"] = networkId, ["secret"] = networkSecret });
        using ApiClient other = backend.Client();
        JsonObject login = await other.OkAsync("v1/login", new JsonObject { ["network"] = "googleplay", ["id"] = networkId, ["secret"] = networkSecret });
        secrets.Add(login["gamer_secret"]!.GetValue<string>());
        // The wrong secrets are the real ones with an "x" added, so a line that quoted a rejected
        // secret would contain the real one and be caught.
        await other.PostAsync("v1/login", new JsonObject { ["network"] = "googleplay", ["id"] = networkId, ["secret"] = networkSecret + "x" });
        await other.PostAsync("v1/login", new JsonObject { ["network"] = "anonymous", ["id"] = device.GamerId, ["secret"] = device.Secret + "x" });
        await device.PostAsync("v1/gamer/tx/private", ApiClient.Tx("spend", ("Gems", -1)));
        await device.OkAsync("v1/gamer/logout", null);
        await device.GetAsync("v1/gamer");

        var lines = backend.Log.Lines.ToList();
        // Guards against an empty pass: if nothing had been captured, the search below would
        // succeed without proving anything.
        Assert.Contains(lines, l => l.Contains(device.GamerId!));
        foreach (string secret in secrets)
        {
            // The first twenty characters are searched as well, to catch a shortened secret. The
            // slice throws on anything shorter than that; the network secret has 46 characters.
            Assert.DoesNotContain(lines, l => l.Contains(secret) || l.Contains(secret[..20]));
        }
    }
}
