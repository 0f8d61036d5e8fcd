/*
 * Tests the loadout: which slots are open, which card may go into which slot, and what a lord's
 * life costs. The tests give a CardsBench profile its slots and copies, act through CardLoadout
 * and mostly read the outcome back from the profile. In the life tests the order of calls matters:
 * FillMatchCards notes the cards a lord takes into the match, and UseUpAfterLife charges the noted
 * ones, not whatever sits in the slots at the end.
 */
namespace Hexlords.Game.Tests.Cards;

public sealed class CardLoadoutTests
{
    /// <summary>
    /// The first slot is open without buying. With one bought, slots 0 and 1 are open and slot 2 is
    /// Locked, which means for sale; with none bought, slot 2 is LockedNoBuy, as slot 1 has to come
    /// first.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { SlotState.Open, SlotState.Locked, SlotState.LockedNoBuy })]
    [InlineData(1, new[] { SlotState.Open, SlotState.Open, SlotState.Locked })]
    [InlineData(2, new[] { SlotState.Open, SlotState.Open, SlotState.Open })]
    public void SlotsOpenOneByOneAndOnlyTheNextLockedOneIsForSale(int bought, SlotState[] states)
    {
        using var bench = new CardsBench();
        bench.Profile.AdditionalSlots = bought;
        Assert.Equal(states, bench.Run(() => Enumerable.Range(0, 3).Select(i => CardLoadout.Get.GetSlotState(i)).ToArray()));
    }

    [Fact]
    public void EquippingACardOfTheSameFamilyTakesTheOtherOneOutOfItsSlot()
    {
        using var bench = new CardsBench();
        bench.Profile.AdditionalSlots = 2;
        bench.Own("KnightAttack1", 2);
        bench.Own("KnightAttack2", 1);
        bench.Own("StartGold1", 1);
        bench.Run(() =>
        {
            CardLoadout loadout = CardLoadout.Get;
            Assert.True(loadout.Equip(0, bench.Card("KnightAttack1")));
            Assert.True(loadout.Equip(1, bench.Card("StartGold1")));
            Assert.True(loadout.Equip(2, bench.Card("KnightAttack2")));
            // The two KnightAttack cards count as one family, so putting the second into slot 2
            // empties slot 0, while the gold card between them stays.
            Assert.Equal(new[] { "", "StartGold1", "KnightAttack2" }, bench.Profile.Slots);
            Assert.False(CardsManager.Get.IsEquipped("KnightAttack1"));
            Assert.True(CardsManager.Get.IsEquipped("KnightAttack2"));

            // Equipping over a slot's card unequips that card.
            Assert.True(loadout.Equip(1, bench.Card("KnightAttack1")));
            // Two cards leave at once: StartGold1 because its slot is taken, and KnightAttack2
            // because it is of the new card's family.
            Assert.Equal(new[] { "", "KnightAttack1", "" }, bench.Profile.Slots);
            Assert.False(CardsManager.Get.IsEquipped("StartGold1"));
            // Four equips have succeeded by now; the lower bound allows an equip to save more than
            // once.
            Assert.True(bench.Profile.Saves >= 4);
        });
    }

    [Fact]
    public void TheInventoryOffersOneControlByWhereTheCardIsAndHowManyCopiesAreLeft()
    {
        using var bench = new CardsBench();
        bench.Profile.AdditionalSlots = 1;
        bench.Own("KnightAttack1", 1);
        // Zero copies is not the same as no entry: StartGold1 is known and offered for sale, while
        // Titan4, never given to this profile, comes out as UnknownCard.
        bench.Own("StartGold1", 0);
        bench.Own("Speed1", 3);
        bench.Run(() =>
        {
            CardLoadout loadout = CardLoadout.Get;
            loadout.Equip(0, bench.Card("KnightAttack1"));
            var cases = new (string Id, int Slot, CardControls Expected)[]
            {
                ("KnightAttack1", 0, CardControls.UnEquip),
                ("KnightAttack1", 1, CardControls.None),
                ("StartGold1", 1, CardControls.Buy),
                ("Speed1", 1, CardControls.Equip),
                ("Titan4", 1, CardControls.UnknownCard),
            };
            foreach ((string? id, int slot, CardControls expected) in cases)
            {
                Assert.True(expected == loadout.GetControls(bench.Card(id), slot), $"{id} for slot {slot}");
            }
            // An equip the inventory would not offer is refused.
            Assert.False(loadout.Equip(1, bench.Card("KnightAttack1")));
            Assert.False(loadout.Equip(1, bench.Card("StartGold1")));
            // One bought slot opens slots 0 and 1, so slot 2 refuses even a card with three free
            // copies.
            Assert.False(loadout.Equip(2, bench.Card("Speed1")));
        });
    }

    [Fact]
    public void AUsedUpCardShowsAsAnEmptySlotAndGoesIntoNoMatch()
    {
        using var bench = new CardsBench();
        bench.Profile.AdditionalSlots = 1;
        bench.Own("Speed1", 0);
        bench.Own("StartGold1", 1);
        // Written straight into the profile, because Equip refuses a card with no copies left.
        bench.Profile.Slots[0] = "Speed1";
        bench.Profile.Slots[1] = "StartGold1";
        bench.Profile.Slots[2] = "NoSuchCard1";
        var cards = new List<CardDesc>();
        bench.Run(() =>
        {
            Assert.Null(CardLoadout.Get.GetSlotCard(0));
            CardLoadout.Get.FillMatchCards(cards);
        });
        // An id the catalogue does not know is skipped too.
        Assert.Equal(new[] { "StartGold1" }, cards.Select(c => c.Id));
    }

    [Fact]
    public void TheInventoryListsEquippedThenOwnedCardsThenTheRestByRarity()
    {
        using var bench = new CardsBench();
        bench.Own("Titan4", 1);
        bench.Own("Speed1", 1);
        bench.Run(() => CardLoadout.Get.Equip(0, bench.Card("Titan4")));
        List<CardDesc> sorted = bench.Run(() => CardLoadout.Get.SortedForInventory());
        Assert.Equal(new[] { "Titan4", "Speed1" }, sorted.Take(2).Select(c => c.Id));
        Assert.Equal(CardsBench.CATALOGUE.Cards.Length, sorted.Count);
        IEnumerable<CardDesc> rest = sorted.Skip(2);
        // LINQ ordering is stable, so sorting the rest again changes nothing exactly when it is
        // already in order. Cards equal in both rarity and soldier may stand in either order.
        Assert.Equal(rest.OrderBy(c => c.Rarity).ThenByDescending(c => c.Soldier).Select(c => c.Id), rest.Select(c => c.Id));
    }

    [Fact]
    public void ACardEquippedAfterTheLordAppearedIsNotUsedUpByThatLife()
    {
        using var bench = new CardsBench();
        bench.Own("Speed1", 2);
        bench.Own("StartGold1", 2);
        bench.Profile.AdditionalSlots = 1;
        bench.Run(() =>
        {
            CardLoadout.Get.Equip(0, bench.Card("Speed1"));
            // Plays the part of the lord appearing: Speed1 is noted here, while StartGold1 is
            // equipped too late and keeps its two copies.
            CardLoadout.Get.FillMatchCards(new List<CardDesc>());
            CardLoadout.Get.Equip(1, bench.Card("StartGold1"));
            Assert.Equal(new[] { "Speed1" }, CardLoadout.Get.UseUpAfterLife(true, 60.0));
            // A second result without a new lord uses nothing more.
            Assert.Empty(CardLoadout.Get.UseUpAfterLife(true, 60.0));
        });
        Assert.Equal((1, 2), (bench.Profile.Cards["Speed1"], bench.Profile.Cards["StartGold1"]));
    }

    /// <summary>
    /// The life must last more than 30 seconds: 30.0 costs nothing, while 31.0 takes one copy of
    /// each card, so 2, 3 and 1 become 1, 2 and 0. The card that reaches 0 also leaves its slot.
    /// Outside a real game nothing is used up, even after 300 seconds.
    /// </summary>
    [Theory]
    [InlineData(true, 25.0, 2, 3, false)]
    [InlineData(true, 30.0, 2, 3, false)]
    [InlineData(true, 31.0, 1, 2, true)]
    [InlineData(false, 300.0, 2, 3, false)]
    public void OneCopyOfEachEquippedCardIsUsedUpAfterARealLifeOfMoreThanThirtySeconds(bool realGame, double alive, int knightsLeft, int speedLeft, bool slotEmptied)
    {
        using var bench = new CardsBench();
        bench.Profile.AdditionalSlots = 2;
        bench.Own("KnightAttack1", 2);
        bench.Own("Speed1", 3);
        bench.Own("StartGold1", 1);
        bench.Run(() =>
        {
            CardLoadout.Get.Equip(0, bench.Card("KnightAttack1"));
            CardLoadout.Get.Equip(1, bench.Card("Speed1"));
            CardLoadout.Get.Equip(2, bench.Card("StartGold1"));
            // Needed before the result, since UseUpAfterLife charges nothing without a fresh list
            // of match cards.
            CardLoadout.Get.FillMatchCards(new List<CardDesc>());
            CardLoadout.Get.UseUpAfterLife(realGame, alive);
        });
        Assert.Equal((knightsLeft, speedLeft), (bench.Profile.Cards["KnightAttack1"], bench.Profile.Cards["Speed1"]));
        Assert.Equal(slotEmptied ? "" : "StartGold1", bench.Profile.Slots[2]);
        Assert.Equal(slotEmptied ? 0 : 1, bench.Profile.Cards["StartGold1"]);
        Assert.Equal(!slotEmptied, bench.Run(() => CardsManager.Get.IsEquipped("StartGold1")));
    }
}
