/*
 * Checks the two pure functions of MatchRewards, the gems a result pays and the time alive as
 * text, by feeding fixed inputs and comparing exact outputs.
 */
namespace Hexlords.Game.Tests.MatchEnd;

/// <summary>The numbers of a result: its gems and the time alive as shown.</summary>
public sealed class RewardRulesTests
{
    /// <summary>
    /// With 57 and 2 the sum is 5 + 20 = 25, and a win adds 250 for 275. The tenth is cut, not
    /// rounded, so 9 pays 0, and sandbox or offline pays 0 whatever the rest.
    /// </summary>
    [Theory]
    [InlineData(57, 2, false, false, 25)]
    [InlineData(57, 2, true, false, 275)]
    [InlineData(57, 2, false, true, 0)]
    [InlineData(9, 0, false, false, 0)]
    [InlineData(0, 0, true, false, 250)]
    [InlineData(250, 7, false, false, 95)]
    public void GemsAreATenthOfTheArmyPlusTenPerLordAndTheWin(int maxPop, int lordsKilled, bool won, bool sandboxOrOffline, int gems) =>
        Assert.Equal(gems, MatchRewards.Gems(maxPop, lordsKilled, won, sandboxOrOffline));

    /// <summary>
    /// Fractions of a second are dropped: 59.9 shows 00:59. 3725 is 1 h, 2 min and 5 s.
    /// </summary>
    [Theory]
    [InlineData(3725f, "01:02:05")]
    [InlineData(125f, "02:05")]
    [InlineData(59.9f, "00:59")]
    [InlineData(0f, "00:00")]
    [InlineData(36000f, "10:00:00")]
    public void TimeAliveShowsHoursOnlyFromTheFirstHour(float seconds, string shown) =>
        Assert.Equal(shown, MatchRewards.TimeAlive(seconds));
}
