namespace Hexlords.Game.Tests.Cards;

/// <summary>A backend that says the player is signed in and records the purchases it is sent, applying them all.</summary>
internal sealed class SignedInBackEnd : BackEnd
{
    public List<GemPurchase> Purchases { get; } = new();

    public List<(string Id, int Amount)> CardChanges { get; } = new();

    public override bool IsLoggedIn() => true;

    public override void Purchase(GemPurchase purchase, Action<PurchaseResult> done)
    {
        Purchases.Add(purchase);
        done(PurchaseResult.Done);
    }

    public override void AddCards(string id, int amount, Action<bool>? callback)
    {
        CardChanges.Add((id, amount));
        callback?.Invoke(true);
    }
}
