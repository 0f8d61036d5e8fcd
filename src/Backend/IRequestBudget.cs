namespace Hexlords.Backend;

/// <summary>
/// A token bucket of requests per key (an address, a gamer): kept in this process, or in the database so that
/// every instance of a cluster spends the same budget.
/// </summary>
internal interface IRequestBudget : IAsyncDisposable
{
    /// <summary>Takes one request from the key's budget; false when the budget is spent for now.</summary>
    ValueTask<bool> TryTakeAsync(string key);
}
