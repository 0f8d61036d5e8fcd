using System.Globalization;
using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The match HUD as a UI model: gold and food counters with the gold change label, the alert line, the buy
/// buttons along the bottom strip, the out-of-bounds panel with its countdown, the red hit vignette, and the
/// frame-rate and ping counters. The match writes to it; the desktop draws it.
/// </summary>
public sealed class GameHud
{
    public const string CANVAS = "GameCanvas";
    public const string BUY_BUTTON_PREFIX = "BuySoldier_";
    public const float BUTTON_STRIP_HEIGHT = 96f;

    private static readonly Rgba FOOD_OVER = new(1f, 0.25f, 0.2f, 1f);
    private static readonly Rgba VIGNETTE = new(0.85f, 0f, 0f, 0f);
    // Backings of the counters and banners: the drawings' dark plum, a little see-through over the map.
    private static readonly Rgba BACKING = new(1f, 1f, 1f, 0.88f);
    private static readonly Rgba BANNER = new(0.14f, 0.11f, 0.18f, 0.6f);
    // Dark brown on the buttons' gold, as on every other button of the game.
    private static readonly Rgba BUTTON_INK = new(0.2f, 0.13f, 0.05f, 1f);
    private static readonly Rgba DISABLED = new(0.68f, 0.68f, 0.68f, 0.95f);
    private static readonly Rgba PRICE_TOO_HIGH = new(0.72f, 0.1f, 0.08f, 1f);
    private static readonly Rgba GOLD_GAIN = new(1f, 0.86f, 0.35f, 1f);
    private static readonly Rgba GOLD_LOSS = new(1f, 0.45f, 0.38f, 1f);
    /// <summary>The army part of the soldiers on the buy buttons until the game gives the player's colour.</summary>
    public static readonly Rgba NEUTRAL_ARMY = new(0.45f, 0.62f, 0.9f, 1f);

    private readonly List<UiButton> mBuyButtons = new();
    private readonly UiText mOutOfBoundsText;
    private readonly List<UiElement> mBuyContents = new();
    private readonly List<UiText> mBuyPrices = new();
    private readonly List<UiImage> mBuyTints = new();
    private readonly List<(SoldierType Type, UiImage Body, UiImage? Weapon)> mBuyFigures = new();
    private readonly List<int> mPrices = new();
    private float mAlertShownAt;
    private bool mVignetteRunning;
    private float mVignetteProgress;
    private float mVignetteDuration;
    private float mGoldChangeShownAt = float.NegativeInfinity;
    private int mShownFps = -1;
    private int mShownPing = -1;

    public GameHud(UiSystem ui, GameContent content, Action<int> hold, Action<int> release)
    {
        Canvas = ui.CreateCanvas(CANVAS, 10);
        Canvas.Stretch();
        Canvas.Visible = false;
        // Gold and food sit on dark plates with their icons; the gold change shows at the end of the gold plate.
        GoldPanel = Plate("GoldPanel", new Vector2(136f, 38f), new Vector2(240f, 52f), "IconGold");
        Money = Text(GoldPanel, "Money", "0", new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(100f, 40f), 30f, TextAlignment.Left);
        GoldAnimValue = Text(GoldPanel, "GoldAnimValue", "", new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(80f, 32f), 24f, TextAlignment.Right);
        GoldAnimValue.Visible = false;
        FoodPanel = Plate("FoodPanel", new Vector2(356f, 38f), new Vector2(184f, 52f), "IconFood");
        FoodText = Text(FoodPanel, "FoodText", "0/0", new Vector2(0f, 0.5f), new Vector2(113f, 0f), new Vector2(122f, 40f), 30f, TextAlignment.Left);
        AlertBack = new UiPanel("AlertBack") { Color = BANNER, Visible = false };
        Canvas.Add(AlertBack);
        AlertBack.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(400f, 50f));
        Alert = Text(Canvas, "Alert", "", new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(900f, 44f), 30f, TextAlignment.Center);
        Alert.Visible = false;
        var stats = new UiPanel("StatsPanel") { SpriteName = "UiPanel", Color = BACKING.WithAlpha(0.7f) };
        Canvas.Add(stats);
        stats.SetFixed(new Vector2(1f, 0f), new Vector2(-60f, 38f), new Vector2(96f, 56f));
        Fps = Text(stats, "FPS", "", new Vector2(1f, 0.5f), new Vector2(-49f, -11f), new Vector2(70f, 22f), 18f, TextAlignment.Right);
        Ping = Text(stats, "Ping", "", new Vector2(1f, 0.5f), new Vector2(-49f, 11f), new Vector2(70f, 22f), 18f, TextAlignment.Right);

        QuitButton = new UiButton("ButtonQuit", "Menu") { SpriteName = "UiButton" };
        Canvas.Add(QuitButton);
        QuitButton.SetFixed(new Vector2(1f, 0f), new Vector2(-176f, 38f), new Vector2(112f, 50f));
        QuitButton.Label!.Color = BUTTON_INK;
        QuitButton.Label.FontSize = 22f;

        Vignetting = new UiImage("Vignetting", "White") { Color = VIGNETTE, Visible = false };
        Canvas.Add(Vignetting);
        Vignetting.Stretch();

        OutOfBounds = new UiPanel("OutOfBounds") { SpriteName = "UiPanel", Color = BACKING, Visible = false };
        Canvas.Add(OutOfBounds);
        OutOfBounds.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(420f, 140f));
        var warning = new UiText("OutOfBoundsText", "Back to the map!") { FontSize = 28f };
        mOutOfBoundsText = warning;
        OutOfBounds.Add(warning);
        warning.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(400f, 40f));
        Countdown = new UiText("Countdown", "") { FontSize = 40f };
        OutOfBounds.Add(Countdown);
        Countdown.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 82f), new Vector2(120f, 48f));
        CountdownFill = new UiImage("CountdownFill", "White") { Color = new Rgba(1f, 0.8f, 0.2f, 1f), FillAmount = 1f };
        OutOfBounds.Add(CountdownFill);
        CountdownFill.SetFixed(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(380f, 10f));

        WinInfoBack = new UiPanel("WinInfoBack") { Color = BANNER, Visible = false };
        Canvas.Add(WinInfoBack);
        WinInfoBack.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 96f), new Vector2(380f, 40f));
        WinInfo = Text(Canvas, "WinInfo", "Destroy the fortress to win!", new Vector2(0.5f, 0f), new Vector2(0f, 96f), new Vector2(700f, 36f), 24f, TextAlignment.Center);
        WinInfo.Visible = false;

        Buttons = new UiPanel("Buttons") { Color = new Rgba(0f, 0f, 0f, 0.35f) };
        Canvas.Add(Buttons);
        Buttons.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        Buttons.SetOffsets(new Vector2(0f, -BUTTON_STRIP_HEIGHT), Vector2.Zero);
        float[] inset = content.Match.WideScreenInset;
        IphoneCanvasOffset.Apply(Buttons, new Vector2(inset[0], inset[1]), ui.ScreenSize);
        int count = GameContent.TYPES_COUNT - 1;
        float width = 128f;
        float gap = 6f;
        float left = -(count * width + (count - 1) * gap) / 2f + width / 2f;
        for (int type = 1; type < GameContent.TYPES_COUNT; type++)
        {
            SoldierStats soldier = content[(SoldierType)type];
            // A disabled button stays solid, greyed: the map showing through would muddy the soldier on it.
            var button = new UiButton(BUY_BUTTON_PREFIX + type) { SpriteName = "UiButton", UserData = type, DisabledColor = DISABLED };
            Buttons.Add(button);
            button.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(left + (type - 1) * (width + gap), 0f), new Vector2(width, 84f));
            BuildBuyButtonFace(button, soldier);
            int captured = type;
            button.PointerDown += () => hold(captured);
            button.PointerUp += () => release(captured);
            mBuyButtons.Add(button);
        }
        // The split button sits in a holder of its own: the game shows the button while the lord can split, the
        // army panel's toggle hides the holder.
        SplitHolder = Canvas.Add(new UiElement("SplitButton"));
        SplitHolder.Stretch();
        ButtonSplit = new UiButton("ButtonSplit", "Split") { SpriteName = "UiRoundButton", Visible = false };
        SplitHolder.Add(ButtonSplit);
        ButtonSplit.SetFixed(new Vector2(1f, 1f), new Vector2(-80f, -BUTTON_STRIP_HEIGHT - 70f), new Vector2(100f, 100f));
        ButtonSplit.Label!.Color = BUTTON_INK;
        ButtonSplit.Label.FontSize = 26f;
    }

    // The soldier in its three layers on the left, its name along the top, the price with a coin on the right.
    // Everything sits in one element so that a disabled button dims its face too; none of it takes the pointer.
    private void BuildBuyButtonFace(UiButton button, SoldierStats soldier)
    {
        string prefix = button.Name + "_";
        UiElement face = button.Add(new UiElement(prefix + "Face"));
        face.Stretch();
        SoldierSkin skin = SoldierSkins.Get(soldier.Type, -1);
        UiElement picture = face.Add(new UiElement(prefix + "Picture"));
        picture.SetFixed(new Vector2(0f, 0.5f), new Vector2(32f, -2f), new Vector2(64f, 64f));
        UiImage body = Layer(picture, prefix + "Body", skin.Body, Rgba.White);
        UiImage tint = Layer(picture, prefix + "Tint", skin.Tint, NEUTRAL_ARMY);
        UiImage? weapon = skin.Weapon.Length > 0 ? Layer(picture, prefix + "Weapon", skin.Weapon, Rgba.White) : null;
        mBuyFigures.Add((soldier.Type, body, weapon));
        UiText label = face.Add(new UiText(prefix + "Name", soldier.Type.ToString()) { FontSize = 16f, Color = BUTTON_INK });
        label.SetFixed(new Vector2(1f, 0.5f), new Vector2(-36f, -15f), new Vector2(68f, 20f));
        button.Label = label;
        UiImage coin = face.Add(new UiImage(prefix + "Coin", "IconCoin") { PreserveAspect = true });
        coin.SetFixed(new Vector2(1f, 0.5f), new Vector2(-54f, 8f), new Vector2(20f, 20f));
        UiText price = face.Add(new UiText(prefix + "Price", soldier.Price.ToString(CultureInfo.InvariantCulture))
        {
            FontSize = 22f,
            Color = BUTTON_INK,
            Alignment = TextAlignment.Left,
        });
        price.SetFixed(new Vector2(1f, 0.5f), new Vector2(-22f, 8f), new Vector2(40f, 26f));
        mBuyContents.Add(face);
        mBuyPrices.Add(price);
        mBuyTints.Add(tint);
        mPrices.Add(soldier.Price);
    }

    private static UiImage Layer(UiElement picture, string name, string sprite, Rgba colour)
    {
        UiImage image = picture.Add(new UiImage(name, sprite) { Color = colour, PreserveAspect = true });
        image.Stretch();
        return image;
    }

    // A dark plate at the top left with an icon at its left end.
    private UiPanel Plate(string name, Vector2 position, Vector2 size, string icon)
    {
        var plate = new UiPanel(name) { SpriteName = "UiPanel", Color = BACKING };
        Canvas.Add(plate);
        plate.SetFixed(Vector2.Zero, position, size);
        UiImage image = plate.Add(new UiImage(name + "Icon", icon) { PreserveAspect = true });
        image.SetFixed(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(40f, 40f));
        return plate;
    }

    public UiCanvas Canvas { get; }
    public UiPanel GoldPanel { get; }
    public UiPanel FoodPanel { get; }
    public UiPanel AlertBack { get; }
    public UiPanel WinInfoBack { get; }
    public UiText Money { get; }
    public UiText GoldAnimValue { get; }
    public UiText FoodText { get; }
    public UiText Alert { get; }
    public UiText Fps { get; }
    public UiText Ping { get; }
    public UiImage Vignetting { get; }
    public UiPanel OutOfBounds { get; }
    public UiText Countdown { get; }
    public UiImage CountdownFill { get; }
    public UiText WinInfo { get; }
    public UiPanel Buttons { get; }
    public UiButton ButtonSplit { get; }
    public UiElement SplitHolder { get; }

    /// <summary>Hides the teams, the split button and the ranking while the army panel is open.</summary>
    public GameCanvasManager? CanvasManager { get; set; }

    /// <summary>Opens the pause menu (as Escape does).</summary>
    public UiButton QuitButton { get; }
    public IReadOnlyList<UiButton> BuyButtons => mBuyButtons;

    private static UiText Text(UiElement parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        TextAlignment alignment)
    {
        // The text takes no colour here: callers that need one set it afterwards, as SetFood and
        // SetGold do.
        var element = new UiText(name, text) { FontSize = fontSize, Alignment = alignment };
        parent.Add(element);
        element.SetFixed(anchor, position, size);
        return element;
    }

    public void ShowGameCanvas(bool shown) => Canvas.Visible = shown;

    public void ShowWinInfo(bool shown)
    {
        WinInfo.Visible = shown;
        WinInfoBack.Visible = shown;
    }

    /// <summary>The gold counter; prices the player cannot pay turn red on the buy buttons.</summary>
    public void SetGold(int gold)
    {
        Money.Text = gold.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < mBuyPrices.Count; i++)
        {
            // A price equal to the gold can be paid: with 50 gold a price of 50 stays brown and 51
            // turns red. This only colours the text; whether the buttons react is up to
            // SetBuyButtonsInteractable.
            mBuyPrices[i].Color = mPrices[i] > gold ? PRICE_TOO_HIGH : BUTTON_INK;
        }
    }

    /// <summary>The army colour of the soldiers drawn on the buy buttons.</summary>
    public void SetArmyColor(Rgba colour)
    {
        foreach (UiImage tint in mBuyTints)
        {
            tint.Color = colour;
        }
    }

    /// <summary>Draws each buy button's soldier in the skin the local lord's soldiers of that type wear.</summary>
    public void ShowSkins(Func<SoldierType, int> skinIndex)
    {
        for (int i = 0; i < mBuyFigures.Count; i++)
        {
            (SoldierType type, UiImage body, UiImage? weapon) = mBuyFigures[i];
            SoldierSkin skin = SoldierSkins.Get(type, skinIndex(type));
            body.SpriteName = skin.Body;
            mBuyTints[i].SpriteName = skin.Tint;
            if (weapon != null && skin.Weapon.Length > 0)
            {
                weapon.SpriteName = skin.Weapon;
            }
        }
    }

    public void ShowGoldChange(string text)
    {
        // The sign is read from the text itself, so a loss must begin with a plain '-'. Anything
        // else, an empty text included, takes the gain colour.
        GoldAnimValue.Color = text.StartsWith('-') ? GOLD_LOSS : GOLD_GAIN;
        GoldAnimValue.Text = text;
        GoldAnimValue.Visible = true;
        GoldAnimValue.Alpha = 1f;
        // Restarts the label's time even if it is still showing. Without a later FadeAlert call it
        // would stay on screen.
        mGoldChangeShownAt = float.NaN;
    }

    public void SetFood(string text, bool over)
    {
        FoodText.Text = text;
        // The caller decides what counts as over the limit; the text is not parsed.
        FoodText.Color = over ? FOOD_OVER : Rgba.White;
    }

    /// <summary>Puts the player's language on the alert texts and the HUD's own labels.</summary>
    public Func<string, string> Translate { get; set; } = text => text;

    /// <summary>The HUD's fixed labels in the player's language; again after every change of language.</summary>
    public void ApplyTexts()
    {
        mOutOfBoundsText.Text = Translate("Hud.BackToMap");
        WinInfo.Text = Translate("Hud.WinInfo");
        ButtonSplit.Text = Translate("Hud.Split");
        QuitButton.Text = Translate("Hud.Menu");
        foreach (UiButton button in mBuyButtons)
        {
            button.Label!.Text = Translate("Soldier." + (SoldierType)(int)button.UserData!);
        }
        TextsApplied?.Invoke();
    }

    /// <summary>Raised after the HUD put up its texts again, for the parts of the HUD made beside it.</summary>
    public event Action? TextsApplied;

    public void ShowAlert(string message, float now)
    {
        message = Translate(message);
        Alert.Color = Rgba.White;
        Alert.Text = message;
        Alert.Visible = true;
        Alert.Alpha = 1f;
        mAlertShownAt = now;
        // The band behind the line follows the message's length; Chinese characters are about twice as wide.
        float width = 48f;
        foreach (char c in message)
        {
            width += c >= 0x2E80 ? Alert.FontSize : Alert.FontSize * 0.5f;
        }
        AlertBack.SizeDelta = new Vector2(Math.Min(width, 900f), AlertBack.SizeDelta.Y);
        AlertBack.Visible = true;
        AlertBack.Alpha = 1f;
    }

    public void ClearAlert()
    {
        // The gold change label is not touched: it runs on its own time and outlives a cleared
        // alert.
        Alert.Text = "";
        Alert.Visible = false;
        AlertBack.Visible = false;
    }

    /// <summary>Opaque until about 70 % of its life, then fading to nothing; a new message restarts it.</summary>
    public void FadeAlert(float now, float duration)
    {
        // The gold label is handled before the alert's early return below, so that it also expires
        // when no alert is showing.
        if (float.IsNaN(mGoldChangeShownAt))
        {
            mGoldChangeShownAt = now;
        }
        // The label disappears at once when more than 1 has passed on the caller's clock; it does
        // not fade like the alert.
        if (GoldAnimValue.Visible && now - mGoldChangeShownAt > 1f)
        {
            GoldAnimValue.Visible = false;
        }
        if (!Alert.Visible)
        {
            return;
        }
        float elapsed = now - mAlertShownAt;
        if (elapsed > duration)
        {
            ClearAlert();
            return;
        }
        float t = elapsed / duration;
        // The curve stays at or above 1 until t is about 0.707, and the clamp holds it at full: t
        // = 0.5 gives 1.5, shown as 1. Then it drops quickly: t = 0.9 gives 2 - 1.62 = 0.38, and t
        // = 1 gives 0.
        Alert.Alpha = Math.Clamp(2f - 2f * t * t, 0f, 1f);
        AlertBack.Alpha = Alert.Alpha;
    }

    public void SetBuyButtonsInteractable(bool interactable)
    {
        // The first button speaks for all of them, which lets this be called every frame at little
        // cost. It holds only while the buttons are switched together here; one changed alone
        // through BuyButtons could make this return too early.
        if (mBuyButtons.Count == 0 || mBuyButtons[0].Interactable == interactable)
        {
            return;
        }
        foreach (UiButton button in mBuyButtons)
        {
            button.Interactable = interactable;
        }
        foreach (UiElement face in mBuyContents)
        {
            // The disabled colour belongs to the button's own background, so the face with the
            // soldier, name and price is dimmed separately.
            face.Alpha = interactable ? 1f : 0.6f;
        }
    }

    public void SetOutOfBounds(bool shown, float countdown, float fill)
    {
        OutOfBounds.Visible = shown;
        // When hidden, the last countdown and fill are left as they are, and the arguments do not
        // matter; they are written again with the next show.
        if (shown)
        {
            // Rounded to the nearest whole number, not up: 2.6 shows as 3 and 0.4 already as 0.
            Countdown.Text = countdown.ToString("0", CultureInfo.InvariantCulture);
            CountdownFill.FillAmount = Math.Clamp(fill, 0f, 1f);
        }
    }

    /// <summary>A red pulse over the screen; a pulse already running is not restarted.</summary>
    public void ShowHitFeedback(float duration)
    {
        // The running flag is cleared only by UpdateCounters, so hits arriving within the full
        // duration of a pulse are ignored, even in its invisible second half.
        if (mVignetteRunning)
        {
            return;
        }
        mVignetteRunning = true;
        mVignetteProgress = 0f;
        // The lower bound keeps the division in UpdateCounters away from zero when a duration of 0
        // or less is passed.
        mVignetteDuration = MathF.Max(duration, 0.01f);
        Vignetting.Visible = true;
    }

    /// <summary>Per frame: the counters and the vignette pulse.</summary>
    public void UpdateCounters(float smoothFrameTime, int pingMs, bool isMaster, Rgba notMasterGrey)
    {
        Rgba colour = isMaster ? Rgba.White : notMasterGrey;
        // A frame time of zero, as before the first measured frame, gives 0 instead of a division
        // by zero; 0.0167 gives 59.9, shown as 60.
        int fps = smoothFrameTime > 0f ? (int)MathF.Round(1f / smoothFrameTime) : 0;
        // Texts change only when their number does: no garbage per frame.
        if (fps != mShownFps)
        {
            mShownFps = fps;
            Fps.Text = fps.ToString(CultureInfo.InvariantCulture);
        }
        if (pingMs != mShownPing)
        {
            mShownPing = pingMs;
            Ping.Text = pingMs.ToString(CultureInfo.InvariantCulture) + "ms";
        }
        // Set on each call, outside the number checks, because the master can change while both
        // numbers stay the same.
        Fps.Color = colour;
        Ping.Color = colour;
        if (!mVignetteRunning)
        {
            return;
        }
        // Checked before advancing, so the pulse ends on the call after progress has reached 1,
        // and the image is hidden rather than left drawing transparently.
        if (mVignetteProgress >= 1f)
        {
            mVignetteRunning = false;
            Vignetting.Visible = false;
            return;
        }
        mVignetteProgress += smoothFrameTime / mVignetteDuration;
        // A full sine turn with its negative half cut to 0: the red rises to 60/255, about 0.24,
        // at progress 0.25, is gone at 0.5 and stays away for the rest. A pulse of 0.4 seconds is
        // thus visible for about 0.2.
        float alpha = MathF.Max(0f, MathF.Sin(2f * MathF.PI * mVignetteProgress)) * 60f / 255f;
        Vignetting.Color = VIGNETTE.WithAlpha(alpha);
    }
}
