using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The home screen's carousel of tips (content/tips.json): a picture and its text on a card beside the menu's
/// column, turned to the next tip by its button or, every <see cref="TipSettings.SecondsPerTip"/> seconds, on its
/// own. The card steps aside while the welcome chest is offered, which takes the same place.
/// </summary>
public sealed class Tips : Component
{
    public const string CARD = "TipsCard";
    public const string NEXT_BUTTON = "TipsNextButton";
    private const float WIDTH = 470f;
    private const float HEIGHT = 164f;

    // The army blue of the pictures' tinted parts, as the house videos draw them.
    private static readonly Rgba ARMY = new(0.45f, 0.62f, 0.9f, 1f);

    private Translator mTexts = null!;
    private UiImage mTint = null!;
    private UiText mTitle = null!;
    private int mIndex;
    private float mShownAt;

    /// <summary>The home screen whose canvas holds the card; without one the card gets a canvas of its own.</summary>
    public HomeScreen? Home { get; init; }

    public TipSettings Settings { get; set; } = null!;

    public UiPanel Card { get; private set; } = null!;
    public UiImage TipsImage { get; private set; } = null!;
    public UiText TipText { get; private set; } = null!;
    public UiButton NextButton { get; private set; } = null!;

    /// <summary>The pictures of the tips, in order.</summary>
    public string[] TipsSprites { get; private set; } = Array.Empty<string>();

    /// <summary>The tip on the card now.</summary>
    public int Shown { get; private set; }

    protected override void Awake()
    {
        Settings ??= TipSettings.LoadDefault();
        mTexts = App.Singletons.Require<Translator>();
        TipsSprites = Settings.Tips.Select(t => t.Picture).ToArray();
        UiElement parent = Home?.Canvas ?? App.Ui.CreateCanvas("TipsCanvas", 5);
        // Right of the home column, below the gems, clear of the button column and of the cards' corner.
        Card = parent.Add(new UiPanel(CARD) { SpriteName = "UiPanel", Color = Rgba.White, BlocksPointer = true });
        Card.SetFixed(new Vector2(1f, 0f), new Vector2(-150f - WIDTH / 2f, 112f + HEIGHT / 2f), new Vector2(WIDTH, HEIGHT));
        UiPanel frame = Card.Add(new UiPanel("TipsPictureFrame") { Color = new Rgba(1f, 1f, 1f, 0.08f) });
        MenuWidgets.Place(frame, 18f, 18f, 112f, 112f);
        TipsImage = frame.Add(new UiImage("TipsImage", TipsSprites[0]) { PreserveAspect = true });
        MenuWidgets.Place(TipsImage, 8f, 8f, 96f, 96f);
        mTint = frame.Add(new UiImage("TipsImageTint", TipsSprites[0]) { PreserveAspect = true, Color = ARMY, Visible = false });
        MenuWidgets.Place(mTint, 8f, 8f, 96f, 96f);
        mTitle = MenuWidgets.Text(Card, "TipsTitle", 146f, 14f, 200f, 28f, 20f, MenuWidgets.GOLD);
        TipText = MenuWidgets.Text(Card, "TipsText", 146f, 44f, WIDTH - 166f, 74f, 18f, MenuWidgets.SOFT);
        TipText.WordWrap = true;
        NextButton = MenuWidgets.Button(Card, NEXT_BUTTON, WIDTH - 156f, HEIGHT - 50f, 138f, 38f, 17f);
        NextButton.Clicked += ShowNextTip;
        mTexts.Changed += ApplyTexts;
        ShowNextTip();
        ApplyTexts();
    }

    protected override void OnDestroy() => mTexts.Changed -= ApplyTexts;

    protected override void Update()
    {
        bool welcome = App.Singletons.Get<PlayerData>()?.FreeChestCanvas is { Visible: true };
        Card.Visible = !welcome;
        float now = App.Time.RealTimeSinceStartup;
        if (Settings.SecondsPerTip > 0f && Card.IsVisibleInHierarchy && now - mShownAt >= Settings.SecondsPerTip)
        {
            ShowNextTip();
        }
    }

    /// <summary>Shows the next tip; after the last one the first comes back.</summary>
    public void ShowNextTip()
    {
        Shown = mIndex;
        TipsImage.SpriteName = TipsSprites[mIndex];
        mTint.Visible = Settings.Tips[mIndex].Tinted;
        mTint.SpriteName = TipsSprites[mIndex] + "_tint";
        TipText.Text = mTexts[Settings.Tips[mIndex].Text];
        mIndex = (mIndex + 1) % TipsSprites.Length;
        mShownAt = App.Time.RealTimeSinceStartup;
    }

    private void ApplyTexts()
    {
        mTitle.Text = mTexts["Tips.Title"];
        NextButton.Text = mTexts["Tips.Next"] + "  ›";
        TipText.Text = mTexts[Settings.Tips[Shown].Text];
    }
}
