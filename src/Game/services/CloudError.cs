using System.Text.Json.Nodes;

namespace Hexlords.Game;

/// <summary>A refusal answered by the backend: HTTP status, error code, error text and optional server data.</summary>
public sealed class CloudError : Exception
{
    public CloudError(int httpStatus, string code, string text, JsonObject? serverData)
        : base("(" + httpStatus + ") " + code + ": " + text)
    {
        HttpStatus = httpStatus;
        Code = code;
        Text = text;
        ServerData = serverData;
    }

    public int HttpStatus { get; }
    public string Code { get; }
    public string Text { get; }
    public JsonObject? ServerData { get; }
}
