/*
 * Clicks through the card corner of the home screen and checks the controls shown, the profile and
 * the purchases made. CardsBench installs the screen and clicks controls by name, and a
 * SignedInBackEnd component records the purchases. Values written straight into the profile are
 * followed by NotifySlotsChanged, so that the slots on screen match them before the first click.
 */
namespace Hexlords.Game.Tests.Cards;

/// <summary>The home screen's card corner driven by clicks, as a player would.</summary>
public sealed class CardScreenTests
{
    [Fact]
    public void ASlotOpensTheInventoryWhereACardIsEquippedBoughtAndTakenOut()
    {
        using var bench = new CardsBench();
        CardsHome home = bench.InstallHome();
        SignedInBackEnd cloud = bench.Run(() => bench.App.Scene.CreateObject("Cloud").AddComponent<SignedInBackEnd>());
        bench.Own("Speed1", 1);
        bench.Own("StartGold1", 0);
        bench.Profile.Gems = 100;
        bench.Run(() => CardLoadout.Get.NotifySlotsChanged());

        Assert.True(bench.Click("CardSlot_0"));
        CardsInventory inventory = home.Inventory;
        Assert.True(inventory.IsOpen);
        // Owned cards come first, in catalogue order among equals; an empty slot's inventory selects the first.
        Assert.Equal("StartGold1", inventory.SelectedCard!.Desc!.Id);
        Assert.True(bench.Click(inventory.Cards.First(c => c.Desc!.Id == "Speed1").Root.Name));
        Assert.True(bench.Click("Equip"));
        // Equipping closes the inventory, so the next step has to open it again through the slot.
        Assert.False(inventory.IsOpen);
        Assert.Equal("Speed1", home.Slots.Slots[0].Id);
        Assert.True(home.Slots.Slots[0].CurrentCard.Root.Visible);

        // A found card with no copy left is bought from the inventory, then offered for equipping.
        Assert.True(bench.Click("CardSlot_0"));
        Card startGold = inventory.Cards.First(c => c.Desc!.Id == "StartGold1");
        Assert.True(bench.Click(startGold.Root.Name));
        Assert.True(inventory.Buy.Visible);
        Assert.True(bench.Click("Buy"));
        Assert.Equal((100 - CardsBench.CATALOGUE.CardPrices[0], 1), (bench.Profile.Gems, bench.Profile.Cards["StartGold1"]));
        // The recorded purchase must grant the same single copy that the profile gained, so device
        // and backend agree.
        Assert.Equal(("Card_StartGold1", 1), (cloud.Purchases[^1].What, cloud.Purchases[^1].Grants["StartGold1"]));
        // The card stays selected after the purchase, and its copy count going from 0 to 1 swaps
        // Buy for Equip without another click.
        Assert.True(inventory.Equip.Visible);
        Assert.False(inventory.Buy.Visible);

        // The card of the edited slot is taken out again.
        Card speed = inventory.Cards.First(c => c.Desc!.Id == "Speed1");
        Assert.True(bench.Click(speed.Root.Name));
        // Offered because Speed1 sits in slot 0, the slot this inventory was opened for.
        Assert.True(bench.Click("UnEquip"));
        Assert.True(home.Slots.Slots[0].IsEmpty);
        Assert.Equal("", bench.Profile.Slots[0]);
    }

    [Fact]
    public void OnlyTheNextLockedSlotIsForSaleAndASlotWantsTheNetwork()
    {
        using var bench = new CardsBench();
        CardsHome home = bench.InstallHome();
        SignedInBackEnd cloud = bench.Run(() => bench.App.Scene.CreateObject("Cloud").AddComponent<SignedInBackEnd>());
        bench.Profile.Gems = 5000;
        bench.Run(() => CardLoadout.Get.NotifySlotsChanged());
        IReadOnlyList<CardSlot> slots = home.Slots.Slots;
        Assert.Equal(new[] { SlotState.Open, SlotState.Locked, SlotState.LockedNoBuy }, slots.Select(s => s.State));
        Assert.Equal(CardsBench.CATALOGUE.SlotPrices[0], slots[1].Price);

        // The slot after the next one cannot be bought, whatever the gems.
        Assert.False(bench.Click("CardSlot_2"));
        Assert.Empty(cloud.Purchases);

        bench.Profile.Reachable = false;
        // Offline the click still lands, unlike the one on slot 2, but no purchase goes out.
        Assert.True(bench.Click("CardSlot_1"));
        Assert.Empty(cloud.Purchases);

        bench.Profile.Reachable = true;
        Assert.True(bench.Click("CardSlot_1"));
        Assert.Equal(1, bench.Profile.AdditionalSlots);
        Assert.Equal(5000 - CardsBench.CATALOGUE.SlotPrices[0], bench.Profile.Gems);
        Assert.Equal(1, Assert.Single(cloud.Purchases).Grants[CardPurchases.ADDITIONAL_SLOTS]);
        // One purchase moves the sale on by one: slot 1 opens and slot 2 turns from LockedNoBuy
        // into Locked.
        Assert.Equal(new[] { SlotState.Open, SlotState.Open, SlotState.Locked }, slots.Select(s => s.State));
    }
}
