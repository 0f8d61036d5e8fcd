/*
 * Builds the widgets of a card face once, in the constructor, and then fills them from the card
 * data as often as needed. Init reads ownership, slots and copies from CardLoadout, while
 * InitCardContainer takes the amount from its caller and treats the card as found. Both write the
 * same widgets and properties, so the later call decides what shows. The inventory passed at
 * construction decides whether the face reacts to taps and whether it can carry the slot marker.
 */
using System.Globalization;
using System.Numerics;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// One card face: the rarity frame, the picture, the name, the effect label and the copies owned, with the
/// markers of a card in a slot, one not found yet and one used up. A face of the inventory can be tapped to
/// select it; a face of a chest or a drop shows the copies granted.
/// </summary>
public sealed class Card
{
    public const float WIDTH = 132f;
    public const float HEIGHT = 184f;

    /// <summary>
    /// Null for a face that belongs to a slot or a chest; the face is then display only and its
    /// slot marker stays hidden.
    /// </summary>
    private readonly CardsInventory? mInventory;
    private readonly UiPanel mFrame;
    private readonly CardPicture mPicture;
    private readonly UiText mUnknown;
    private readonly UiPanel mCountBadge;
    private readonly UiPanel mAmountZero;
    private readonly UiPanel mActivated;
    private readonly UiPanel mSelection;

    public Card(UiElement parent, string name, CardsInventory? inventory)
    {
        mInventory = inventory;
        Root = parent.Add(new UiButton(name) { Color = new Rgba(1f, 1f, 1f, 0f), PressedColor = Rgba.White });
        Root.SpriteName = "White";
        Root.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(WIDTH, HEIGHT));
        // Without an inventory the face's own button is off, so taps are left to the button that
        // holds it, as in CardSlot and CardContainer.
        Root.Interactable = inventory != null;
        Root.Clicked += OnClickCard;
        // Added before the frame and reaching 7 units past each edge, so that only a bright rim
        // shows around the selected card.
        mSelection = Root.Add(new UiPanel(name + "Selection") { SpriteName = "CardFrame", Color = new Rgba(1f, 0.93f, 0.55f, 1f), Visible = false });
        mSelection.Stretch(-7f, -7f, -7f, -7f);
        mFrame = Root.Add(new UiPanel(name + "Frame") { SpriteName = "CardFrame" });
        mFrame.Stretch();
        UiPanel inner = Root.Add(new UiPanel(name + "Inner") { SpriteName = "CardInner" });
        inner.Stretch(9f, 9f, 9f, 9f);
        mPicture = new CardPicture(inner, name + "Picture");
        mPicture.Root.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(84f, 84f));
        mUnknown = CardsUi.Text(inner, name + "Unknown", "?", new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(60f, 60f), 48f, CardsUi.LIGHT);
        // The inner panel is 132 - 2 * 9 = 114 wide; a text width of 132 - 22 = 110 leaves 2 units
        // free on either side.
        Name = CardsUi.Text(inner, name + "Name", "", new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(WIDTH - 22f, 22f), 15f, CardsUi.PARCHMENT_INK);
        Effect = CardsUi.Text(inner, name + "Effect", "", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(WIDTH - 22f, 24f), 19f, CardsUi.INK);
        mCountBadge = Root.Add(new UiPanel(name + "CountBadge") { SpriteName = "UiPanel" });
        mCountBadge.SetFixed(new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(42f, 30f));
        Count = CardsUi.Text(mCountBadge, name + "Count", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 26f), 18f, CardsUi.LIGHT);
        // A translucent dark veil over the inner area, shown for a card that is found but has no
        // copies left.
        mAmountZero = Root.Add(new UiPanel(name + "AmountZero") { Color = new Rgba(0.1f, 0.07f, 0.14f, 0.45f), Visible = false });
        mAmountZero.Stretch(9f, 9f, 9f, 9f);
        mActivated = Root.Add(new UiPanel(name + "Activated") { SpriteName = "UiPanel", Color = new Rgba(0.55f, 1f, 0.6f, 1f), Visible = false });
        mActivated.SetFixed(new Vector2(0f, 0f), new Vector2(40f, 20f), new Vector2(70f, 30f));
        CardsUi.Text(mActivated, name + "ActivatedText", "Cards.InSlot", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(66f, 24f), 16f, CardsUi.LIGHT);
    }

    public UiButton Root { get; }

    public UiText Name { get; }

    public UiText Effect { get; }

    public UiText Count { get; }

    public CardDesc? Desc { get; private set; }

    /// <summary>The player owns the card (or the catalogue is in test mode).</summary>
    public bool AlreadyFound { get; private set; }

    /// <summary>The card sits in a slot other than the one being edited.</summary>
    public bool AlreadyEquipped { get; private set; }

    public int Amount { get; private set; }

    /// <summary>
    /// Also true when the card sits in the edited slot itself, unlike AlreadyEquipped.
    /// </summary>
    public bool IsActivated => mActivated.Visible;

    public bool IsUnknown => mUnknown.Visible;

    /// <summary>
    /// Neither Init nor InitCardContainer touches this, so a face keeps its selection when it is
    /// redrawn.
    /// </summary>
    public bool Selected
    {
        get => mSelection.Visible;
        set => mSelection.Visible = value;
    }

    /// <summary>Draws a card of the inventory (or of a slot, without an inventory).</summary>
    public void Init(CardDesc desc, int editedSlot)
    {
        CardsManager cards = CardsManager.Get;
        CardLoadout loadout = CardLoadout.Get;
        Desc = desc;
        mFrame.Color = cards.GetColor(desc.Rarity);
        AlreadyFound = loadout.IsFound(desc);
        AlreadyEquipped = false;
        Amount = 0;
        mActivated.Visible = false;
        mPicture.Show(desc, !AlreadyFound);
        mUnknown.Visible = !AlreadyFound;
        Name.Text = CardsTexts.Current.Name(desc);
        mCountBadge.Visible = AlreadyFound;
        mAmountZero.Visible = false;
        Effect.Text = AlreadyFound ? CardsTexts.Current.Effect(desc) : "";
        // An unknown card stops here with the values reset above: not equipped, amount 0, no
        // badge. The old Count text stays but its badge is hidden.
        if (!AlreadyFound)
        {
            return;
        }
        for (int i = 0; i < loadout.SlotCount; i++)
        {
            if (loadout.GetSlotEntry(i) == desc.Id)
            {
                // With slot 2 being edited, a card in slot 0 sets this, since 0 differs from 2; a
                // card found only in slot 2 does not, yet still gets the marker below. The |=
                // keeps an earlier match when a later slot is the edited one.
                AlreadyEquipped |= mInventory != null && i != editedSlot;
                mActivated.Visible = mInventory != null;
            }
        }
        Amount = loadout.Count(desc.Id);
        Count.Text = Amount.ToString(CultureInfo.InvariantCulture);
        // Being found and having copies are separate facts, so a found card can reach this with 0
        // copies.
        mAmountZero.Visible = Amount == 0;
    }

    /// <summary>Draws a granted card: found, with the copies given.</summary>
    public void InitCardContainer(CardDesc desc, int amount)
    {
        // Sets the markers that Init may have left on, so one face can be filled by either method
        // in any order.
        Desc = desc;
        mFrame.Color = CardsManager.Get.GetColor(desc.Rarity);
        AlreadyFound = true;
        AlreadyEquipped = false;
        Amount = amount;
        mPicture.Show(desc, false);
        mUnknown.Visible = false;
        mActivated.Visible = false;
        mAmountZero.Visible = false;
        mCountBadge.Visible = true;
        Count.Text = "×" + amount.ToString(CultureInfo.InvariantCulture);
        Name.Text = CardsTexts.Current.Name(desc);
        Effect.Text = CardsTexts.Current.Effect(desc);
    }

    private void OnClickCard() => mInventory?.SelectCard(this);
}
