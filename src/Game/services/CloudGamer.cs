using System.Text.Json.Nodes;

namespace Hexlords.Game;

/// <summary>
/// A signed-in account: its id, its secret (a credential: never printed — <see cref="ToString"/> shows the id
/// only) and the properties the backend answered at sign-in ("network", "profile", "domains").
/// </summary>
public sealed class CloudGamer
{
    public const string ANONYMOUS_NETWORK = "anonymous";

    internal CloudGamer(string gamerId, string gamerSecret, JsonObject properties)
    {
        GamerId = gamerId;
        GamerSecret = gamerSecret;
        Properties = properties;
    }

    public string GamerId { get; }

    internal string GamerSecret { get; }

    /// <summary>The gamer's properties as last read, without the secret.</summary>
    public JsonObject Properties { get; }

    public string Network => Properties["network"]?.GetValue<string>() ?? "";

    public JsonObject Profile => Properties["profile"] as JsonObject ?? new JsonObject();

    public override string ToString() => GamerId;
}
