using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Buying card copies, card slots and chests with gems. Each purchase is one backend transaction that takes
/// the gems and grants what was bought together; the local profile changes only once the backend has applied
/// it, so a refused purchase changes nothing anywhere. A purchase with too few gems in memory is not sent, and
/// only one purchase runs at a time (a second tap meanwhile is ignored).
/// </summary>
public sealed class CardPurchases : Component
{
    private GemPurchase? mPending;

    public static CardPurchases Get => App.RequireCurrent().Singletons.Require<CardPurchases>();

    /// <summary>Whether a purchase waits for the backend.</summary>
    public bool IsBusy => mPending != null;

    protected override void Awake() => App.Singletons.Register(this);

    protected override void OnDestroy() => App.Singletons.Unregister(this);

    private ICardsProfile? Profile => App.Singletons.Get<ICardsProfile>();

    /// <summary>Buys one copy of a found card.</summary>
    public void BuyCard(CardDesc card, Action<PurchaseResult> done)
    {
        CardLoadout loadout = CardLoadout.Get;
        if (!loadout.IsFound(card))
        {
            done(PurchaseResult.Failed);
            return;
        }
        int price = CardsManager.Get.GetCardPrice(card.Rarity);
        var purchase = new GemPurchase("Card_" + card.Id, price, new Dictionary<string, int> { [card.Id] = 1 });
        Send(purchase, done, () => loadout.GrantLocally(card.Id, 1));
    }

    /// <summary>Buys the next locked slot (only that one can be bought).</summary>
    public void BuySlot(int slot, Action<PurchaseResult> done)
    {
        CardLoadout loadout = CardLoadout.Get;
        if (loadout.GetSlotState(slot) != SlotState.Locked)
        {
            done(PurchaseResult.Failed);
            return;
        }
        int price = CardsManager.Get.GetSlotPrice(slot);
        // The cloud keeps the bought slots as the balance of the "additionalSlots" achievement.
        var purchase = new GemPurchase("Slot_" + slot, price, new Dictionary<string, int> { [ADDITIONAL_SLOTS] = 1 });
        Send(purchase, done, () =>
        {
            ICardsProfile? profile = Profile;
            if (profile != null)
            {
                profile.AdditionalSlots += 1;
            }
            loadout.NotifySlotsChanged();
        });
    }

    public const string ADDITIONAL_SLOTS = "additionalSlots";

    /// <summary>Buys a chest of the shop: the cards are drawn first and granted in the same transaction.</summary>
    public void BuyChest(CardRarity rarity, Action<PurchaseResult, ChestDraw?> done)
    {
        var draw = ChestDraw.Draw(CardsManager.Get, rarity);
        if (draw == null)
        {
            done(PurchaseResult.Failed, null);
            return;
        }
        int price = CardsManager.Get.GetChestPrice(rarity);
        var purchase = new GemPurchase("Chest_" + rarity, price, draw.Grants());
        Send(purchase, result => done(result, result == PurchaseResult.Done ? draw : null), () =>
        {
            foreach (CardGrant grant in draw.Cards)
            {
                CardLoadout.Get.GrantLocally(grant.Card.Id, grant.Count);
            }
        });
    }

    private void Send(GemPurchase purchase, Action<PurchaseResult> done, Action grant)
    {
        ICardsProfile? profile = Profile;
        if (mPending != null)
        {
            return;
        }
        if (profile == null || profile.Gems < purchase.Price)
        {
            done(PurchaseResult.TooFewGems);
            return;
        }
        BackEnd? backEnd = App.Singletons.Get<BackEnd>();
        if (backEnd == null || !backEnd.IsLoggedIn())
        {
            done(PurchaseResult.NotSignedIn);
            return;
        }
        mPending = purchase;
        backEnd.Purchase(purchase, result =>
        {
            mPending = null;
            if (result == PurchaseResult.Done)
            {
                profile.AddGems(-purchase.Price);
                grant();
                App.Singletons.Get<IGameAnalytics>()?.LogBuyCardOrChest(purchase.What, purchase.Price);
            }
            else
            {
                App.Log.Warning($"the purchase of {purchase.What} for {purchase.Price} gems ended: {result}; nothing changed");
            }
            done(result);
        });
    }
}
