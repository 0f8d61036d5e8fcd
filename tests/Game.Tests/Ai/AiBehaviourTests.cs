/*
 * Sets computer lords with armies of known weight against each other on an AiRig map and checks
 * the state and target they pick. A test either calls the look-around directly or lets frames run
 * until a state is reached. Where one lord alone is under test, its opponent's controller is
 * disabled, so the opponent makes no moves of its own. State is read and changed through the rig's
 * Run.
 */
using System.Numerics;

namespace Hexlords.Game.Tests.Ai;

public sealed class AiBehaviourTests
{
    [Fact]
    public void ALookAroundAttacksAWeakerArmyFleesAStrongerOneAndStandsItsGroundWhileDefending()
    {
        (string Case, int Own, int Enemy, bool Defending, float MinToAttack, AIController.State Expected)[] cases =
        {
            ("a weaker army near", 10, 2, false, 5f, AIController.State.Attack),
            ("a stronger army near", 2, 10, false, 5f, AIController.State.Flee),
            ("three times our weight", 5, 15, false, 100f, AIController.State.Flee),
            ("three times our weight, defending", 5, 15, true, 100f, AIController.State.Defend),
        };
        // A knight weighs 2, so 10 against 2 is a weight of 20 to 4, and 5 against 15 is 10 to 30.
        // The minimum of 100 in the last two rows is beyond the lord's 10, which leaves the
        // defending flag as the difference between them.
        foreach ((string Case, int Own, int Enemy, bool Defending, float MinToAttack, AIController.State Expected) c in cases)
        {
            // A new rig for each row, so no lord or state is left over from the row before.
            using var rig = new AiRig();
            AIController me = rig.AddLord(AiRig.Field(), c.Own, AiRig.Profile(aggressiveness: 0.7f, weightMinToAttack: c.MinToAttack));
            AIController enemy = rig.AddLord(AiRig.Field() + new Vector3(6f, 0f, 0f), c.Enemy);
            rig.Run(() => enemy.Enabled = false);
            rig.Frames(2);
            rig.Run(() =>
            {
                if (c.Defending)
                {
                    me.ChangeState(AIController.State.Defend);
                }
                // Called directly after the state is set, so the result read below comes from this
                // look.
                me.DetectPlayersAndBuildings();
            });
            Assert.True(c.Expected == me.PlayerState, $"{c.Case}: {me.PlayerState}, expected {c.Expected}");
            // The defending lord stands its ground, so no target is required of it.
            if (c.Expected != AIController.State.Defend)
            {
                Assert.Same(enemy.Player, me.TargetPlayer);
            }
        }
    }

    [Fact]
    public void AnAttackerClosesInAndAFleeingLordGetsAwayButNeverPastTheEdgeOfTheMap()
    {
        using (var rig = new AiRig())
        {
            AIController strong = rig.AddLord(AiRig.Field(), 10);
            AIController weak = rig.AddLord(AiRig.Field() + new Vector3(12f, 0f, 0f), 2);
            float start = Distance(rig, strong, weak);
            rig.Until(() => strong.PlayerState == AIController.State.Attack && weak.PlayerState == AIController.State.Flee,
                "the strong lord to attack and the weak one to flee", 60);
            rig.Frames(30);
            Vector3 weakAt = rig.Run(() => weak.Player.Transform.Position);
            // The weak lord starts at x = 72 with the strong one at x = 60, so running away means
            // a growing x.
            Assert.True(weakAt.X > AiRig.Field().X + 12f, $"the weak lord ran away: it is at {weakAt}");
            // The gap starts at 12 and must stay under 24 after the chase.
            Assert.True(Distance(rig, strong, weak) < start + 12f, "the attacker followed");
        }
        using (var rig = new AiRig())
        {
            // The map is centred on the origin, so its edge lies at half its size.
            float edge = rig.Game.Settings.MapSize / 2f;
            AIController runner = rig.AddLord(new Vector3(edge - 4f, 60f, 0f), 1);
            // The hunter stands 8 to the left of the runner, which has 4 left to the edge, so the
            // direction of flight points off the map.
            AIController hunter = rig.AddLord(new Vector3(edge - 12f, 60f, 0f), 10);
            rig.Run(() => hunter.Enabled = false);
            rig.Until(() => runner.PlayerState == AIController.State.Flee, "the lord to flee", 60);
            rig.Frames(1);
            rig.Run(() =>
            {
                // Straight away from the hunter lies beyond the edge: the lord keeps its own x.
                Assert.Equal(runner.Player.Transform.Position.X, runner.TargetPosition.X, 3);
                Assert.True(runner.TargetPosition.X <= edge);
            });
        }
    }

    [Fact]
    public void ALordWhoseBuildingIsAttackedGoesToDefendItAndThenBuilds()
    {
        using var rig = new AiRig();
        // Three knights weigh 6, far below 1000, so attacking the raider is ruled out and does not
        // compete with defending.
        AIController me = rig.AddLord(AiRig.Field(), 3, AiRig.Profile(weightMinToAttack: 1000f));
        Building village = rig.Place(me.Player, BuildingType.Village, AiRig.Field());
        // Enters the village in the controller's own list, which is asked below whether it needs
        // repair.
        rig.Run(() => me.Buildings.Add(village));
        AIController raider = rig.AddLord(AiRig.Field() + new Vector3(-45f, 0f, 0f), 6);
        rig.Run(() =>
        {
            raider.Enabled = false;
            // The defender wanders off first, so that defending means walking back.
            me.Player.Transform.Position = AiRig.Field() + new Vector3(0f, 25f, 0f);
            raider.Player.StartCapture(village.ViewId, rig.Game.Codec.GetShortPosition(village.Transform.Position));
        });
        // No frame is stepped after the capture starts: the lord must turn to defence as part of
        // the capture message itself.
        rig.Run(() =>
        {
            Assert.Equal(AIController.State.Defend, me.PlayerState);
            Assert.Equal(village.Transform.Position, me.TargetPosition);
            Assert.True(me.Buildings.IsToRepair(village));
        });
        rig.Until(() => me.PlayerState != AIController.State.Defend, "the defender to reach its village", 300);
        rig.Run(() =>
        {
            // Reaching the village means coming within 15 of it; the extra 0.01 allows for
            // rounding.
            Assert.True(Vector3.Distance(me.Player.Transform.Position, village.Transform.Position) <= 15.01f);
            Assert.Equal(AIController.State.Build, me.PlayerState);
        });
    }

    private static float Distance(AiRig rig, AIController a, AIController b) =>
        rig.Run(() => Vector3.Distance(a.Player.Transform.Position, b.Player.Transform.Position));
}
