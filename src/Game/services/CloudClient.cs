using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hexlords.Game;

/// <summary>
/// The game's client library of the backend service (the "cloud handle"): JSON over HTTP, every gamer call
/// signed with the gamer's id and secret in a Basic authorization header, never in an address. Calls run off
/// the main thread and complete with a result or an exception (<see cref="CloudError"/> for a refusal).
/// A request that gets no answer, or a server failure (5xx), goes to <see cref="FailedRequestHandler"/>, which
/// answers a delay before one more try, or null to give up.
/// </summary>
public sealed class CloudClient : IDisposable
{
    /// <summary>
    /// Limits one attempt, not the whole call: a retried request gets a fresh 30 seconds. A long
    /// poll adds it to its wait, so 20,000 ms of waiting gives 50 seconds in all.
    /// </summary>
    private static readonly TimeSpan REQUEST_TIMEOUT = TimeSpan.FromSeconds(30);

    private readonly HttpClient mHttp;
    /// <summary>
    /// Used for the wait between tries and for the event loop's back-off, so a function passed to
    /// the constructor replaces both.
    /// </summary>
    private readonly Func<TimeSpan, CancellationToken, Task> mDelay;

    public CloudClient(Uri baseUrl, HttpMessageHandler? handler = null, Func<TimeSpan, CancellationToken, Task>? delay = null)
    {
        Uri root = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        mHttp = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        mHttp.BaseAddress = root;
        // Per-request timeouts below; the long poll needs longer than the usual call.
        mHttp.Timeout = Timeout.InfiniteTimeSpan;
        mDelay = delay ?? Task.Delay;
    }

    public Uri BaseUrl => mHttp.BaseAddress!;

    /// <summary>Asked after each failed attempt of a request: milliseconds until the next try, or null to abort.</summary>
    public Func<CloudFailedRequest, int?>? FailedRequestHandler { get; set; }

    /// <summary>Checks that the service answers.</summary>
    public async Task CheckAsync(CancellationToken ct = default) => await SendAsync(HttpMethod.Get, "health", null, null, ct);

    public async Task<CloudGamer> LoginAnonymouslyAsync(CancellationToken ct = default) =>
        ToGamer(await SendAsync(HttpMethod.Post, "v1/login/anonymous", new JsonObject(), null, ct));

    /// <summary>
    /// Signs in again with the id and secret of an earlier anonymous account. They travel in the
    /// body, since there is no CloudGamer yet to sign the request with.
    /// </summary>
    public async Task<CloudGamer> ResumeSessionAsync(string gamerId, string gamerSecret, CancellationToken ct = default) =>
        ToGamer(await SendAsync(HttpMethod.Post, "v1/login",
            new JsonObject { ["network"] = CloudGamer.ANONYMOUS_NETWORK, ["id"] = gamerId, ["secret"] = gamerSecret }, null, ct));

    /// <summary>
    /// The options are cloned because a JsonNode can have a single parent. Placing the caller's own
    /// object in this body would tie it to the body, and using it in a second request would then
    /// throw.
    /// </summary>
    public async Task<CloudGamer> LoginAsync(string network, string accountId, string secret, JsonObject options, CancellationToken ct = default) =>
        ToGamer(await SendAsync(HttpMethod.Post, "v1/login",
            new JsonObject { ["network"] = network, ["id"] = accountId, ["secret"] = secret, ["options"] = options.DeepClone() }, null, ct));

    public Task<JsonObject> LogoutAsync(CloudGamer gamer, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "v1/gamer/logout", new JsonObject(), gamer, ct);

    /// <summary>
    /// Takes the same body as LoginAsync but is signed: the header says which account is being
    /// linked, the body names the network account to link it to.
    /// </summary>
    public Task<JsonObject> ConvertAsync(CloudGamer gamer, string network, string accountId, string secret, JsonObject options, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "v1/gamer/convert",
            new JsonObject { ["network"] = network, ["id"] = accountId, ["secret"] = secret, ["options"] = options.DeepClone() }, gamer, ct);

    public Task<JsonObject> PropertiesAsync(CloudGamer gamer, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Get, "v1/gamer", null, gamer, ct);

    public Task<JsonObject> SetProfileAsync(CloudGamer gamer, JsonObject fields, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "v1/gamer/profile", fields, gamer, ct);

    /// <summary>
    /// Domain and name are escaped separately so that each stays one path segment; a "/" inside a
    /// name is sent as "%2F" and does not change the route.
    /// </summary>
    public Task<JsonObject> BatchAsync(CloudGamer gamer, string domain, string name, JsonObject args, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "v1/gamer/batch/" + Uri.EscapeDataString(domain) + "/" + Uri.EscapeDataString(name), args, gamer, ct);

    /// <summary>
    /// One balance transaction. <paramref name="key"/> identifies it (a new one is made when none is given) and
    /// goes with every attempt: the backend applies a key once, so a retry after a lost answer never charges twice.
    /// </summary>
    public Task<JsonObject> TransactionAsync(CloudGamer gamer, string domain, JsonObject tx, string description, CancellationToken ct = default, string? key = null) =>
        SendAsync(HttpMethod.Post, "v1/gamer/tx/" + Uri.EscapeDataString(domain),
            new JsonObject { ["tx"] = tx.DeepClone(), ["description"] = description, ["key"] = key ?? Guid.NewGuid().ToString("N") }, gamer, ct);

    public Task<JsonObject> AchievementsAsync(CloudGamer gamer, string domain, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Get, "v1/gamer/achievements/" + Uri.EscapeDataString(domain), null, gamer, ct);

    public Task<JsonObject> SetAchievementDataAsync(CloudGamer gamer, string domain, string name, JsonObject data, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "v1/gamer/achievements/" + Uri.EscapeDataString(domain) + "/" + Uri.EscapeDataString(name) + "/gamerdata",
            new JsonObject { ["data"] = data.DeepClone() }, gamer, ct);

    public Task<JsonObject> GetValueAsync(CloudGamer gamer, string key, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Get, "v1/vfs/" + Uri.EscapeDataString(key), null, gamer, ct);

    /// <summary>A batch of analytics events {"client", "events": [...]}; answers {"stored", "duplicates"}.</summary>
    public Task<JsonObject> SendAnalyticsAsync(CloudGamer gamer, JsonObject batch, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "v1/gamer/analytics", batch, gamer, ct);

    /// <summary>One long poll of the gamer's event stream; answers {"events": [{"id", "message"}]}.</summary>
    internal Task<JsonObject> PollEventsAsync(CloudGamer gamer, string domain, long ack, int waitMs, CancellationToken ct) =>
        SendOnceAsync(HttpMethod.Get, "v1/gamer/events/" + Uri.EscapeDataString(domain) + "?ack=" + ack + "&wait=" + waitMs, null, gamer,
            TimeSpan.FromMilliseconds(waitMs) + REQUEST_TIMEOUT, ct);

    /// <summary>Starts reading the gamer's event stream on a domain until stopped.</summary>
    public CloudEventLoop StartEventLoop(CloudGamer gamer, string domain, Action<JsonObject> onEvent) =>
        new(this, gamer, domain, onEvent, mDelay);

    private async Task<JsonObject> SendAsync(HttpMethod method, string path, JsonObject? body, CloudGamer? gamer, CancellationToken ct)
    {
        CloudFailedRequest? failed = null;
        while (true)
        {
            try
            {
                return await SendOnceAsync(method, path, body, gamer, REQUEST_TIMEOUT, ct);
            }
            catch (Exception e) when (IsTransportFailure(e, ct))
            {
                failed ??= new CloudFailedRequest(new Uri(BaseUrl, path).AbsoluteUri);
                failed.LastError = e;
                int? retryIn = FailedRequestHandler?.Invoke(failed);
                if (retryIn == null)
                {
                    throw;
                }

                await mDelay(TimeSpan.FromMilliseconds(retryIn.Value), ct);
            }
        }
    }

    /// <summary>
    /// A TaskCanceledException while the caller's token is not cancelled means the attempt's own
    /// timeout ran out, which may be retried; a cancel by the caller may not. A CloudError with
    /// status 503 counts as a failure on the way, one with 404 is a refusal and goes straight to
    /// the caller.
    /// </summary>
    private static bool IsTransportFailure(Exception e, CancellationToken ct) =>
        !ct.IsCancellationRequested && (e is HttpRequestException or TaskCanceledException or IOException || e is CloudError { HttpStatus: >= 500 });

    private async Task<JsonObject> SendOnceAsync(HttpMethod method, string path, JsonObject? body, CloudGamer? gamer, TimeSpan timeout, CancellationToken ct)
    {
        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeoutSource.CancelAfter(timeout);
        using var request = new HttpRequestMessage(method, path);
        if (body != null)
        {
            request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        }

        if (gamer != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Basic",
                Convert.ToBase64String(Encoding.UTF8.GetBytes(gamer.GamerId + ":" + gamer.GamerSecret)));
        }

        using HttpResponseMessage response = await mHttp.SendAsync(request, timeoutSource.Token);
        string text = await response.Content.ReadAsStringAsync(timeoutSource.Token);
        JsonObject? json = null;
        try
        {
            json = text.Length == 0 ? new JsonObject() : JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            // Answered below as a malformed answer.
        }
        int status = (int)response.StatusCode;
        if (response.IsSuccessStatusCode)
        {
            return json ?? throw new CloudError(status, "BadAnswer", "The answer is not a JSON object", null);
        }

        throw new CloudError(status,
            json?["code"]?.GetValue<string>() ?? response.ReasonPhrase ?? "Error",
            json?["text"]?.GetValue<string>() ?? "",
            json?["data"] as JsonObject);
    }

    private static CloudGamer ToGamer(JsonObject answer)
    {
        string id = answer["gamer_id"]?.GetValue<string>() ?? throw new CloudError(200, "BadAnswer", "No gamer id in the answer", null);
        string secret = answer["gamer_secret"]?.GetValue<string>() ?? throw new CloudError(200, "BadAnswer", "No gamer secret in the answer", null);
        answer.Remove("gamer_secret");
        return new CloudGamer(id, secret, answer);
    }

    /// <summary>
    /// Stop event loops before this: a poll on a disposed client fails, and the loop keeps backing
    /// off and trying again until its Stop is called.
    /// </summary>
    public void Dispose() => mHttp.Dispose();
}
