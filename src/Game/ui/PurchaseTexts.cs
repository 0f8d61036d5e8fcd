namespace Hexlords.Game;

/// <summary>What the player reads when a purchase ends.</summary>
internal static class PurchaseTexts
{
    public static string Describe(PurchaseResult result) => result switch
    {
        PurchaseResult.Done => "",
        PurchaseResult.TooFewGems => "Not enough gems",
        PurchaseResult.NotSignedIn => "Sign in to buy",
        _ => "The purchase did not go through. Try again.",
    };
}
