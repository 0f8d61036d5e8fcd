/*
 * Shows one catalogue item in the shop's row and passes clicks on to the Shop that created it. The
 * constructor builds all elements once; Init then gives the widget another item whenever the row
 * is refilled. UpdateButtons derives texts and visibility entirely from the item, its ownership
 * and the sign-in state, so it can be called at any time after a change. The widget stores no
 * ownership itself but asks the Shop each time.
 */
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// One widget of the shop's row: the skin's picture, name and price, and the one button that fits its state —
/// "Equipped", "Equip" for an owned skin, or the unlock of its condition (buy for gems, or a social action).
/// </summary>
public sealed class ShopItem
{
    public const float WIDTH = 196f;
    public const float HEIGHT = 360f;
    private const float TIP_SECONDS = 1.5f;

    private readonly Shop mShop;
    /// <summary>
    /// Indexed by the number of the unlock condition, with slot 0 used for the select button. The
    /// size relies on ShareOnFb being the highest condition; a later one would need a larger array.
    /// </summary>
    private readonly UiButton[] mButtons = new UiButton[(int)UnlockCondition.ShareOnFb + 1];

    public ShopItem(Shop shop, UiElement parent, int slot, float x, float y)
    {
        mShop = shop;
        string name = "ShopItem" + slot;
        Root = MenuWidgets.Card(parent, name, x, y, WIDTH, HEIGHT);
        EquippedImage = Root.Add(new UiImage(name + "EquippedGlow", "White") { Color = MenuWidgets.GOOD.WithAlpha(0.22f), Visible = false });
        MenuWidgets.Place(EquippedImage, 10f, 10f, WIDTH - 20f, HEIGHT - 20f);
        Picture = MenuWidgets.Figure(Root, name + "Picture", 18f, 16f, WIDTH - 36f);
        NameText = MenuWidgets.Text(Root, name + "Name", 8f, 186f, WIDTH - 16f, 30f, 21f, MenuWidgets.SOFT, TextAlignment.Center);
        PriceIcon = Root.Add(new UiImage(name + "PriceIcon", "IconGems") { PreserveAspect = true });
        MenuWidgets.Place(PriceIcon, 56f, 222f, 26f, 26f);
        PriceText = MenuWidgets.Text(Root, name + "Price", 86f, 220f, 90f, 30f, 22f, MenuWidgets.GEM);
        // A button in looks only: it cannot be pressed and marks the equipped state. It has the
        // same place as the buttons built below, so no more than one may be visible.
        EquippedButton = MenuWidgets.Button(Root, name + "Equipped", 18f, 282f, WIDTH - 36f, 56f, 22f);
        EquippedButton.Interactable = false;
        for (int i = 0; i < mButtons.Length; i++)
        {
            var condition = (UnlockCondition)i;
            UiButton button = MenuWidgets.Button(Root, name + (i == 0 ? "Select" : condition.ToString()), 18f, 282f, WIDTH - 36f, 56f, 22f);
            // Slot 0 equips and the Buy slot spends gems; the remaining conditions share the
            // social handler, which reads the condition from the item.
            button.Clicked += i switch
            {
                0 => OnClickSelect,
                (int)UnlockCondition.Buy => OnClickBuy,
                _ => OnClickSocial,
            };
            mButtons[i] = button;
        }
        // Lies where the buy button is and replaces it while the player is signed out.
        LoginNotice = MenuWidgets.Text(Root, name + "LoginNotice", 8f, 290f, WIDTH - 16f, 40f, 19f, MenuWidgets.DIM, TextAlignment.Center);
        Tip = Root.Add(new UiPanel(name + "Tip") { SpriteName = "UiPanel", Color = Rgba.White, Visible = false });
        MenuWidgets.Place(Tip, 8f, 236f, WIDTH - 16f, 44f);
        TipText = MenuWidgets.Text(Tip, name + "TipText", 0f, 6f, WIDTH - 16f, 32f, 19f, MenuWidgets.WARN, TextAlignment.Center);
    }

    public UiPanel Root { get; }
    public UiImage EquippedImage { get; }
    public UiElement Picture { get; }
    public UiText NameText { get; }
    public UiImage PriceIcon { get; }
    public UiText PriceText { get; }
    public UiButton EquippedButton { get; }
    public UiText LoginNotice { get; }
    public UiPanel Tip { get; }
    public UiText TipText { get; }

    /// <summary>The select button (index 0) and the unlock button of each condition.</summary>
    public IReadOnlyList<UiButton> Buttons => mButtons;

    /// <summary>
    /// Null until the first Init; the methods that read it check for that.
    /// </summary>
    public ShopItemInfo? ItemInfo { get; private set; }

    /// <summary>Gems the cloud asks for the item (0 for any item not bought for gems).</summary>
    public uint ItemPrice { get; private set; }

    /// <summary>
    /// Stores item and price before UpdateButtons, which reads both. The tip is hidden because it
    /// may belong to the item shown here before.
    /// </summary>
    public void Init(ShopItemInfo info, uint price)
    {
        ItemInfo = info;
        ItemPrice = price;
        Root.Visible = true;
        Tip.Visible = false;
        MenuWidgets.ShowFigure(Picture, info);
        UpdateButtons();
    }

    public bool IsOwned() => ItemInfo != null && mShop.IsOwned(ItemInfo);

    public bool IsEquipped() => ItemInfo != null && mShop.IsEquipped(ItemInfo);

    /// <summary>Texts and buttons for the item's state; called again after every change and language switch.</summary>
    public void UpdateButtons()
    {
        // Reached before any Init when the Shop applies its texts in Awake.
        if (ItemInfo == null)
        {
            return;
        }
        Translator texts = mShop.Texts;
        NameText.Text = texts[ItemInfo.DisplayName];
        bool buy = ItemInfo.UnlockCondition == UnlockCondition.Buy;
        bool owned = IsOwned();
        bool equipped = IsEquipped();
        PriceIcon.Visible = buy && !owned;
        PriceText.Text = buy ? ItemPrice.ToString(System.Globalization.CultureInfo.InvariantCulture) : texts["Shop.Free"];
        PriceText.Color = buy ? MenuWidgets.GEM : MenuWidgets.DIM;
        PriceText.Visible = !owned;
        // A price starts at 86, just right of the icon that ends at 82. Without an icon the text
        // takes the width of 180 from x 8 and is centred.
        MenuWidgets.Place(PriceText, buy ? 86f : 8f, 220f, buy ? 90f : WIDTH - 16f, 30f);
        PriceText.Alignment = buy ? TextAlignment.Left : TextAlignment.Center;
        LoginNotice.Visible = false;
        EquippedImage.Visible = equipped;
        EquippedButton.Visible = equipped;
        EquippedButton.Text = texts["Shop.Equipped"];
        // Owned and equipped shows the marker, owned alone shows select, and not owned shows the
        // button of the item's condition.
        mButtons[0].Visible = owned && !equipped;
        mButtons[0].Text = texts["Shop.Select"];
        for (int i = 1; i < mButtons.Length; i++)
        {
            mButtons[i].Visible = !owned && (int)ItemInfo.UnlockCondition == i;
            // Other captions take their key from the condition's name, such as "Shop.ShareOnFb",
            // so renaming an enum value changes the key.
            mButtons[i].Text = i == (int)UnlockCondition.Buy ? texts["Shop.Buy"] : texts["Shop." + (UnlockCondition)i];
        }
        // Has to follow the loop, which has just made the buy button visible.
        if (buy && !owned && !mShop.IsSignedIn)
        {
            LoginNotice.Visible = true;
            LoginNotice.Text = texts["Shop.LoginToBuy"];
            mButtons[(int)UnlockCondition.Buy].Visible = false;
        }
    }

    private void OnClickSelect()
    {
        if (ItemInfo != null)
        {
            mShop.Equip(ItemInfo);
        }
    }

    private void OnClickBuy()
    {
        // The connection is checked before the gems, so an offline player sees the connection
        // panel rather than the tip.
        if (ItemInfo == null || !mShop.CheckConnection())
        {
            return;
        }
        // An exact balance is enough: 100 gems buy an item priced 100. int and uint are compared
        // as long, so a negative balance counts as too few.
        if (mShop.Gems < ItemPrice)
        {
            ShowTip();
            return;
        }
        mShop.Buy(ItemInfo, ItemPrice);
    }

    private void OnClickSocial()
    {
        if (ItemInfo != null && mShop.CheckConnection())
        {
            mShop.UnlockBySocialAction(ItemInfo);
        }
    }

    private void ShowTip()
    {
        TipText.Text = mShop.Texts["Shop.NotEnoughGems"];
        Tip.Visible = true;
        // The widget's name in the timer key keeps the tips of different widgets apart.
        mShop.App.Timers.Schedule(mShop, "CloseTip" + Root.Name, TIP_SECONDS, CloseTip);
    }

    public void CloseTip() => Tip.Visible = false;
}
