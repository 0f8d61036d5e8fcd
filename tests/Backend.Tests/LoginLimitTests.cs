/*
 * Checks that failed sign-ins are limited per account and per address, and that a refusal does not
 * tell whether an account exists. NetworkAccountAsync registers an account with a known password,
 * and Login builds the bodies used to guess at it. Each test runs its own TestBackend, because
 * failures counted by one test would otherwise use up the allowance of another. A 401 means that
 * the credentials were checked and refused, a 429 that the limit answered instead.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Hexlords.Backend.Tests;

public sealed class LoginLimitTests
{
    /// <summary>
    /// The tests set preventRegistration when the id is unknown and a refusal is wanted, so that
    /// the login cannot end in a new account.
    /// </summary>
    private static JsonObject Login(string network, string id, string secret, bool preventRegistration = false) => new()
    {
        ["network"] = network,
        ["id"] = id,
        ["secret"] = secret,
        ["options"] = new JsonObject { ["preventRegistration"] = preventRegistration },
    };

    /// <summary>
    /// Converts a fresh anonymous gamer into a "custom" account, so registration costs no failed
    /// sign-in. The random id gives each account a failure count of its own.
    /// </summary>
    private static async Task<string> NetworkAccountAsync(TestBackend backend, string password)
    {
        string id = "p-" + Guid.NewGuid().ToString("N");
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        await device.OkAsync("v1/gamer/convert", new JsonObject { ["network"] = "custom", ["id"] = id, ["secret"] = password });
        return id;
    }

    [Fact]
    public async Task FailedSignInsAreLimitedPerAccountEvenForTheRightSecretAndUnderConcurrency()
    {
        await using TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE, o => o.LoginFailuresPerAccount = 3);
        using ApiClient guesser = backend.Client();
        string target = await NetworkAccountAsync(backend, "right");
        // Uses up the limit of 3 exactly: wrong0, wrong1 and wrong2 are still checked and answer
        // 401, and the next attempt is the first to be held back.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(401, (await guesser.PostAsync("v1/login", Login("custom", target, "wrong" + i))).Status);
        }
        // The account is held back before its secret is checked: the right secret waits out the window too.
        (int status, JsonObject? body) = await guesser.PostAsync("v1/login", Login("custom", target, "right"));
        Assert.Equal((429, "TooManyFailures"), (status, body["code"]!.GetValue<string>()));
        // Other accounts from the same address are not held back.
        string other = await NetworkAccountAsync(backend, "pw");
        await guesser.OkAsync("v1/login", Login("custom", other, "pw"));

        // Guesses in flight count as well: of many at once, only the limit's worth are checked.
        string fresh = await NetworkAccountAsync(backend, "right");
        (int Status, JsonObject Body)[] answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => backend.Client().PostAsync("v1/login", Login("custom", fresh, "guess" + i))));
        // Of 16 guesses, 3 answer 401 and the other 13 answer 429. If a failure were counted only
        // after its check had finished, more than three could get through side by side.
        Assert.Equal(3, answers.Count(a => a.Status == 401));
        Assert.All(answers.Where(a => a.Status != 401), a => Assert.Equal((429, "TooManyFailures"), (a.Status, a.Body["code"]!.GetValue<string>())));
    }

    [Fact]
    public async Task FailedChecksOfEveryKindAreLimitedPerAddress()
    {
        // The limit of 4 matches the four kinds of failure below, each made once. Another kind
        // would need a higher limit, or the last one would answer 429 where 401 is expected.
        await using TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE, o => o.LoginFailuresPerAddress = 4);
        using ApiClient device = backend.Client();
        await device.AnonymousAsync();
        string account = await NetworkAccountAsync(backend, "pw");
        // Builds a Basic authorization header from "id:secret", for failures that happen on an
        // ordinary request and not at login.
        string Basic(string s) => "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(s));
        // A wrong password, an unknown account, a wrong anonymous secret and a wrong Basic header
        // go to different accounts or routes, so only a count shared by address can add them up to
        // four.
        var failures = new Func<Task<(int Status, JsonObject Body)>>[]
        {
            () => device.PostAsync("v1/login", Login("custom", account, "wrong")),
            () => device.PostAsync("v1/login", Login("custom", "nobody-" + Guid.NewGuid().ToString("N"), "pw", preventRegistration: true)),
            () => device.PostAsync("v1/login", Login("anonymous", device.GamerId!, device.Secret + "x")),
            () => device.SendAsync(HttpMethod.Get, "v1/gamer", null, Basic(device.GamerId + ":" + device.Secret + "x")),
        };
        foreach (Func<Task<(int Status, JsonObject Body)>> failure in failures)
        {
            Assert.Equal(401, (await failure()).Status);
        }

        (int status, JsonObject? body) = await device.GetAsync("v1/gamer");
        // This request carried the device's own valid sign-in, so the limit holds back the whole
        // address and not just wrong secrets.
        Assert.Equal((429, "TooManyFailures"), (status, body["code"]!.GetValue<string>()));
        Assert.Equal(429, (await device.PostAsync("v1/login", Login("custom", account, "pw"))).Status);
    }

    [Fact]
    public async Task AnUnknownAccountAnswersExactlyAsAWrongSecret()
    {
        await using TestBackend backend = await TestBackend.StartAsync(TestBackend.SQLITE);
        string account = await NetworkAccountAsync(backend, "pw");
        using ApiClient stranger = backend.Client();
        (int Status, JsonObject Body) wrong = await stranger.PostAsync("v1/login", Login("custom", account, "wrong", preventRegistration: true));
        (int Status, JsonObject Body) unknown = await stranger.PostAsync("v1/login", Login("custom", "nobody-" + Guid.NewGuid().ToString("N"), "wrong", preventRegistration: true));
        Assert.Equal((401, "BadCredentials"), (wrong.Status, wrong.Body["code"]!.GetValue<string>()));
        // Comparing the serialized bodies catches differences beyond the code, such as another
        // wording or an extra field, by which a caller could tell the two cases apart.
        Assert.Equal(wrong.Body.ToJsonString(), unknown.Body.ToJsonString());
        Assert.Equal(wrong.Status, unknown.Status);
    }
}
