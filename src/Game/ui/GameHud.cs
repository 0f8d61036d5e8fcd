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

    private readonly List<UiButton> mBuyButtons = new();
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
        Money = Text("Money", "0", new Vector2(0f, 0f), new Vector2(130f, 36f), new Vector2(200f, 40f), 30f, TextAlignment.Left);
        GoldAnimValue = Text("GoldAnimValue", "", new Vector2(0f, 0f), new Vector2(130f, 76f), new Vector2(200f, 32f), 24f, TextAlignment.Left);
        GoldAnimValue.Visible = false;
        FoodText = Text("FoodText", "0/0", new Vector2(0f, 0f), new Vector2(370f, 36f), new Vector2(200f, 40f), 30f, TextAlignment.Left);
        Alert = Text("Alert", "", new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(900f, 44f), 30f, TextAlignment.Center);
        Alert.Visible = false;
        Fps = Text("FPS", "", new Vector2(1f, 0f), new Vector2(-60f, 24f), new Vector2(100f, 28f), 20f, TextAlignment.Right);
        Ping = Text("Ping", "", new Vector2(1f, 0f), new Vector2(-60f, 52f), new Vector2(100f, 28f), 20f, TextAlignment.Right);

        Vignetting = new UiImage("Vignetting", "White") { Color = VIGNETTE, Visible = false };
        Canvas.Add(Vignetting);
        Vignetting.Stretch();

        OutOfBounds = new UiPanel("OutOfBounds") { Color = new Rgba(0f, 0f, 0f, 0.55f), Visible = false };
        Canvas.Add(OutOfBounds);
        OutOfBounds.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(420f, 140f));
        var warning = new UiText("OutOfBoundsText", "Back to the map!") { FontSize = 28f };
        OutOfBounds.Add(warning);
        warning.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(400f, 40f));
        Countdown = new UiText("Countdown", "") { FontSize = 40f };
        OutOfBounds.Add(Countdown);
        Countdown.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 82f), new Vector2(120f, 48f));
        CountdownFill = new UiImage("CountdownFill", "White") { Color = new Rgba(1f, 0.8f, 0.2f, 1f), FillAmount = 1f };
        OutOfBounds.Add(CountdownFill);
        CountdownFill.SetFixed(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(380f, 10f));

        WinInfo = Text("WinInfo", "Destroy the fortress to win!", new Vector2(0.5f, 0f), new Vector2(0f, 96f), new Vector2(700f, 36f), 24f, TextAlignment.Center);
        WinInfo.Visible = false;

        Buttons = new UiPanel("Buttons") { Color = new Rgba(0f, 0f, 0f, 0.35f) };
        Canvas.Add(Buttons);
        Buttons.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        Buttons.SetOffsets(new Vector2(0f, -BUTTON_STRIP_HEIGHT), Vector2.Zero);
        int count = GameContent.TYPES_COUNT - 1;
        float width = 120f;
        float gap = 8f;
        float left = -(count * width + (count - 1) * gap) / 2f + width / 2f;
        for (int type = 1; type < GameContent.TYPES_COUNT; type++)
        {
            SoldierStats stats = content[(SoldierType)type];
            string label = stats.Type + "\n" + stats.Price.ToString(CultureInfo.InvariantCulture);
            var button = new UiButton(BUY_BUTTON_PREFIX + type, label) { SpriteName = "UiButton", UserData = type };
            Buttons.Add(button);
            button.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(left + (type - 1) * (width + gap), 0f), new Vector2(width, 80f));
            int captured = type;
            button.PointerDown += () => hold(captured);
            button.PointerUp += () => release(captured);
            mBuyButtons.Add(button);
        }
        ButtonSplit = new UiButton("ButtonSplit", "Split") { SpriteName = "UiRoundButton", Visible = false };
        Canvas.Add(ButtonSplit);
        ButtonSplit.SetFixed(new Vector2(1f, 1f), new Vector2(-80f, -BUTTON_STRIP_HEIGHT - 70f), new Vector2(100f, 100f));
    }

    public UiCanvas Canvas { get; }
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
    public IReadOnlyList<UiButton> BuyButtons => mBuyButtons;

    private UiText Text(string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAlignment alignment)
    {
        var element = new UiText(name, text) { FontSize = fontSize, Alignment = alignment };
        Canvas.Add(element);
        element.SetFixed(anchor, position, size);
        return element;
    }

    public void ShowGameCanvas(bool shown) => Canvas.Visible = shown;

    public void ShowWinInfo(bool shown) => WinInfo.Visible = shown;

    public void SetGold(int gold) => Money.Text = gold.ToString(CultureInfo.InvariantCulture);

    public void ShowGoldChange(string text)
    {
        GoldAnimValue.Text = text;
        GoldAnimValue.Visible = true;
        GoldAnimValue.Alpha = 1f;
        mGoldChangeShownAt = float.NaN;
    }

    public void SetFood(string text, bool over)
    {
        FoodText.Text = text;
        FoodText.Color = over ? FOOD_OVER : Rgba.White;
    }

    public void ShowAlert(string message, float now)
    {
        Alert.Color = Rgba.White;
        Alert.Text = message;
        Alert.Visible = true;
        Alert.Alpha = 1f;
        mAlertShownAt = now;
    }

    public void ClearAlert()
    {
        Alert.Text = "";
        Alert.Visible = false;
    }

    /// <summary>Opaque until about 70 % of its life, then fading to nothing; a new message restarts it.</summary>
    public void FadeAlert(float now, float duration)
    {
        if (float.IsNaN(mGoldChangeShownAt))
        {
            mGoldChangeShownAt = now;
        }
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
        Alert.Alpha = Math.Clamp(2f - 2f * t * t, 0f, 1f);
    }

    public void SetBuyButtonsInteractable(bool interactable)
    {
        if (mBuyButtons.Count == 0 || mBuyButtons[0].Interactable == interactable)
        {
            return;
        }
        foreach (UiButton button in mBuyButtons)
        {
            button.Interactable = interactable;
        }
    }

    public void SetOutOfBounds(bool shown, float countdown, float fill)
    {
        OutOfBounds.Visible = shown;
        if (shown)
        {
            Countdown.Text = countdown.ToString("0", CultureInfo.InvariantCulture);
            CountdownFill.FillAmount = Math.Clamp(fill, 0f, 1f);
        }
    }

    /// <summary>A red pulse over the screen; a pulse already running is not restarted.</summary>
    public void ShowHitFeedback(float duration)
    {
        if (mVignetteRunning)
        {
            return;
        }
        mVignetteRunning = true;
        mVignetteProgress = 0f;
        mVignetteDuration = MathF.Max(duration, 0.01f);
        Vignetting.Visible = true;
    }

    /// <summary>Per frame: the counters and the vignette pulse.</summary>
    public void UpdateCounters(float smoothFrameTime, int pingMs, bool isMaster, Rgba notMasterGrey)
    {
        Rgba colour = isMaster ? Rgba.White : notMasterGrey;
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
        Fps.Color = colour;
        Ping.Color = colour;
        if (!mVignetteRunning)
        {
            return;
        }
        if (mVignetteProgress >= 1f)
        {
            mVignetteRunning = false;
            Vignetting.Visible = false;
            return;
        }
        mVignetteProgress += smoothFrameTime / mVignetteDuration;
        float alpha = MathF.Max(0f, MathF.Sin(2f * MathF.PI * mVignetteProgress)) * 60f / 255f;
        Vignetting.Color = VIGNETTE.WithAlpha(alpha);
    }
}
