/*
 * Builds a modal canvas once in the constructor, then only shows, hides and redraws it. The offers
 * made there are kept for the shop's lifetime, and Refresh passes over them after updating the gem
 * counter. Nothing here listens for balance changes, so whoever changes the gems while the shop is
 * open must call Refresh.
 */
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>The chest shop: one offer per rarity, the daily free chest first.</summary>
public sealed class ChestShop
{
    public const string CANVAS = "ChestShop";

    private readonly List<CardShop> mOffers = new();
    private readonly UiText mGems;

    public ChestShop(App app)
    {
        (Canvas, UiPanel panel) = CardsUi.Modal(app.Ui, CANVAS, 45, new Vector2(1060f, 440f));
        CardsUi.Text(panel, "ChestShopTitle", "Cards.Chests", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(400f, 40f), 32f, CardsUi.LIGHT);
        mGems = CardsUi.GemPrice(panel, "ChestShopGems", new Vector2(0f, 0f), new Vector2(110f, 40f), 24f, CardsUi.LIGHT);
        UiButton close = CardsUi.Button(panel, "ChestShopClose", "Cards.Close", new Vector2(1f, 0f), new Vector2(-76f, 40f), new Vector2(110f, 46f), 22f);
        close.Clicked += Close;
        const float WIDTH = 236f;
        for (int r = 0; r < CardCatalogue.RARITIES; r++)
        {
            var offer = new CardShop(app, panel, (CardRarity)r);
            // Offers sit 248 apart, and 1.5 centres a row of four: r = 0 lands at -372 and r = 3
            // at 372. Another rarity count would need a different midpoint.
            offer.Root.SetFixed(new Vector2(0.5f, 0f), new Vector2((r - 1.5f) * (WIDTH + 12f), 250f), new Vector2(WIDTH, 320f));
            mOffers.Add(offer);
        }
        App = app;
    }

    private App App { get; }

    public UiCanvas Canvas { get; }

    public IReadOnlyList<CardShop> Offers => mOffers;

    public bool IsOpen => Canvas.Visible;

    public void Open()
    {
        // Redrawn before showing, so figures from the last visit don't appear.
        Refresh();
        Canvas.Visible = true;
        Canvas.SetAsLastSibling();
    }

    /// <summary>Redraws the gems and the offers (after a purchase, or when the cloud answered).</summary>
    public void Refresh()
    {
        // Without a registered profile the counter reads 0.
        mGems.Text = (App.Singletons.Get<ICardsProfile>()?.Gems ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (CardShop offer in mOffers)
        {
            offer.Show();
        }
    }

    public void Close() => Canvas.Visible = false;
}
