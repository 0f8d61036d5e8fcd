/*
 * Sends JSON requests to the backend and hands back the status with the parsed body. PostAsync and
 * GetAsync go through SendAsync to SendBytesAsync, which builds the request, chooses the
 * credentials and reads the answer. A status of failure is returned, not thrown, so tests can
 * check refusals; OkAsync, GetOkAsync and AnonymousAsync assert 200 instead. GamerId and Secret
 * are the state between calls: once SignInAs has set them, requests carry them unless the caller
 * passes an authorization.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Hexlords.Backend.Tests;

/// <summary>One device talking to the service: raw HTTP with JSON, signed in as one gamer once it has one.</summary>
internal sealed class ApiClient : IDisposable
{
    private readonly HttpClient mHttp;

    public ApiClient(Uri baseUrl)
    {
        mHttp = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(30) };
    }

    public string? GamerId { get; private set; }
    public string? Secret { get; private set; }

    /// <summary>The player's address as a trusted proxy in front would name it (X-Forwarded-For), or null.</summary>
    public string? ForwardedFor { get; set; }

    /// <summary>
    /// Contacts nobody, so a wrong secret goes unnoticed until the next request is refused.
    /// </summary>
    public void SignInAs(string gamerId, string secret)
    {
        GamerId = gamerId;
        Secret = secret;
    }

    /// <summary>
    /// Keeps the new gamer for the requests that follow. A client already signed in sends its old
    /// credentials along with this one.
    /// </summary>
    public async Task<JsonObject> AnonymousAsync()
    {
        (int status, JsonObject? body) = await PostAsync("v1/login/anonymous", new JsonObject());
        Assert.Equal(200, status);
        SignInAs(body["gamer_id"]!.GetValue<string>(), body["gamer_secret"]!.GetValue<string>());
        return body;
    }

    /// <summary>
    /// A null body sends a request without content, not the JSON text null.
    /// </summary>
    public Task<(int Status, JsonObject Body)> PostAsync(string path, JsonNode? body) =>
        SendAsync(HttpMethod.Post, path, body?.ToJsonString());

    public Task<(int Status, JsonObject Body)> GetAsync(string path) => SendAsync(HttpMethod.Get, path, null);

    /// <summary>Posts and asserts a 200.</summary>
    public async Task<JsonObject> OkAsync(string path, JsonNode? body)
    {
        (int status, JsonObject? answer) = await PostAsync(path, body);
        Assert.True(status == 200, path + " answered " + status + ": " + answer.ToJsonString());
        return answer;
    }

    public async Task<JsonObject> GetOkAsync(string path)
    {
        (int status, JsonObject? answer) = await GetAsync(path);
        Assert.True(status == 200, path + " answered " + status + ": " + answer.ToJsonString());
        return answer;
    }

    public Task<(int Status, JsonObject Body)> SendAsync(HttpMethod method, string path, string? rawBody, string? authorization = null) =>
        SendBytesAsync(method, path, rawBody == null ? null : Encoding.UTF8.GetBytes(rawBody), authorization);

    /// <summary>Sends the body exactly as given, even when it is not valid UTF-8.</summary>
    public async Task<(int Status, JsonObject Body)> SendBytesAsync(HttpMethod method, string path, byte[]? rawBody, string? authorization = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (ForwardedFor != null)
        {
            request.Headers.Add("X-Forwarded-For", ForwardedFor);
        }

        if (rawBody != null)
        {
            request.Content = new ByteArrayContent(rawBody);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        }
        // A given authorization replaces the gamer's credentials; the two are never sent together.
        if (authorization != null)
        {
            // Skips the header's format check, so deliberately odd values such as a scheme without
            // a token still reach the service.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }
        else if (GamerId != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(GamerId + ":" + Secret)));
        }

        using HttpResponseMessage response = await mHttp.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // An empty answer becomes an empty object, and JSON that is no object is wrapped: [1]
        // turns into {"raw": "[1]"}. Text that is not JSON makes Parse throw.
        JsonObject json = text.Length == 0 ? new JsonObject() : JsonNode.Parse(text) as JsonObject ?? new JsonObject { ["raw"] = text };
        return ((int)response.StatusCode, json);
    }

    /// <summary>
    /// Tx("buy", ("gold", -5)) gives {"tx": {"gold": -5}, "description": "buy"}. When a key is
    /// repeated, its last amount wins.
    /// </summary>
    public static JsonObject Tx(string description, params (string Key, long Amount)[] entries)
    {
        var tx = new JsonObject();
        foreach ((string? k, long a) in entries)
        {
            tx[k] = a;
        }

        return new JsonObject { ["tx"] = tx, ["description"] = description };
    }

    /// <summary>
    /// Fails unless exactly one domain is named private.
    /// </summary>
    public static JsonObject PrivateDomain(JsonObject properties) =>
        properties["domains"]!.AsArray().OfType<JsonObject>().Single(d => d["domain"]!.GetValue<string>() == "private");

    public void Dispose() => mHttp.Dispose();
}
