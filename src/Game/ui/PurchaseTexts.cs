/*
 * Turns a purchase result into a message in the current language: empty on success, and the
 * general failure text for unlisted results.
 */
namespace Hexlords.Game;

/// <summary>What the player reads when a purchase ends.</summary>
internal static class PurchaseTexts
{
    public static string Describe(PurchaseResult result) => result switch
    {
        PurchaseResult.Done => "",
        PurchaseResult.TooFewGems => CardsTexts.Current["Cards.TooFewGems"],
        PurchaseResult.NotSignedIn => CardsTexts.Current["Cards.SignIn"],
        _ => CardsTexts.Current["Cards.Failed"],
    };
}
