namespace Hexlords.Backend;

/// <summary>
/// A token bucket of requests per key (an address, a gamer): kept in this process, or in the database so that
/// every instance of a cluster spends the same budget.
/// </summary>
internal interface IRequestBudget : IAsyncDisposable
{
    /// <summary>Takes <paramref name="count"/> from the key's budget, all or nothing; false (nothing taken) when
    /// the budget does not hold them now.</summary>
    ValueTask<bool> TryTakeAsync(string key, int count);
}
