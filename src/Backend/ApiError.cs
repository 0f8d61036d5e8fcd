using System.Text.Json.Nodes;

namespace Hexlords.Backend;

/// <summary>
/// A refusal the client caused: answered as its HTTP status with an error code, a text and optional data.
/// Thrown anywhere inside a request; the error middleware writes it, and a store transaction rolls back.
/// </summary>
public sealed class ApiError : Exception
{
    public ApiError(int status, string code, string text, JsonObject? data = null) : base(code + ": " + text)
    {
        Status = status;
        Code = code;
        Text = text;
        Data = data;
    }

    public int Status { get; }
    public string Code { get; }
    public string Text { get; }
    public new JsonObject? Data { get; }

    public static ApiError BadRequest(string code, string text) => new(400, code, text);

    /// <summary>The JSON body of the answer: {"status", "code", "text", "data"}.</summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject { ["status"] = Status, ["code"] = Code, ["text"] = Text };
        if (Data != null)
        {
            o["data"] = Data.DeepClone();
        }

        return o;
    }
}
