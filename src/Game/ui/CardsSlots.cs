using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The card slots of the home screen in a row, with a line for messages under them, and the inventory they
/// open. Redrawn whenever the slots change (equip, unequip, a bought slot, cards used up, the cloud profile).
/// </summary>
public sealed class CardsSlots
{
    public const float SLOT_GAP = 14f;

    private readonly App mApp;
    private readonly CardSlot[] mSlots;
    private readonly UiText mMessage;

    /// <summary>Builds the row inside <paramref name="parent"/> (its size: three faces and a title).</summary>
    public CardsSlots(App app, UiElement parent, CardsInventory inventory)
    {
        mApp = app;
        Inventory = inventory;
        Root = parent.Add(new UiElement("CardsSlots"));
        Root.Stretch();
        CardsUi.Text(Root, "CardsSlotsTitle", "Cards.SlotsTitle", new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(440f, 28f), 21f, CardsUi.LIGHT);
        int count = CardCatalogue.SLOTS;
        mSlots = new CardSlot[count];
        for (int i = 0; i < count; i++)
        {
            var slot = new CardSlot(this, Root, i);
            float x = (i - (count - 1) / 2f) * (Card.WIDTH + SLOT_GAP);
            slot.Root.SetFixed(new Vector2(0.5f, 0f), new Vector2(x, 40f + Card.HEIGHT / 2f), new Vector2(Card.WIDTH, Card.HEIGHT));
            mSlots[i] = slot;
        }
        mMessage = CardsUi.Text(Root, "CardsSlotsMessage", "", new Vector2(0.5f, 0f), new Vector2(0f, 52f + Card.HEIGHT), new Vector2(440f, 24f), 18f, CardsUi.WARN);
        CardLoadout.Get.SlotsChanged += Init;
        Inventory.Closed += Init;
        Init();
    }

    public UiElement Root { get; }

    public CardsInventory Inventory { get; }

    public IReadOnlyList<CardSlot> Slots => mSlots;

    internal ICardsProfile? Profile => mApp.Singletons.Get<ICardsProfile>();

    /// <summary>Redraws every slot.</summary>
    public void Init()
    {
        foreach (CardSlot slot in mSlots)
        {
            slot.Init();
        }
    }

    public void ShowMessage(string text) => mMessage.Text = text;

    public void OnClickSlot(int index)
    {
        mMessage.Text = "";
        Inventory.Open(index, mSlots[index].Id);
    }

    public void BuySlot(int index)
    {
        mMessage.Text = "";
        CardPurchases.Get.BuySlot(index, result =>
        {
            mMessage.Text = PurchaseTexts.Describe(result);
            Init();
        });
        Init();
    }
}
