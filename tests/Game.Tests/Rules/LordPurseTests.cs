/*
 * Checks LordPurse by its balance and by the events it raises, which a Recorder collects. Whether
 * the Recorder is created before or after Reset decides if the event of Reset itself is among
 * them.
 */
namespace Hexlords.Game.Tests.Rules;

public class LordPurseTests
{
    private sealed class Recorder
    {
        public readonly List<(int Gold, bool Animate)> Changes = new();
        public int Spent;

        public Recorder(LordPurse purse)
        {
            purse.Changed += (gold, animate) => Changes.Add((gold, animate));
            purse.Spent += amount => Spent += amount;
        }
    }

    [Fact]
    public void SpendingMoreThanThePurseHoldsChangesNothingAndRaisesNothing()
    {
        var purse = new LordPurse();
        purse.Reset(100);
        // Subscribed after Reset, so the list must stay empty.
        var seen = new Recorder(purse);

        Assert.False(purse.TrySpend(101));
        Assert.False(purse.TrySpend(-5));
        Assert.Equal(100, purse.Gold);
        Assert.Empty(seen.Changes);
        Assert.Equal(0, seen.Spent);
    }

    [Fact]
    public void SpendingRefundsAndIncomeKeepTheSpendingCountAndRaiseEachChange()
    {
        var purse = new LordPurse();
        var seen = new Recorder(purse);
        purse.Reset(500);
        Assert.True(purse.TrySpend(150));
        purse.Refund(150);
        Assert.True(purse.TrySpend(500));
        purse.Earn(30, false);
        purse.Earn(0, true);

        Assert.Equal(30, purse.Gold);
        // The refund lowers the count again: 150 - 150 + 500 = 500.
        Assert.Equal(500, seen.Spent);
        // The first entry comes from Reset. Earning 0 raises nothing, so six calls leave five
        // entries.
        Assert.Equal(new[] { (500, false), (350, true), (500, true), (0, true), (30, false) }, seen.Changes);
    }
}
