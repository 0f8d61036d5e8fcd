using System.Numerics;
using Hexlords.Engine;
using Hexlords.Testing;

namespace Hexlords.Game.Tests.Ai;

/// <summary>
/// One client playing an offline match on a fixed map, with computer lords placed by the test (and, when
/// asked, the player's own lord). Every wait is bounded by frames.
/// </summary>
internal sealed class AiRig : IDisposable
{
    public const short SEED = 4242;

    public AiRig()
    {
        Harness = new Harness(0, new HarnessOptions { FrameSeconds = 1f / 30f });
        Harness.Clock.Advance(1.0);
        Client = Harness.AddClient("offline");
        Game = Client.Run(() =>
        {
            var session = RoomSession.Create(Client.App, MessageCatalogue.NAMES);
            session.IsOffline = true;
            Game built = MatchSetup.Build(Client.App, new MatchSetupOptions { AutoPlay = false, Seed = SEED, Nickname = "Ann" });
            MatchSetup.JoinOrCreate(session, "ai-tests");
            return built;
        });
        Frames(1);
    }

    public Harness Harness { get; }

    public TestClient Client { get; }

    public Game Game { get; }

    /// <summary>A profile that flees at 0.7 of the weight and attacks from weight 5; tests change what they need.</summary>
    public static AIConfig Profile(float aggressiveness = 0.7f, float weightMinToAttack = 5f, float armyPercent = 70f,
        int ratioCastleMageTower = 50, int ratioUpgrade = 0, int repairFirst = 0, float weightToFlee = 0f) => new()
        {
            BehaviourDescription = "test",
            Aggressiveness = aggressiveness,
            FoodAvailableMin = 0f,
            RadiusToBuild = 6f,
            GoldSpentInArmyPercent = armyPercent,
            RatioCastleMageTower = ratioCastleMageTower,
            DefenseBuildingByBase = 1,
            WeightMinToAttack = weightMinToAttack,
            WeightMinToAttackBase = 1000f,
            WeightToFlee = weightToFlee,
            RepairFirstPercent = repairFirst,
            AttaquePlayerBeforeIAPercent = 50,
            RatioUpgradeBuildPercent = ratioUpgrade,
        };

    /// <summary>A computer lord at a point, with an army of <paramref name="knights"/> knights (weight 2 each).</summary>
    public AIController AddLord(Vector3 at, int knights = 0, AIConfig? config = null) => Run(() =>
    {
        Game.AddComputerLords(1);
        AIController controller = AIManager.Get.Controllers[^1];
        Player lord = controller.Player;
        lord.Transform.Position = at;
        lord.MaxFood = 200;
        if (knights > 0)
        {
            lord.AddSoldiers((int)SoldierType.Knight, knights, false, 0);
        }
        controller.UseConfig(config ?? Profile());
        return controller;
    });

    /// <summary>The player's own lord at a point.</summary>
    public Player AddPlayer(Vector3 at) => Run(() =>
    {
        GameObject created = Game.Session.Instantiate(GameTemplates.PLAYER_MOBILE, at, 0f, new object?[] { "Ann" })!;
        return created.GetComponent<Player>()!;
    });

    /// <summary>A point on free ground well away from the middle and the edges of the map.</summary>
    public static Vector3 Field(float x = 60f, float y = 60f) => new(x, y, 0f);

    /// <summary>Places a building for a lord on the first free spot around a point, through the lord's own order.</summary>
    public Building Place(Player lord, BuildingType type, Vector3 around)
    {
        return Run(() =>
        {
            lord.Purse.Earn(Game.BuildingTemplates[type].Price, false);
            for (int ring = 0; ring < 8; ring++)
            {
                for (int k = 0; k < 12; k++)
                {
                    float angle = k * MathF.PI / 6f;
                    Vector3 spot = around + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * (6f + ring * 2f);
                    if (lord.CanBuild(spot, Game.BuildingTemplates[type].Width, type == BuildingType.GoldMine, 0)
                        && lord.OrderBuilding((int)type, spot, out _) is { } building)
                    {
                        return building;
                    }
                }
            }
            throw new InvalidOperationException($"no free spot for a {type} around {around}");
        });
    }

    public T Run<T>(Func<T> action) => Client.Run(action);

    public void Run(Action action) => Client.Run(action);

    public void Frames(int count) => Harness.StepFrames(count);

    /// <summary>Steps until the condition holds; fails the test after <paramref name="maxFrames"/>.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 900)
    {
        if (!Harness.StepUntil(() => Run(condition), maxFrames))
        {
            Assert.Fail("timed out waiting for " + what + Environment.NewLine +
                string.Join(Environment.NewLine, Client.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message)));
        }
    }

    public void Dispose()
    {
        Client.Run(() => Client.App.Singletons.Get<RoomSession>()?.Dispose());
        Harness.Dispose();
    }
}
