using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Hexlords.Backend;

/// <summary>
/// Reads a request body as one JSON object, refusing it whole when it is too large or malformed. Malformed includes
/// text the parser alone lets through: repeated keys, bytes that are not UTF-8 and escaped lone surrogates, which
/// would otherwise surface later as a failure of whatever first reads the field.
/// </summary>
internal static class JsonBody
{
    private const int MAX_DEPTH = 16;
    private static readonly JsonDocumentOptions DOCUMENT_OPTIONS = new() { MaxDepth = MAX_DEPTH, AllowDuplicateProperties = false };

    public static async Task<JsonObject> ReadObjectAsync(HttpContext ctx, int maxBytes)
    {
        if (ctx.Request.ContentLength > maxBytes)
        {
            throw TooLarge(maxBytes);
        }

        var buffer = new MemoryStream();
        byte[] chunk = new byte[8192];
        while (true)
        {
            int n;
            try
            {
                n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted);
            }
            catch (BadHttpRequestException)
            {
                throw TooLarge(maxBytes);
            }
            if (n == 0)
            {
                break;
            }

            if (buffer.Length + n > maxBytes)
            {
                throw TooLarge(maxBytes);
            }

            buffer.Write(chunk, 0, n);
        }
        if (buffer.Length == 0)
        {
            return new JsonObject();
        }

        return Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length));
    }

    /// <summary>One JSON object from UTF-8 text, every string in it checked to decode.</summary>
    public static JsonObject Parse(ReadOnlyMemory<byte> utf8)
    {
        try
        {
            using var document = JsonDocument.Parse(utf8, DOCUMENT_OPTIONS);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw ApiError.BadRequest("BadJson", "The body must be a JSON object");
            }

            CheckStrings(document.RootElement);
            return JsonObject.Create(document.RootElement.Clone())!;
        }
        catch (JsonException)
        {
            throw ApiError.BadRequest("BadJson", "The body is not valid JSON");
        }
        catch (InvalidOperationException)
        {
            // A string that does not decode: invalid UTF-8 or a lone surrogate.
            throw ApiError.BadRequest("BadJson", "The body holds text that is not valid Unicode");
        }
    }

    private static void CheckStrings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    _ = p.Name;
                    CheckStrings(p.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray())
                {
                    CheckStrings(item);
                }

                break;
            case JsonValueKind.String:
                _ = e.GetString();
                break;
        }
    }

    private static ApiError TooLarge(int maxBytes) =>
        new(413, "BodyTooLarge", "The body is larger than " + maxBytes + " bytes");
}
