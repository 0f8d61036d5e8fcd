/*
 * Builds the building controls of the match HUD in its constructor and leaves every decision to
 * the caller. Clicks go out through the four callbacks; the caller passes in the building, the
 * gold and the positions through ShowPopup, MovePopup and ShowGoldOnKill. Neither the chosen
 * building nor the player's gold is stored, so the popup shows the state of the last ShowPopup
 * call. Captions start with built-in words; Translate has to be set before ApplyTexts or ShowPopup
 * for the player's language to appear.
 */
using System.Globalization;
using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The building part of the match HUD, beside the buy buttons: one toggle per building type, the sell/upgrade
/// popup that follows its building, and the gold label over a destroyed building.
/// </summary>
public sealed class BuildingHud
{
    public const string TOGGLE_PREFIX = "BuildingToggle_";

    /// <summary>
    /// Dark ink for writing on the bright buttons: the toggles' names and prices and the popup's
    /// upgrade title.
    /// </summary>
    private static readonly Rgba TOGGLE_INK = new(0.2f, 0.13f, 0.05f, 1f);
    private static readonly Rgba TOGGLE_TINT = new(0.45f, 0.62f, 0.9f, 1f);
    public const string POPUP = "SellOrUpgradePopup";
    public const string SELL_BUTTON = "SellButton";
    public const string UPGRADE_BUTTON = "UpgradeButton";
    public const string REPAIR_BUTTON = "RepairButton";
    public const string GOLD_ON_KILL = "GoldOnKill";

    private static readonly Rgba PRICE_OK = Rgba.White;
    private static readonly Rgba PRICE_TOO_HIGH = Rgba.Red;

    /// <summary>
    /// Indexed by building type, like the labels below. The same index reads the templates and is
    /// cast to BuildingType in ApplyTexts, so all three must keep the same order.
    /// </summary>
    private readonly UiToggle[] mToggles = new UiToggle[BuildingContent.LORD_TYPES_COUNT];
    private readonly UiText[] mToggleLabels = new UiText[BuildingContent.LORD_TYPES_COUNT];
    private readonly UiTween mGoldOnKillTween;

    /// <summary>
    /// The toggle callback gets the new on/off state, the hold callback the type index. Sell and
    /// upgrade get no argument, so the caller must know which building the popup stands for.
    /// </summary>
    public BuildingHud(UiSystem ui, UiCanvas canvas, BuildingContent content, Action<bool> buildingToggleChanged,
        Action<int> holdBuyBuilding, Action sell, Action upgrade)
    {
        // Lets the player switch the chosen type off again and have none selected.
        var group = new UiToggleGroup { AllowSwitchOff = true };
        for (int type = 0; type < mToggles.Length; type++)
        {
            BuildingStats stats = content.Templates[type];
            // A gold button like the soldiers' ones: the building's first-level picture, its name and price.
            var toggle = new UiToggle(TOGGLE_PREFIX + type)
            {
                Group = group,
                UserData = type,
                SpriteName = "UiButton",
                CheckSpriteName = "UiButtonPressed",
            };
            canvas.Add(toggle);
            // Stacked upwards from the bottom left: type 0 at y -170, type 1 at -242, type 2 at
            // -314. The step of 72 leaves 8 between buttons 64 high.
            toggle.SetFixed(new Vector2(0f, 1f), new Vector2(84f, -170f - type * 72f), new Vector2(148f, 64f));
            // The sprite names come from the type's name, so each type needs a picture ending in
            // "_0" and an overlay with "_tint" after that.
            string picture = stats.Type + "_0";
            UiImage image = toggle.Add(new UiImage(TOGGLE_PREFIX + type + "_Picture", picture) { PreserveAspect = true });
            image.SetFixed(new Vector2(0f, 0.5f), new Vector2(30f, -2f), new Vector2(52f, 52f));
            UiImage tint = image.Add(new UiImage(TOGGLE_PREFIX + type + "_Tint", picture + "_tint") { Color = TOGGLE_TINT, PreserveAspect = true });
            // A child stretched over the picture, so the coloured overlay keeps the picture's
            // place and size.
            tint.Stretch();
            // Shows the enum name until ApplyTexts replaces it.
            var text = new UiText(TOGGLE_PREFIX + type + "_Label", stats.Type.ToString()) { FontSize = 16f, Color = TOGGLE_INK };
            toggle.Add(text);
            mToggleLabels[type] = text;
            text.SetFixed(new Vector2(1f, 0.5f), new Vector2(-44f, -13f), new Vector2(84f, 20f));
            UiImage coin = toggle.Add(new UiImage(TOGGLE_PREFIX + type + "_Coin", "IconCoin") { PreserveAspect = true });
            coin.SetFixed(new Vector2(1f, 0.5f), new Vector2(-70f, 10f), new Vector2(18f, 18f));
            // Written once from the template; no reference is kept, so a later change of price
            // would not appear here.
            UiText price = toggle.Add(new UiText(TOGGLE_PREFIX + type + "_Price", stats.Price.ToString(CultureInfo.InvariantCulture))
            {
                FontSize = 20f,
                Color = TOGGLE_INK,
                Alignment = TextAlignment.Left,
            });
            price.SetFixed(new Vector2(1f, 0.5f), new Vector2(-32f, 10f), new Vector2(56f, 24f));
            // A for loop has one variable for all its rounds. Without this copy each handler would
            // pass its final value, the number of types, instead of its own.
            int captured = type;
            // Switching a building on starts placing it at once; every change re-reads the selection.
            toggle.ValueChanged += on =>
            {
                // Switching on calls the hold first, so placing has been requested when the caller
                // hears of the change; switching off only reports the change.
                if (on)
                {
                    holdBuyBuilding(captured);
                }
                buildingToggleChanged(on);
            };
            mToggles[type] = toggle;
        }

        // The pivot is the middle of the bottom edge, so the popup stands above the point it is
        // placed at.
        Popup = new UiPanel(POPUP) { Color = new Rgba(0f, 0f, 0f, 0.6f), Visible = false, Pivot = new Vector2(0.5f, 1f) };
        canvas.Add(Popup);
        // Only the size matters here; ShowPopup sets the position before the panel becomes
        // visible.
        Popup.SetFixed(Vector2.Zero, Vector2.Zero, new Vector2(260f, 120f));
        SellButton = new UiButton(SELL_BUTTON, "Sell") { SpriteName = "UiButton" };
        Popup.Add(SellButton);
        SellButton.SetFixed(new Vector2(0f, 0.5f), new Vector2(65f, 0f), new Vector2(110f, 90f));
        SellButton.Clicked += sell;
        UpgradeButton = new UiButton(UPGRADE_BUTTON, "") { SpriteName = "UiButton" };
        Popup.Add(UpgradeButton);
        UpgradeButton.SetFixed(new Vector2(1f, 0.5f), new Vector2(-65f, 0f), new Vector2(110f, 90f));
        UpgradeButton.Clicked += upgrade;
        // Three lines, each saying what it is: "Upgrade", what the next level gives, and what it costs.
        // Dark ink: the light caption colour vanished into the button's bright top band.
        UpgradeTitle = new UiText("UpgradeTitle", "Upgrade") { FontSize = 15f, Color = TOGGLE_INK };
        UpgradeButton.Add(UpgradeTitle);
        UpgradeTitle.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(104f, 18f));
        UpgradeImage = new UiImage("UpgradeImage", "IconFood") { PreserveAspect = true };
        UpgradeButton.Add(UpgradeImage);
        UpgradeImage.SetFixed(new Vector2(0f, 0.5f), new Vector2(14f, -2f), new Vector2(22f, 22f));
        UpgradeInfo = new UiText("UpgradeInfo", "") { FontSize = 15f, Alignment = TextAlignment.Left };
        UpgradeButton.Add(UpgradeInfo);
        UpgradeInfo.SetFixed(new Vector2(0f, 0.5f), new Vector2(68f, -2f), new Vector2(80f, 20f));
        UpgradeCoin = new UiImage("UpgradeCoin", "IconCoin") { PreserveAspect = true };
        UpgradeButton.Add(UpgradeCoin);
        UpgradeCoin.SetFixed(new Vector2(0f, 1f), new Vector2(16f, -18f), new Vector2(18f, 18f));
        UpgradePrice = new UiText("UpgradePrice", "") { FontSize = 16f, Alignment = TextAlignment.Left };
        UpgradeButton.Add(UpgradePrice);
        UpgradePrice.SetFixed(new Vector2(0f, 1f), new Vector2(64f, -18f), new Vector2(82f, 22f));
        // Lies on the same rectangle as the upgrade button, so at most one of the two may be
        // visible; ShowPopup sets both on each call.
        RepairButton = new UiButton(REPAIR_BUTTON, "Repair") { SpriteName = "UiButton", Visible = false };
        Popup.Add(RepairButton);
        RepairButton.SetFixed(new Vector2(1f, 0.5f), new Vector2(-65f, 0f), new Vector2(110f, 90f));
        // Repair runs the same callback as upgrade. Nothing in the call tells them apart; the
        // building's own state has to.
        RepairButton.Clicked += upgrade;
        RepairPrice = new UiText("RepairPrice", "") { FontSize = 20f };
        RepairButton.Add(RepairPrice);
        RepairPrice.SetFixed(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(100f, 24f));

        // A clear panel that only carries the text, so the tween fades and scales both together.
        // The centred pivot keeps the label in the middle of its point.
        GoldOnKill = new UiPanel(GOLD_ON_KILL) { Color = Rgba.Clear, Visible = false, Pivot = new Vector2(0.5f, 0.5f) };
        canvas.Add(GoldOnKill);
        GoldOnKill.SetFixed(Vector2.Zero, Vector2.Zero, new Vector2(200f, 48f));
        GoldOnKillText = new UiText("GoldOnKillText", "") { FontSize = 34f, Color = new Rgba(1f, 0.85f, 0.2f, 1f) };
        GoldOnKill.Add(GoldOnKillText);
        GoldOnKillText.Stretch();
        mGoldOnKillTween = ui.CreateTween(GoldOnKill, UiTweenKind.FadeAndScale, 0.2f);
    }

    public IReadOnlyList<UiToggle> BuildingToggles => mToggles;
    public UiPanel Popup { get; }
    public UiButton SellButton { get; }
    public UiButton UpgradeButton { get; }
    public UiButton RepairButton { get; }
    public UiText UpgradePrice { get; }
    public UiText RepairPrice { get; }
    public UiText UpgradeInfo { get; }
    public UiText UpgradeTitle { get; }
    public UiImage UpgradeCoin { get; }
    public UiImage UpgradeImage { get; }
    public UiPanel GoldOnKill { get; }
    public UiText GoldOnKillText { get; }

    /// <summary>Fills and shows the popup for a building: upgrade offer, or a repair when it is at the top level.</summary>
    public void ShowPopup(Building building, int gold, Vector2 at)
    {
        // One price serves both offers: the repair text below shows the upgrade price too.
        int price = building.GetUpgradePrice();
        string priceText = price.ToString(CultureInfo.InvariantCulture);
        // Gold equal to the price is enough: 100 for 100 stays white, 99 turns red. Only the
        // colour changes; the button itself is left as it is.
        Rgba priceColor = gold < price ? PRICE_TOO_HIGH : PRICE_OK;
        if (building.CanUpgrade())
        {
            UpgradeButton.Visible = true;
            UpgradeImage.SpriteName = building.Stats.UpgradeInfoImage;
            UpgradeInfo.Text = UpgradeEffectText(building.Stats, building.GetUpgradeInfoText());
            UpgradePrice.Text = priceText + " " + Translate("Building.Gold");
            UpgradePrice.Color = priceColor;
            RepairButton.Visible = false;
        }
        else
        {
            UpgradeButton.Visible = false;
            // A building that can't be upgraded and has full HP gets neither button, which leaves
            // only Sell. The price below is filled in all the same and stays hidden with its
            // button.
            RepairButton.Visible = building.HP < building.MaxHP;
            RepairPrice.Text = priceText + " " + Translate("Building.Gold");
            RepairPrice.Color = priceColor;
        }
        Popup.PlaceAt(at);
        Popup.Visible = true;
    }

    /// <summary>Puts the player's language on the building names and the popup's captions.</summary>
    public Func<string, string> Translate { get; set; } = text => text;

    /// <summary>The fixed labels in the player's language; again after every change of language.</summary>
    public void ApplyTexts()
    {
        for (int type = 0; type < mToggleLabels.Length; type++)
        {
            // The key is built from the enum name. With the default Translate, which returns its
            // input, the key itself would appear on the button.
            mToggleLabels[type].Text = Translate("Building." + (BuildingType)type);
        }
        // The gold word and the effect line are not set here; ShowPopup translates them each time
        // it runs.
        SellButton.Text = Translate("Building.Sell");
        RepairButton.Text = Translate("Building.Repair");
        UpgradeTitle.Text = Translate("Building.Upgrade");
    }

    /// <summary>What the next level brings, named: "Food 70", "Damage +30%", "Gold +1/s".</summary>
    public string UpgradeEffectText(BuildingStats stats, string effect)
    {
        // No effect text means an empty line, not a caption without a value.
        if (effect.Length == 0)
        {
            return "";
        }
        // The first match wins: a building that raises both damage and gold is described by its
        // damage, and one that raises neither falls through to food.
        string key = stats.DamageUpgrade > 0f ? "Building.DamageEffect"
            : stats.GoldUpgrade > 0 ? "Building.GoldEffect"
            : "Building.FoodEffect";
        // The translated text is the format string: it needs {0} where the value goes. Without it
        // the value is dropped, and a stray brace makes string.Format throw.
        return string.Format(CultureInfo.InvariantCulture, Translate(key), effect);
    }

    public void HidePopup() => Popup.Visible = false;

    /// <summary>
    /// Moves the popup only; its price and buttons stay as ShowPopup left them, so this can be
    /// called often while the view moves.
    /// </summary>
    public void MovePopup(Vector2 at) => Popup.PlaceAt(at);

    /// <summary>"+gold" over the destroyed building: in, a short hold, out.</summary>
    public void ShowGoldOnKill(Vector2 at, int gold)
    {
        // There is one label for all kills: a second one during the hold moves it and overwrites
        // the first amount.
        GoldOnKill.PlaceAt(at);
        GoldOnKillText.Text = "+" + gold.ToString(CultureInfo.InvariantCulture);
        // The panel is built hidden and nothing else here shows it, so its visibility is left to
        // the tween.
        mGoldOnKillTween.ShowThenHide(0.5f);
    }
}
