using System.Diagnostics;
using System.Globalization;
using Hexlords.Engine;
using Hexlords.Game;
using Match = Hexlords.Game.Game;

namespace Hexlords.Bench;

/// <summary>
/// Headless offline matches of computer lords only: no window, no player, the manual clock stepped as fast as
/// the machine allows, fixed seeds. Per match and in total: soldiers bought, buildings placed, upgraded and
/// repaired, lords killed, the largest army, the share of each behaviour state, and what the lords' thinking
/// costs per frame (time on this one thread, bytes allocated). It also checks the goals of play: every lord
/// buys soldiers, places a building and fights in every match, and a lord dies in most matches.
/// <c>dotnet run -c Release --project tools/Bench -- ai [--matches N] [--minutes M] [--lords L]</c>
/// </summary>
public static class AiBench
{
    private const float FRAME = 1f / 30f;
    private const int WARMUP_FRAMES = 300;

    public static int Run(string[] args)
    {
        int matches = 10;
        float minutes = 10f;
        int lords = 10;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--matches":
                    matches = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--minutes":
                    minutes = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--lords":
                    lords = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
            }
        }
        var content = GameContent.LoadDefault();
        var ai = AIContent.LoadDefault();
        Console.WriteLine($"ai: {matches} offline matches of {minutes:0.#} game minutes, {lords} computer lords each, frames of {FRAME * 1000f:0.0} ms");
        var results = new List<MatchResult>();
        var wall = Stopwatch.StartNew();
        for (int m = 0; m < matches; m++)
        {
            MatchResult result = RunMatch(content, ai, 1000 + m, lords, (int)(minutes * 60f / FRAME));
            results.Add(result);
            Print($"match {m + 1}", result);
        }
        var total = MatchResult.Sum(results);
        Print("total", total);
        int matchesWithDeath = results.Count(r => r.LordsKilled > 0);
        bool everyLordPlays = results.All(r => r.LordsBuying == r.Lords && r.LordsBuilding == r.Lords && r.LordsFighting == r.Lords);
        double thinkMs = results.Max(r => r.ThinkMsPerFrame);
        double thinkBytes = results.Max(r => r.ThinkBytesPerFrame);
        Console.WriteLine($"  goals: every lord buys, builds and fights in every match: {(everyLordPlays ? "yes" : "no")}; " +
            $"a lord died in {matchesWithDeath} of {matches} matches; thinking of all lords at most {thinkMs:0.000} ms/frame (goal <= 1) " +
            $"and {thinkBytes:0.0} B/frame (goal 0); {wall.Elapsed.TotalSeconds:0} s of wall time");
        string shares = string.Join(",", Enum.GetNames<AIController.State>().Select((name, i) =>
            string.Create(CultureInfo.InvariantCulture, $"\"share_{name}\":{total.StateShare(i):0.000}")));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"ai\",\"matches\":{matches},\"minutes\":{minutes:0.#},\"lords\":{lords}," +
            $"\"soldiers_bought\":{total.SoldiersBought},\"buildings_placed\":{total.BuildingsPlaced}," +
            $"\"buildings_upgraded\":{total.BuildingsUpgraded},\"buildings_repaired\":{total.BuildingsRepaired}," +
            $"\"lords_killed\":{total.LordsKilled},\"matches_with_a_death\":{matchesWithDeath},\"largest_army\":{total.LargestArmy}," +
            $"\"lords_buying\":{total.LordsBuying},\"lords_building\":{total.LordsBuilding},\"lords_fighting\":{total.LordsFighting},\"lords_total\":{total.Lords}," +
            $"\"every_lord_plays\":{(everyLordPlays ? "true" : "false")},{shares}," +
            $"\"think_ms_per_frame_max\":{thinkMs:0.0000},\"think_ms_goal\":1,\"think_bytes_per_frame_max\":{thinkBytes:0.0},\"think_bytes_goal\":0,\"bytes_per_order\":{total.OrderBytesPerOrder:0}}}"));
        return 0;
    }

    private static void Print(string label, MatchResult r) =>
        Console.WriteLine($"  {label}: bought {r.SoldiersBought} soldiers; buildings placed {r.BuildingsPlaced}, upgraded {r.BuildingsUpgraded}, " +
            $"repaired {r.BuildingsRepaired}; {r.LordsKilled} lords killed; largest army {r.LargestArmy}; " +
            $"lords buying {r.LordsBuying}/{r.Lords}, building {r.LordsBuilding}/{r.Lords}, fighting {r.LordsFighting}/{r.Lords}; states " +
            string.Join(" ", Enum.GetNames<AIController.State>().Select((name, i) => $"{name} {r.StateShare(i) * 100:0}%")) +
            $"; thinking {r.ThinkMsPerFrame:0.000} ms/frame, {r.ThinkBytesPerFrame:0.0} B/frame without orders, {r.OrderBytesPerOrder:0} B per order");

    private static MatchResult RunMatch(GameContent content, AIContent ai, int seed, int lords, int frames)
    {
        var clock = new ManualClock(1.0);
        using var app = App.Create(new AppOptions
        {
            Name = "ai" + seed,
            Seed = seed,
            Clock = clock,
            ConsoleLog = false,
            FileLog = false,
            DataRoot = Path.GetTempPath(),
            Profile = "hexlords-ai-bench",
        });
        Match game;
        AIManager manager;
        List<AIController> controllers;
        using (app.Enter())
        {
            var session = RoomSession.Create(app, MessageCatalogue.NAMES);
            session.IsOffline = true;
            game = MatchSetup.Build(app, new MatchSetupOptions { Content = content, Ai = ai, AutoPlay = false, Hud = false, Seed = (short)seed });
            MatchSetup.JoinOrCreate(session, "ai");
            game.AddComputerLords(lords);
            manager = AIManager.Get;
            controllers = manager.Controllers.ToList();
        }
        long ticksAtWarmup = 0;
        long bytesAtWarmup = 0;
        long orderBytesAtWarmup = 0;
        long orderFramesAtWarmup = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            if (frame == WARMUP_FRAMES)
            {
                manager.Measure = true;
                ticksAtWarmup = manager.ThinkingTicks;
                bytesAtWarmup = manager.ThinkingBytes;
                orderBytesAtWarmup = manager.OrderBytes;
                orderFramesAtWarmup = manager.OrderFrames;
            }
            clock.Advance(FRAME);
            app.Step(FRAME);
        }
        int measured = Math.Max(1, frames - WARMUP_FRAMES);
        var result = new MatchResult
        {
            Lords = controllers.Count,
            SoldiersBought = controllers.Sum(c => c.Stats.SoldiersBought),
            BuildingsPlaced = controllers.Sum(c => c.Stats.BuildingsPlaced),
            BuildingsUpgraded = controllers.Sum(c => c.Stats.BuildingsUpgraded),
            BuildingsRepaired = controllers.Sum(c => c.Stats.BuildingsRepaired),
            LordsKilled = controllers.Count(c => c.Player.IsDestroyed),
            LargestArmy = controllers.Max(c => c.Stats.LargestArmy),
            LordsBuying = controllers.Count(c => c.Stats.SoldiersBought > 0),
            LordsBuilding = controllers.Count(c => c.Stats.BuildingsPlaced > 0),
            LordsFighting = controllers.Count(c => c.Stats.Fought),
            ThinkMsPerFrame = (manager.ThinkingTicks - ticksAtWarmup) * 1000.0 / Stopwatch.Frequency / measured,
            ThinkBytesPerFrame = (manager.ThinkingBytes - bytesAtWarmup) / (double)measured,
            OrderBytesPerOrder = (manager.OrderBytes - orderBytesAtWarmup) / (double)Math.Max(1, manager.OrderFrames - orderFramesAtWarmup),
        };
        for (int s = 0; s < AIController.STATES_COUNT; s++)
        {
            result.StateFrames[s] = controllers.Sum(c => (long)c.Stats.StateFrames[s]);
        }
        using (app.Enter())
        {
            app.Singletons.Get<RoomSession>()?.Dispose();
        }
        return result;
    }

    private sealed class MatchResult
    {
        public int Lords;
        public int SoldiersBought;
        public int BuildingsPlaced;
        public int BuildingsUpgraded;
        public int BuildingsRepaired;
        public int LordsKilled;
        public int LargestArmy;
        public int LordsBuying;
        public int LordsBuilding;
        public int LordsFighting;
        public double ThinkMsPerFrame;
        public double ThinkBytesPerFrame;
        public double OrderBytesPerOrder;
        public readonly long[] StateFrames = new long[AIController.STATES_COUNT];

        public double StateShare(int state)
        {
            long all = StateFrames.Sum();
            return all == 0 ? 0.0 : StateFrames[state] / (double)all;
        }

        public static MatchResult Sum(List<MatchResult> results)
        {
            var total = new MatchResult
            {
                Lords = results.Sum(r => r.Lords),
                SoldiersBought = results.Sum(r => r.SoldiersBought),
                BuildingsPlaced = results.Sum(r => r.BuildingsPlaced),
                BuildingsUpgraded = results.Sum(r => r.BuildingsUpgraded),
                BuildingsRepaired = results.Sum(r => r.BuildingsRepaired),
                LordsKilled = results.Sum(r => r.LordsKilled),
                LargestArmy = results.Max(r => r.LargestArmy),
                LordsBuying = results.Sum(r => r.LordsBuying),
                LordsBuilding = results.Sum(r => r.LordsBuilding),
                LordsFighting = results.Sum(r => r.LordsFighting),
                ThinkMsPerFrame = results.Average(r => r.ThinkMsPerFrame),
                ThinkBytesPerFrame = results.Average(r => r.ThinkBytesPerFrame),
                OrderBytesPerOrder = results.Average(r => r.OrderBytesPerOrder),
            };
            for (int s = 0; s < AIController.STATES_COUNT; s++)
            {
                total.StateFrames[s] = results.Sum(r => r.StateFrames[s]);
            }
            return total;
        }
    }
}
