namespace Hexlords.Game;

/// <summary>How a purchase for gems ended.</summary>
public enum PurchaseResult
{
    Done,

    /// <summary>The backend holds fewer gems than the price; nothing was charged or granted.</summary>
    TooFewGems,

    /// <summary>No signed-in account: nothing was sent.</summary>
    NotSignedIn,

    /// <summary>No answer or another refusal; nothing is known to have changed.</summary>
    Failed,
}
