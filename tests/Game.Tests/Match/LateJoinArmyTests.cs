/*
 * Buys six soldiers for client 0's lord, lets client 1 join, moves the joiner's lord out of range
 * and back, and compares the two rosters by id. State is read through Run with the index of the
 * client that holds it: 0 for the owner, 1 for the copy.
 */
using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game.Tests;

/// <summary>A client that joins after a lord bought its army sees the whole army once the lords stand near.</summary>
public sealed class LateJoinArmyTests : IDisposable
{
    private readonly MatchRig mRig = new();

    public void Dispose() => mRig.Dispose();

    [Theory]
    [InlineData(SoldierType.Sapper)]
    [InlineData(SoldierType.Knight)]
    public void APlayingLateJoinerThatComesNearSeesTheWholeArmy(SoldierType type)
    {
        Game first = mRig.AddClient();
        mRig.Until(() => first.MyPlayer != null, "the first lord");
        Player owner = first.MyPlayer!;
        mRig.Run(0, g =>
        {
            // Gold and the food cap go up before the loop so that neither stops a purchase;
            // Math.Max keeps a cap that is already higher.
            owner.Purse.Reset(20000);
            owner.MaxFood = Math.Max(owner.MaxFood, g.Settings.MaxPop);
            for (int i = 0; i < 6; i++)
            {
                owner.BuySoldier((int)type, true);
            }
        });
        Assert.Equal(6, mRig.Run(0, _ => owner.SoldierCountByType[(int)type]));
        mRig.Seconds(1f);
        Game second = mRig.AddClient();
        mRig.Until(() => second.MyPlayer != null && mRig.LordOf(0, 1) != null, "the joiner's lord and its copy of the first");
        // The joiner first stands far away (its copy goes stale), then comes near, out of the sappers' reach.
        Vector3 owned = mRig.Run(0, g => g.MyPlayer!.Transform.Position);
        mRig.Run(1, g => g.MyPlayer!.Transform.Position = owned + new Vector3(400f, 0f, 0f));
        mRig.Seconds(2f);
        Player copy = mRig.LordOf(0, 1)!;
        // Proves that the copy really went out of date; without this the final comparison could
        // pass with no refresh on approach.
        Assert.True(mRig.Run(1, _ => copy.DetailIsStale));
        mRig.Run(1, g => g.MyPlayer!.Transform.Position = owned + new Vector3(20f, 0f, 0f));
        mRig.Seconds(3f);
        short[] ownerIds = mRig.Run(0, _ => owner.Roster.Where(e => !e.Value.IsDestroyed).Select(e => e.Key).OrderBy(k => k).ToArray());
        short[] copyIds = mRig.Run(1, _ => copy.Roster.Where(e => !e.Value.IsDestroyed).Select(e => e.Key).OrderBy(k => k).ToArray());
        // Seven is the six bought soldiers plus the lord's own figure, which has a roster entry
        // too.
        Assert.Equal(7, ownerIds.Length);
        Assert.Equal(ownerIds, copyIds);
        Assert.Equal(6, mRig.Run(1, _ => copy.SoldierCountByType[(int)type]));
    }
}
