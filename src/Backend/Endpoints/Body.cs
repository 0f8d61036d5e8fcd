using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Hexlords.Backend.Endpoints;

/// <summary>
/// A route's body, read once when the route binds its parameters: at most MaxBodyBytes of one valid JSON object,
/// before anything else is done (413 and "BadJson" come first). <see cref="Read"/> checks its fields, which the
/// handler asks for after its group has proven the gamer, so an unknown caller learns nothing about the fields.
/// </summary>
internal sealed class Body<T> where T : IRequestBody<T>
{
    private readonly JsonObject mJson;
    private readonly BackendOptions mOptions;

    private Body(JsonObject json, BackendOptions options)
    {
        mJson = json;
        mOptions = options;
    }

    public static async ValueTask<Body<T>?> BindAsync(HttpContext ctx)
    {
        var b = BackendContext.Of(ctx);
        return new Body<T>(await JsonBody.ReadObjectAsync(ctx, b.Options.MaxBodyBytes), b.Options);
    }

    public T Read() => T.Read(mJson, mOptions);
}
