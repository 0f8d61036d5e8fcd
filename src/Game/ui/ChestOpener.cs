using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The chest-opening screen. Opening a chest draws its cards at once, grants them (one backend transaction for
/// the whole chest), then shows the faces one after the other, face down, and reveals them at its own pace —
/// faster when the player taps a face or "Reveal all". "Collect" closes the screen once every card is revealed.
/// </summary>
/// <remarks>
/// Lifecycle: the settings are handed over before the object wakes; <c>Awake</c> registers the single instance
/// and builds the canvas with one face per possible pack. A new chest replaces the faces of the previous one.
/// </remarks>
public sealed class ChestOpener : Component
{
    public const string CANVAS = "ChestCanvas";

    private readonly List<CardContainer> mFaces = new();
    private readonly List<CardContainer> mContainers = new();
    private UiText mTitle = null!;
    private UiText mHint = null!;
    private UiImage mChestTint = null!;
    private RoutineHandle mSequence;

    public static ChestOpener Get => App.RequireCurrent().Singletons.Require<ChestOpener>();

    /// <summary>The pace of the reveal; set before the object wakes.</summary>
    public ChestSettings Settings { get; set; } = null!;

    public UiCanvas Canvas { get; private set; } = null!;

    public UiButton CloseButton { get; private set; } = null!;

    public UiButton OpenFasterButton { get; private set; } = null!;

    /// <summary>The faces of the chest being opened, in pack order.</summary>
    public IReadOnlyList<CardContainer> Containers => mContainers;

    public int OpenedPacks { get; private set; }

    /// <summary>The cards of the chest on screen; none before the first.</summary>
    public ChestDraw? Current { get; private set; }

    public bool IsOpen => Canvas.Visible;

    /// <summary>Raised when the player closes the screen.</summary>
    public event Action? Closed;

    protected override void Awake()
    {
        App.Singletons.Register(this);
        (Canvas, UiPanel panel) = CardsUi.Modal(App.Ui, CANVAS, 50, new Vector2(1180f, 600f));
        UiElement chest = panel.Add(new UiElement("ChestPicture"));
        chest.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 86f), new Vector2(120f, 120f));
        chest.Add(new UiImage("ChestBody", "Chest") { PreserveAspect = true }).Stretch();
        mChestTint = chest.Add(new UiImage("ChestTint", "Chest_tint") { PreserveAspect = true });
        mChestTint.Stretch();
        mTitle = CardsUi.Text(panel, "ChestTitle", "", new Vector2(0.5f, 0f), new Vector2(0f, 172f), new Vector2(600f, 40f), 32f, CardsUi.LIGHT);
        UiElement holder = panel.Add(new UiElement("ChestCards"));
        holder.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 310f), new Vector2(1100f, Card.HEIGHT));
        for (int i = 0; i < ChestDesc.MAX_PACKS; i++)
        {
            mFaces.Add(new CardContainer(App.Ui, holder, "ChestCard_" + i));
        }
        mHint = CardsUi.Text(panel, "ChestHint", "Cards.ChestHint", new Vector2(0.5f, 0f), new Vector2(0f, 440f), new Vector2(600f, 30f), 21f, CardsUi.MUTED);
        OpenFasterButton = CardsUi.Button(panel, "ChestOpenFaster", "Cards.RevealAll", new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(220f, 60f), 26f);
        OpenFasterButton.Clicked += OnClickToOpenFaster;
        CloseButton = CardsUi.Button(panel, "ChestClose", "Cards.Collect", new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(220f, 60f), 26f);
        CloseButton.Clicked += Close;
        CloseButton.Visible = false;
    }

    protected override void OnDestroy() => App.Singletons.Unregister(this);

    /// <summary>Opens a chest that costs nothing (the free chest, the win chest, gifts, the daily shop chest).</summary>
    public void OpenChest(CardRarity rarity)
    {
        var draw = ChestDraw.Draw(CardsManager.Get, rarity);
        if (draw == null)
        {
            App.Log.Error($"no {rarity} chest in the card catalogue: nothing opened");
            return;
        }
        // The whole chest is one keyed transaction; the faces grant their cards locally when shown.
        App.Singletons.Get<BackEnd>()?.Purchase(new GemPurchase("Chest_" + rarity, 0, draw.Grants()), result =>
        {
            if (result != PurchaseResult.Done)
            {
                App.Log.Warning($"the cards of a {rarity} chest were not saved in the cloud: {result}");
            }
        });
        Present(draw, grantLocally: true);
    }

    /// <summary>A menu button's form of <see cref="OpenChest(CardRarity)"/>.</summary>
    public void OpenChest(int rarity) => OpenChest((CardRarity)Math.Clamp(rarity, 0, CardCatalogue.RARITIES - 1));

    /// <summary>Shows a bought chest: its cards were charged and granted by the purchase.</summary>
    public void ShowBoughtChest(ChestDraw draw) => Present(draw, grantLocally: false);

    /// <summary>
    /// The chest after a won match: the first win of a calendar day gives an Epic chest (Legendary one time in
    /// five), later wins that day a Rare one.
    /// </summary>
    public void OpenWinGameChest()
    {
        ICardsProfile? profile = App.Singletons.Get<ICardsProfile>();
        DateTime today = DateTime.Today;
        CardRarity rarity = CardRarity.Rare;
        if (profile != null && WinChestRule.IsFirstWinOfDay(profile.LastWin, today))
        {
            profile.LastWin = today;
            profile.Save();
            rarity = WinChestRule.FirstWinRarity(App.Random.Range(0, 5));
        }
        OpenChest(rarity);
    }

    private void Present(ChestDraw draw, bool grantLocally)
    {
        App.Routines.Stop(mSequence);
        Current = draw;
        CloseButton.Visible = false;
        OpenedPacks = 0;
        mContainers.Clear();
        Canvas.Visible = true;
        Canvas.SetAsLastSibling();
        CardsTexts.Current.Bind(mTitle, "Cards.ChestName", CardsTexts.Current.Rarity(draw.Rarity));
        mChestTint.Color = CardsManager.Get.GetColor(draw.Rarity);
        float step = Card.WIDTH + 16f;
        int count = draw.Cards.Count;
        for (int i = 0; i < mFaces.Count; i++)
        {
            CardContainer face = mFaces[i];
            face.Root.Visible = false;
            if (i >= count)
            {
                continue;
            }
            face.Root.SetFixed(new Vector2(0.5f, 0.5f), new Vector2((i - (count - 1) / 2f) * step, 0f), new Vector2(Card.WIDTH, Card.HEIGHT));
            face.Init(this, draw.Cards[i].Card, draw.Cards[i].Count, grantLocally);
            mContainers.Add(face);
        }
        OpenFasterButton.Visible = true;
        OpenFasterButton.Interactable = false;
        mHint.Visible = true;
        mSequence = App.Routines.Start(ShowSequence(), this);
    }

    private IEnumerator<Wait> ShowSequence()
    {
        foreach (CardContainer face in mContainers)
        {
            face.Show();
            yield return Wait.RealSeconds(Settings.DelayShow);
        }
        OpenFasterButton.Interactable = true;
        yield return Wait.RealSeconds(Settings.DelayReveal);
        while (OpenedPacks < mContainers.Count)
        {
            NextUnrevealed()?.ClickAuto();
            yield return Wait.RealSeconds(Settings.DelayReveal);
        }
        CardsManager.Get.CheckCardAchievements();
    }

    private CardContainer? NextUnrevealed()
    {
        foreach (CardContainer face in mContainers)
        {
            if (!face.IsRevealed)
            {
                return face;
            }
        }
        return null;
    }

    /// <summary>One more face was revealed; with the last one the screen can be closed.</summary>
    public void OpenPack()
    {
        OpenedPacks = Math.Min(OpenedPacks + 1, mContainers.Count);
        if (OpenedPacks >= mContainers.Count)
        {
            OpenFasterButton.Visible = false;
            CloseButton.Visible = true;
            mHint.Visible = false;
        }
    }

    /// <summary>Reveals every face still face down.</summary>
    public void OnClickToOpenFaster()
    {
        foreach (CardContainer face in mContainers)
        {
            face.Show();
            if (!face.IsRevealed)
            {
                face.ClickAuto();
            }
        }
    }

    public void Close()
    {
        if (OpenedPacks < mContainers.Count)
        {
            return;
        }
        Canvas.Visible = false;
        Closed?.Invoke();
    }
}
