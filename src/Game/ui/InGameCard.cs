using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The card drop of a match: a random card (its rarity drawn by weight) is granted at once and shown at the
/// side of the screen for a few seconds. The neutral side gives one (through <see cref="ICardDrop"/>) when the
/// local lord kills one of its trolls or destroys one of the fortress's towers.
/// </summary>
/// <remarks>Lifecycle: the settings are handed over before the object wakes; <c>Awake</c> builds the canvas.</remarks>
public sealed class InGameCard : Component, ICardDrop
{
    public const string CANVAS = "InGameCardCanvas";

    private UiTween mShowHide = null!;
    private RoutineHandle mLeave;

    public ChestSettings Settings { get; set; } = null!;

    public UiCanvas Canvas { get; private set; } = null!;

    public UiPanel Panel { get; private set; } = null!;

    public CardContainer Container { get; private set; } = null!;

    /// <summary>The last card given; none before the first.</summary>
    public CardDesc? LastCard { get; private set; }

    protected override void Awake()
    {
        App.Singletons.Register<ICardDrop>(this);
        Canvas = App.Ui.CreateCanvas(CANVAS, 30);
        Canvas.Stretch();
        Panel = Canvas.Add(new UiPanel("InGameCard") { SpriteName = "UiPanel", Color = CardsUi.PANEL, Visible = false });
        // Left of the minimap and ranking column, so neither is covered while it shows.
        Panel.SetFixed(new Vector2(1f, 0.5f), new Vector2(-298f, -20f), new Vector2(180f, 260f));
        CardsUi.Text(Panel, "InGameCardTitle", "Cards.NewCard", new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(170f, 30f), 22f, new Rgba(1f, 0.86f, 0.35f, 1f));
        Container = new CardContainer(App.Ui, Panel, "InGameCardFace");
        Container.Root.SetFixed(new Vector2(0.5f, 1f), new Vector2(0f, -18f - Card.HEIGHT / 2f), new Vector2(Card.WIDTH, Card.HEIGHT));
        mShowHide = App.Ui.CreateTween(Panel, UiTweenKind.FadeAndScale, 0.25f);
    }

    protected override void OnDestroy() => App.Singletons.Unregister<ICardDrop>(this);

    /// <summary>Grants a random card now and shows it for a while.</summary>
    public void GiveRandomCard()
    {
        CardsManager cards = CardsManager.Get;
        CardRarity rarity = CardDraws.PickRarity(Settings.DropRarityWeights, App.Random.Value);
        CardDesc? card = cards.GetRandomCard(rarity, Array.Empty<CardDesc>());
        if (card == null)
        {
            App.Log.Warning($"no {rarity} card in the catalogue: no card dropped");
            return;
        }
        LastCard = card;
        App.Singletons.Get<BackEnd>()?.AddCards(card.Id, 1, null);
        Container.Init(null, card, 1);
        Container.Show();
        mShowHide.Show();
        App.Routines.Stop(mLeave);
        mLeave = App.Routines.Start(LeaveLater(), this);
    }

    private IEnumerator<Wait> LeaveLater()
    {
        yield return Wait.Seconds(Settings.DropShowDuration);
        mShowHide.Hide();
        Container.Hide();
    }
}
