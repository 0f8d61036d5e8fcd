using System.Text.Json.Nodes;

namespace Hexlords.Backend.Endpoints.Bodies;

/// <summary>
/// {"tx": {balance name: signed amount}, "description", "key"?}: one balance transaction, at most 64 balances;
/// the key (a name) makes a retried transaction apply once.
/// </summary>
internal sealed record TxBody(Dictionary<string, long> Tx, string Description, string? Key) : IRequestBody<TxBody>
{
    private const int MAX_KEYS = 64;
    private const long MAX_AMOUNT = int.MaxValue;

    public static TxBody Read(JsonObject body, BackendOptions options)
    {
        if (body["tx"] is not JsonObject txNode || txNode.Count == 0)
        {
            throw JsonArgs.Bad("tx", "must be an object of balance names to amounts");
        }

        if (txNode.Count > MAX_KEYS)
        {
            throw JsonArgs.Bad("tx", "has more than " + MAX_KEYS + " balances");
        }

        var tx = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach ((string? key, JsonNode? value) in txNode)
        {
            tx[JsonArgs.Name(key, "tx")] = JsonArgs.Integer(value, "tx." + key, -MAX_AMOUNT, MAX_AMOUNT);
        }

        string? txKey = JsonArgs.OptionalString(body, "key", 64) is { } k ? JsonArgs.Name(k, "key") : null;
        return new TxBody(tx, JsonArgs.OptionalString(body, "description", 200) ?? "", txKey);
    }
}
