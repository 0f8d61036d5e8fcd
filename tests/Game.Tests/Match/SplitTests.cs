using System.Numerics;

namespace Hexlords.Game.Tests.Match;

/// <summary>Army splitting replayed on every client from one message, then the drift back and the merges.</summary>
public sealed class SplitTests
{
    [Fact]
    public void ASplitThrowsEveryOtherSoldierAheadOnEveryClientAndTheGroupsMergeBack()
    {
        using var s = new SkirmishRig(2);
        s.Recruit(0, SoldierType.Soldier, 20);
        Player copy = s.Rig.LordOf(0, 1)!;
        MatchSettings match = s.Rig.Content.Match;
        Assert.True(s.Rig.Run(0, _ => s.Me(0).CanSplit()));

        s.Rig.Run(0, _ => s.Me(0).Split(new Vector3(0f, 1f, 0f)));
        s.Rig.Until(() => s.Rig.Run(0, _ => s.Me(0).SplitPositions.Count == 2)
            && s.Rig.Run(1, _ => copy.SplitPositions.Count == 2), "two groups on both clients", 30);

        // 21 in the group (the figure too): the new group goes 0.55 of the split distance ahead, taking the
        // soldiers at even counts; both clients deal the same soldiers.
        float expected = (21 + 200) * match.SplitDistance / 400f;
        for (int client = 0; client < 2; client++)
        {
            Player lord = client == 0 ? s.Me(0) : copy;
            (Vector3 gap, int[] ahead) = s.Rig.Run(client, _ => (lord.SplitPositions[1] - lord.SplitPositions[0],
                lord.SoldierGroups[1].SelectMany(l => l).Select(x => x.Id).OrderBy(x => x).ToArray()));
            Assert.InRange(gap.Y, expected * 0.9f, expected * 1.001f);
            Assert.InRange(MathF.Abs(gap.X), 0f, 0.05f);
            Assert.Equal(11, ahead.Length);
            Assert.Equal(s.Rig.Run(0, _ => s.Me(0).SoldierGroups[1].SelectMany(l => l).Select(x => x.Id).OrderBy(x => x).ToArray()), ahead);
        }
        Assert.Equal(10, s.Rig.Run(0, _ => s.Me(0).SoldierGroups[0].Sum(l => l.Count)));

        // The soldiers of the new group run to their place ahead of the others (seen here where the lord runs:
        // a replica far from the viewer's own lord moves its soldiers only now and then).
        s.Rig.Seconds(1.5f);
        float spread = s.Rig.Run(0, _ => s.Me(0).SoldierGroups[1].SelectMany(l => l).Average(x => x.Transform.Position.Y)
            - s.Me(0).SoldierGroups[0].SelectMany(l => l).Average(x => x.Transform.Position.Y));
        Assert.True(spread > 3f, $"the groups stand {spread:0.0} apart");

        // After MinSplitTime they merge back into one group on both clients.
        s.Rig.Until(() => s.Rig.Run(0, _ => s.Me(0).SplitPositions.Count == 1)
            && s.Rig.Run(1, _ => copy.SplitPositions.Count == 1), "one group again", (int)((match.MinSplitTime + 2f) * 30f));
        Assert.Equal(21, s.Rig.Run(1, _ => copy.SoldierGroups[0].Sum(l => l.Count)));
    }

    [Fact]
    public void ASmallArmyDoesNotSplitButTheFrameStillGoesToTheSentPlace()
    {
        using var s = new SkirmishRig(1);
        MatchSettings match = s.Rig.Content.Match;
        s.Recruit(0, SoldierType.Soldier, match.MinSoldiersToSplit - 1);
        Player me = s.Me(0);
        Assert.False(s.Rig.Run(0, _ => me.CanSplit()));
        Vector3 to = s.Rig.Run(0, g => me.Transform.Position + new Vector3(3f, 0f, 0f));
        s.Rig.Run(0, g => me.AddSplitPosition(g.Codec.GetShortPosition(Vector3.UnitX), g.Codec.GetShortPosition(to)));
        Assert.Equal(1, s.Rig.Run(0, _ => me.SplitPositions.Count));
        Assert.True(s.Rig.Run(0, _ => Vector3.Distance(me.Transform.Position, to)) < 0.05f);
    }
}
