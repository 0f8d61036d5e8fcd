using System.Text.Json.Nodes;
using Hexlords.Backend.Storage;

namespace Hexlords.Backend;

/// <summary>
/// Bounds what a client may grant itself. The game applies gains locally and tells the backend afterwards, so the
/// backend cannot check each reason; it can keep any one gamer's gains within what play could ever produce:
/// per transaction and per calendar day (UTC), gems apart from every other balance. The day's gains are kept
/// as one counter per balance, so the check costs the same however many transactions the day has seen.
/// </summary>
internal sealed class GrantLimits(BackendOptions options)
{
    private const string GEMS = Batches.GEMS;
    private const long DAY_MS = 24L * 60 * 60 * 1000;

    private long PerTransaction(string key) => key == GEMS ? options.MaxGemsPerTransaction : options.MaxGainPerTransaction;
    private long PerDay(string key) => key == GEMS ? options.MaxGemsPerDay : options.MaxGainPerDay;

    /// <summary>
    /// Refuses the transaction whole when a gain passes its bound, and otherwise counts its gains into the day.
    /// Call inside the write, with the gamer locked, before applying the transaction.
    /// </summary>
    public async Task CheckAndCountAsync(StoreTx s, string gamerId, IReadOnlyDictionary<string, long> tx)
    {
        var gains = tx.Where(e => e.Value > 0).ToList();
        if (gains.Count == 0)
        {
            return;
        }

        foreach ((string? key, long amount) in gains)
        {
            if (amount > PerTransaction(key))
            {
                throw Refusal("GrantTooLarge", "One transaction may add at most " + PerTransaction(key) + " to \"" + key + "\"", key, amount, PerTransaction(key));
            }
        }

        long day = StoreTx.Now() / DAY_MS;
        Dictionary<string, long> today = await s.DailyGainsAsync(gamerId, day);
        foreach ((string? key, long amount) in gains)
        {
            if (today.GetValueOrDefault(key) + amount > PerDay(key))
            {
                throw Refusal("DailyGrantReached", "\"" + key + "\" may grow by at most " + PerDay(key) + " a day", key, amount, PerDay(key));
            }
        }

        await s.AddDailyGainsAsync(gamerId, day, gains, firstOfDay: today.Count == 0);
    }

    private static ApiError Refusal(string code, string text, string key, long amount, long limit) =>
        new(400, code, text + "; nothing was applied", new JsonObject { ["key"] = key, ["amount"] = amount, ["limit"] = limit });
}
