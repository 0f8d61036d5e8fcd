using Hexlords.Engine;

namespace Hexlords.Game;

// The local player's HUD economy and commands: gold and food counters, the alert line, buy buttons, taps.
public sealed partial class Game
{
    /// <summary>Taps this close to the bottom edge belong to the HUD buttons.</summary>
    public const float HUD_STRIP_PIXELS = 100f;

    private int mPreviousGold;

    /// <summary>Shows a one-line alert that fades out after <c>MessageDuration</c>.</summary>
    public void DisplayMessage(string message)
    {
        Hud?.ShowAlert(message, App.Time.RealTimeSinceStartup);
    }

    public void ClearMessage() => Hud?.ClearAlert();

    /// <summary>The gold counter; with <paramref name="animate"/> the change is labelled beside it.</summary>
    public void UpdateGold(int gold, bool animate)
    {
        if (animate)
        {
            Hud?.ShowGoldChange(GoldChangeText(gold - mPreviousGold));
        }
        Hud?.SetGold(gold);
        mPreviousGold = gold;
    }

    /// <summary>"+30" for a gain, "-50" for a loss, "0" for none.</summary>
    public static string GoldChangeText(int change) =>
        change > 0 ? "+" + change : change.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The food counter against the cap, red when the army eats more than the cap allows.</summary>
    public void UpdateFood(int food, int maxFood)
    {
        int shown = Math.Min(maxFood, Settings.MaxPop);
        Hud?.SetFood(food + "/" + shown, shown < food);
        if (food > Stats.MaxPop)
        {
            Stats.MaxPop = food;
        }
    }

    /// <summary>Press of a buy button: one soldier at once, then the held repeat.</summary>
    public void HoldBuySoldier(int type)
    {
        if (MyPlayer == null || type < 0 || type >= HeldButtons.Length)
        {
            return;
        }
        HeldButtons[type] = true;
        MyPlayer.BuySoldier(type, true);
    }

    public void ReleaseBuySoldier(int type)
    {
        if (type >= 0 && type < HeldButtons.Length)
        {
            HeldButtons[type] = false;
        }
    }

    public void ReleaseAllSoldierButtons() => Array.Clear(HeldButtons);

    /// <summary>Buy buttons are disabled during a fight.</summary>
    public void SetButtonsInteractable(bool interactable) => Hud?.SetBuyButtonsInteractable(interactable);

    public void ShowHitFeedback() => Hud?.ShowHitFeedback(Settings.HitFeedbackDuration);

    /// <summary>The out-of-bounds panel with its countdown; also turns the picture grey.</summary>
    internal void SetOutOfBounds(bool outside, float countdown, float fill)
    {
        App.Camera.GrayScale = outside;
        Hud?.SetOutOfBounds(outside, countdown, fill);
    }

    internal void HideOutOfBoundsPanel() => Hud?.SetOutOfBounds(false, 0f, 0f);

    private void UpdateTap()
    {
        Input input = App.Input;
        bool released = input.GetButtonUp(InputNames.TAP);
        if (!input.GetButtonDown(InputNames.TAP) && !released)
        {
            return;
        }
        OnMouseClick(released);
    }

    /// <summary>A press or release of "Tap" on the world.</summary>
    public void OnMouseClick(bool released) => HandleTap(released);
}
