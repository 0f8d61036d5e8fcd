/*
 * Shows one slot in one of three looks, locked, empty or filled, and passes taps on to the owning
 * CardsSlots. Init reads the slot's state and card from CardLoadout and sets the visibility of the
 * three layers. OnClickSlot acts on the State stored by the last Init, so Init has to run again
 * after the loadout, the unlocked slots or the purchase state change.
 */
using System.Globalization;
using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// One card slot of the home screen: its card, "empty", or locked — with the gem price when it is the next one
/// to buy. A tap opens the inventory for an open slot and buys the next locked one.
/// </summary>
public sealed class CardSlot
{
    private readonly CardsSlots mSlots;
    private readonly UiPanel mEmpty;
    private readonly UiPanel mLocked;
    private readonly UiText mLockedText;
    private readonly UiText mPriceText;
    /// <summary>
    /// Written only while the slot is not open; an opened slot keeps the last price read, or 0 if
    /// there was none.
    /// </summary>
    private int mPrice;

    public CardSlot(CardsSlots slots, UiElement parent, int index)
    {
        mSlots = slots;
        Index = index;
        string name = "CardSlot_" + index.ToString(CultureInfo.InvariantCulture);
        // Gets no position or size here, so the creator has to place it; the three layers stretch
        // to fill it.
        Root = parent.Add(new UiButton(name) { SpriteName = "White", Color = new Rgba(1f, 1f, 1f, 0f), PressedColor = Rgba.White });
        Root.Clicked += OnClickSlot;
        mEmpty = Root.Add(new UiPanel(name + "_Empty") { SpriteName = "CardFrame", Color = new Rgba(0.55f, 0.5f, 0.62f, 0.9f) });
        mEmpty.Stretch();
        CardsUi.Text(mEmpty, name + "_Plus", "+", new Vector2(0.5f, 0.5f), new Vector2(0f, -14f), new Vector2(80f, 80f), 64f, CardsUi.LIGHT);
        CardsUi.Text(mEmpty, name + "_EmptyText", "Cards.AddCard", new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(120f, 26f), 17f, CardsUi.LIGHT);
        // Built without an inventory, so the face takes no taps itself and shows no slot marker.
        CurrentCard = new Card(Root, name + "_Card", null);
        CurrentCard.Root.Stretch();
        mLocked = Root.Add(new UiPanel(name + "_Locked") { SpriteName = "UiPanel" });
        mLocked.Stretch();
        mLockedText = CardsUi.Text(mLocked, name + "_LockedText", "", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(120f, 30f), 20f, CardsUi.MUTED);
        mPriceText = CardsUi.GemPrice(mLocked, name + "_Price", new Vector2(0.5f, 1f), new Vector2(0f, -50f), 22f, CardsUi.LIGHT);
    }

    public UiButton Root { get; }

    public int Index { get; }

    /// <summary>Id of the card shown, "" when none.</summary>
    public string Id { get; private set; } = "";

    public SlotState State { get; private set; }

    public Card CurrentCard { get; }

    public bool IsEmpty => mEmpty.Visible;

    public int Price => mPrice;

    /// <summary>Redraws the slot from the profile.</summary>
    public void Init()
    {
        CardLoadout loadout = CardLoadout.Get;
        Id = "";
        State = loadout.GetSlotState(Index);
        bool open = State == SlotState.Open;
        mLocked.Visible = !open;
        // Both are hidden first, so the early return for a slot that is not open leaves just the
        // locked panel.
        mEmpty.Visible = false;
        CurrentCard.Root.Visible = false;
        if (!open)
        {
            mPrice = CardsManager.Get.GetSlotPrice(Index);
            mPriceText.Text = mPrice.ToString(CultureInfo.InvariantCulture);
            // Hides the whole price plate, icon included, through the text's parent. A slot that
            // cannot be bought yet shows "Cards.Locked" without a price, though Price still holds
            // it.
            mPriceText.Parent!.Visible = State == SlotState.Locked;
            CardsTexts.Current.Bind(mLockedText, State == SlotState.Locked ? "Cards.Unlock" : "Cards.Locked");
            // Only the next slot to buy takes taps, and not while another purchase is running.
            Root.Interactable = State == SlotState.Locked && !CardPurchases.Get.IsBusy;
            return;
        }
        Root.Interactable = true;
        CardDesc? card = loadout.GetSlotCard(Index);
        mEmpty.Visible = card == null;
        if (card != null)
        {
            Id = card.Id;
            CurrentCard.Root.Visible = true;
            CurrentCard.Init(card, Index);
        }
    }

    private void OnClickSlot()
    {
        // A slot whose Root is not attached to a UI system counts as having no profile and ends in
        // the no-connection message.
        ICardsProfile? profile = Root.System == null ? null : mSlots.Profile;
        // The network is required for both actions, so even an open slot does not lead to the
        // inventory while offline.
        if (profile == null || !profile.IsNetworkReachable())
        {
            mSlots.ShowMessage(CardsTexts.Current["Cards.NoConnection"]);
            return;
        }
        if (State == SlotState.Open)
        {
            // Hands over the index, not the card, so an empty slot takes the same path as a filled
            // one.
            mSlots.OnClickSlot(Index);
        }
        else if (State == SlotState.Locked)
        {
            mSlots.BuySlot(Index);
        }
    }
}
