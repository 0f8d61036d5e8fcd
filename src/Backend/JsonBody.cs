/*
 * Collects the request body in memory, counting bytes as they arrive, then parses it into a
 * JsonObject; a body over the limit throws a 413 and unusable JSON a BadJson error.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Hexlords.Backend;

/// <summary>Reads a request body as one JSON object, refusing it whole when it is too large or malformed.</summary>
internal static class JsonBody
{
    /// <summary>
    /// Deeper nesting makes Parse throw a JsonException, which becomes BadJson.
    /// </summary>
    private static readonly JsonDocumentOptions DOCUMENT_OPTIONS = new() { MaxDepth = 16 };

    public static async Task<JsonObject> ReadObjectAsync(HttpContext ctx, int maxBytes)
    {
        // A chunked request has no ContentLength; null compares false here, and the loop does the
        // counting.
        if (ctx.Request.ContentLength > maxBytes) throw TooLarge(maxBytes);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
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
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) throw TooLarge(maxBytes);
            buffer.Write(chunk, 0, n);
        }
        // No body reads as {}, so routes without required fields can accept it.
        if (buffer.Length == 0) return new JsonObject();
        JsonNode? node;
        try
        {
            // GetBuffer returns the whole backing array, so it is cut to the bytes written; the
            // unused tail would break the JSON.
            node = JsonNode.Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), documentOptions: DOCUMENT_OPTIONS);
        }
        catch (JsonException)
        {
            throw ApiError.BadRequest("BadJson", "The body is not valid JSON");
        }
        return node as JsonObject ?? throw ApiError.BadRequest("BadJson", "The body must be a JSON object");
    }

    private static ApiError TooLarge(int maxBytes) =>
        new(413, "BodyTooLarge", "The body is larger than " + maxBytes + " bytes");
}
