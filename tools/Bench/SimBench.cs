/*
 * Runs a game simulation without a display and prints its cost in time, allocations and network
 * traffic as readable lines, followed by one JSON line. Run reads the arguments and calls one
 * runner per scenario. The offline runners build a single app through OfflineRoom and bracket each
 * step with time and allocation readings, while the networked ones build a NetworkedRoom and read
 * byte counters on its clients and totals on its relay. Every scenario steps a manual clock, so
 * simulated time is independent of how long a step really takes. Work on an app's objects happens
 * between Enter and the disposal of what it returns, and warm-up steps come before the measured
 * ones.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Game;
using Hexlords.Net;
using Hexlords.Relay;
using Match = Hexlords.Game.Game;

namespace Hexlords.Bench;

/// <summary>
/// The match simulation, headless. Part one: one client runs a room of lords of 200 soldiers each that walk
/// and regroup (a few soldiers die and are replaced, the army compacts) — milliseconds per frame, microseconds
/// per soldier, the cost of 4,000 soldiers over 1,000, and bytes allocated per walking frame. Part two: twenty
/// clients, each with its own lord of 200, over the in-memory network and a real relay, at peace — the bytes
/// per second each client sends and receives. Part three, the battle: twenty lords of 200 fighting in pairs
/// with a castle each shooting, fallen soldiers replaced — first on one client (milliseconds per frame), then
/// on twenty clients over the network (bytes per second per client, messages per second through the room).
/// <c>dotnet run -c Release --project tools/Bench -- sim [--frames N]</c>
/// </summary>
public static class SimBench
{
    /// <summary>
    /// Step length of the offline scenarios, in seconds. NetworkedRoom has its own, longer FRAME,
    /// so frame counts of the two kinds of scenario stand for different spans: 600 frames are 10 s
    /// here but 30 s there.
    /// </summary>
    private const float FRAME = 1f / 60f;
    /// <summary>
    /// Army size that TopUp restores and that the networked runners fill up to. The counts in MIX
    /// add up to 199, so those runners buy the remainder separately.
    /// </summary>
    private const int ARMY = 200;

    /// <summary>
    /// The frames argument sets the length of the offline scenarios only; the networked ones
    /// measure a fixed 10 simulated seconds. It has to be at least 1, because the medians are read
    /// by index from a list holding one entry per measured frame.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 600;
        // The bound leaves room for a value after the option, so a trailing --frames with nothing
        // behind it is ignored. If the option is repeated the last one wins, and a value that is
        // not an integer makes int.Parse throw.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames")
            {
                frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }
        var content = GameContent.LoadDefault();
        // The two shortcuts return before the full run and print no JSON line. When both are
        // given, this one wins because it is tested first.
        if (args.Contains("--battle"))
        {
            // Only the battle on one client, to look at its frames (with HEXLORDS_TRACE set, what they allocate).
            Battle alone = RunBattleRoom(content, 20, frames);
            Console.WriteLine($"  median {alone.MedianMs:0.000} ms/frame, {alone.BytesPerFrame:0} B allocated per battle frame");
            return 0;
        }
        if (args.Contains("--battle-network"))
        {
            // Only the networked battle, to look at its traffic (with HEXLORDS_TRACE set, per message kind).
            BattleNet only = RunBattleNetwork(content, 20);
            Console.WriteLine($"  down p95 {only.DownP95Kbs:0.00} KB/s, median {only.DownMedianKbs:0.00}; {only.PacketsPerSecond:0} messages/s into the relay");
            return 0;
        }
        Console.WriteLine($"sim: lords of {ARMY} soldiers walking and regrouping on one client, {frames} frames of {FRAME * 1000f:0.0} ms");
        Result small = RunRoom(content, 5, frames);
        Result large = RunRoom(content, 20, frames);
        // Four times the soldiers at a constant cost per soldier gives 4.0; anything above that is
        // growth faster than linear. With medians of 0.5 ms and 2.1 ms the ratio is 4.2, within
        // the goal of 4.5.
        double ratio = large.MedianMs / small.MedianMs;
        Print("1,000 soldiers", small);
        Print("4,000 soldiers", large);
        Console.WriteLine($"  time(4,000) / time(1,000): {ratio:0.00} (goal <= 4.5)");

        Console.WriteLine("sim: 20 clients with a lord of 200 each over the in-memory network, at peace");
        (double upKbs, double downKbs, double maxDownKbs) = RunNetwork(content, 20);
        Console.WriteLine($"  per client: up {upKbs:0.00} KB/s, down {downKbs:0.00} KB/s (busiest {maxDownKbs:0.00}; goal <= 2 KB/s down)");

        Console.WriteLine($"sim: battle, 20 lords of {ARMY} in pairs with a castle or a mage tower each, fallen soldiers replaced, on one client");
        Battle battle = RunBattleRoom(content, 20, frames);
        // The share compares the median with 16.7 ms, one frame at 60 per second: a median of 2.5
        // ms prints as 15 %.
        Console.WriteLine($"  {battle.MeanSoldiers:0} soldiers on average: median {battle.MedianMs:0.000} ms/frame (p95 {battle.P95Ms:0.000}), " +
            $"{battle.MedianMs / 16.7 * 100.0:0.0} % of a 16.7 ms frame (goal <= 25 %); {battle.Deaths} soldiers fell ({battle.DeathsPerSecond:0} per second)");
        Console.WriteLine($"  {battle.BytesPerFrame:0} B allocated per battle frame (goal 0)");
        Console.WriteLine($"  {battle.ProjectilesPerSecond:0} arrows, bolts and energy balls launched per second, at most {battle.MaxInAir} in the air at once");
        Console.WriteLine($"sim: battle on 20 clients over the in-memory network");
        BattleNet net = RunBattleNetwork(content, 20);
        Console.WriteLine($"  per client and second: down median {net.DownMedianKbs:0.00} KB/s, p95 {net.DownP95Kbs:0.00} KB/s (goal <= 4 KB/s p95); " +
            $"up median {net.UpMedianKbs:0.00} KB/s, p95 {net.UpP95Kbs:0.00} KB/s");
        Console.WriteLine($"  room: {net.PacketsPerSecond:0} messages/s into the relay (goal <= 500), {net.DeliveriesPerSecond:0} deliveries/s out; {net.Deaths} deaths");

        Console.WriteLine("sim: siege of the stronghold on 8 clients over the in-memory network: 4 lords of 200 around it, 4 in pairs elsewhere");
        Siege siege = RunSiege(content, 8);
        Console.WriteLine($"  the master's frame: median {siege.MedianMs:0.000} ms (p95 {siege.P95Ms:0.000}), {siege.MedianMs / 16.7 * 100.0:0.0} % of a 16.7 ms frame (goal <= 25 %)");
        Console.WriteLine($"  trolls fighting in {siege.TrollsFightingShare * 100.0:0} % of the frames; {siege.ProjectilesPerSecond:0} shots per second on the master; " +
            $"down p95 {siege.DownP95Kbs:0.00} KB/s per client (goal <= 4), {siege.PacketsPerSecond:0} messages/s into the relay (goal <= 500)");

        // The invariant culture keeps the decimal separator a point whatever the machine's locale,
        // which JSON requires. Doubled braces print as single ones, and the pieces join into one
        // line without breaks, so a reader of the output can take this line alone.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"sim\",\"soldiers\":{large.Soldiers},\"ms_per_frame_4000\":{large.MedianMs:0.000},\"ms_per_frame_1000\":{small.MedianMs:0.000}," +
            $"\"us_per_soldier\":{large.MedianMs * 1000.0 / large.Soldiers:0.000},\"scaling_4000_over_1000\":{ratio:0.00},\"scaling_goal\":4.5," +
            $"\"bytes_per_walking_frame\":{large.BytesPerWalkingFrame:0},\"bytes_per_frame_goal\":0,\"bytes_per_frame_with_regroups\":{large.BytesPerFrame:0}," +
            $"\"kb_per_s_up_per_client\":{upKbs:0.000},\"kb_per_s_down_per_client\":{downKbs:0.000},\"kb_per_s_down_busiest\":{maxDownKbs:0.000},\"kb_per_s_down_goal\":2," +
            $"\"bytes_per_battle_frame\":{battle.BytesPerFrame:0},\"battle_soldiers\":{battle.MeanSoldiers:0},\"battle_ms_per_frame\":{battle.MedianMs:0.000},\"battle_ms_p95\":{battle.P95Ms:0.000}," +
            $"\"battle_frame_share\":{battle.MedianMs / 16.7:0.000},\"battle_frame_share_goal\":0.25," +
            $"\"battle_projectiles_per_s\":{battle.ProjectilesPerSecond:0},\"battle_projectiles_in_air_max\":{battle.MaxInAir}," +
            $"\"battle_kb_per_s_down_p95\":{net.DownP95Kbs:0.000},\"battle_kb_per_s_up_p95\":{net.UpP95Kbs:0.000},\"battle_kb_per_s_goal\":4," +
            $"\"battle_messages_per_s_room\":{net.PacketsPerSecond:0},\"battle_deliveries_per_s_room\":{net.DeliveriesPerSecond:0},\"battle_messages_per_s_goal\":500," +
            $"\"siege_master_ms_per_frame\":{siege.MedianMs:0.000},\"siege_master_ms_p95\":{siege.P95Ms:0.000},\"siege_trolls_fighting_share\":{siege.TrollsFightingShare:0.00}," +
            $"\"siege_shots_per_s\":{siege.ProjectilesPerSecond:0},\"siege_kb_per_s_down_p95\":{siege.DownP95Kbs:0.000},\"siege_messages_per_s_room\":{siege.PacketsPerSecond:0}}}"));
        return 0;
    }

    /// <summary>
    /// Soldiers is the room's total, counted after the last frame. BytesPerWalkingFrame leaves out
    /// the regroup frames and the ones right after them, while BytesPerFrame averages over all
    /// measured frames.
    /// </summary>
    private sealed record Result(int Soldiers, double MedianMs, double P95Ms, double BytesPerWalkingFrame, double BytesPerFrame);

    /// <summary>
    /// The cost per soldier is the median in microseconds divided by the head count: 2 ms for 4,000
    /// soldiers is 2000 / 4000 = 0.5 us.
    /// </summary>
    private static void Print(string label, Result r) =>
        Console.WriteLine($"  {label}: median {r.MedianMs:0.000} ms/frame (p95 {r.P95Ms:0.000}), {r.MedianMs * 1000.0 / r.Soldiers:0.000} us/soldier, " +
            $"{r.BytesPerWalkingFrame:0} B allocated per walking frame, {r.BytesPerFrame:0} B per frame with regroups");

    private static Result RunRoom(GameContent content, int lords, int frames)
    {
        // The app reads time from this clock, which moves only when the loop advances it, so a
        // slow machine simulates the same seconds as a fast one.
        var clock = new ManualClock(1.0);
        using App app = OfflineRoom(content, "sim", 7, clock, lords, i => GridPosition(i, lords, content.Match.MapSize),
            _ => { }, out Match game, out List<Player> players);
        var times = new List<double>(frames);
        long walkingBytes = 0;
        int walkingAllocating = 0;
        int walkingFrames = 0;
        long allBytes = 0;
        // Warm-up frames carry negative numbers, -400 to -1, and do the same walking and
        // regrouping as the measured ones. First-time costs such as JIT compilation therefore
        // mostly fall before frame 0.
        int warmup = 400;
        for (int frame = -warmup; frame < frames; frame++)
        {
            // A C# remainder is 0 for negative multiples too, so regroups also happen during
            // warm-up, the first one at frame -390.
            bool regroup = frame % 30 == 0;
            using (app.Enter())
            {
                Walk(players, frame);
                if (regroup)
                {
                    // Takes the lords in turn, one per regroup. Adding players.Count * 10 keeps
                    // the index from going negative during warm-up: at frame -390 with 5 lords it
                    // is (-13 + 50) % 5 = 2, where -13 % 5 alone would give -3 and throw.
                    Regroup(players[(frame / 30 + players.Count * 10) % players.Count]);
                }
            }
            clock.Advance(FRAME);
            // This counter covers the current thread only, so the figure is what the step
            // allocates on the thread that calls it. Walking, regrouping and advancing the clock
            // are already done and stay outside the bracket.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            app.Step(FRAME);
            long end = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (frame < 0)
            {
                continue;
            }
            times.Add((end - start) * 1000.0 / Stopwatch.Frequency);
            allBytes += bytes;
            // The frame after a regroup is left out as well as the regroup itself, so that the
            // aftermath of the change does not count as walking. Of 600 frames, 20 regroup and 20
            // follow one, which leaves 560 walking frames.
            if (!regroup && frame % 30 != 1)
            {
                walkingBytes += bytes;
                walkingFrames++;
                if (bytes > 0)
                {
                    walkingAllocating++;
                }
            }
        }
        int soldiers = players.Sum(p => p.SoldiersCount);
        Console.WriteLine($"  ({lords} lords: {walkingAllocating} of {walkingFrames} walking frames allocated anything: the master's once-a-second ping, coins picked up)");
        // Sorting turns the percentiles into plain index lookups: for 600 frames the median is
        // entry 300, the upper of the two middle ones, and the 95th percentile is entry 570.
        times.Sort();
        return new Result(soldiers, times[times.Count / 2], times[(int)(times.Count * 0.95)],
            walkingFrames > 0 ? walkingBytes / (double)walkingFrames : 0, allBytes / (double)frames);
    }

    // Lords at peace: one cell of a grid over the map each, farther apart than two full armies are wide.
    private static Vector3 GridPosition(int index, int count, float mapSize)
    {
        // The smallest square grid that holds count cells: 5 lords get 3 by 3, 20 lords get 5 by
        // 5, and the surplus cells stay empty.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        float spacing = mapSize / side;
        // Cells fill row by row and the half puts a lord at the middle of its cell; subtracting
        // half the map centres the grid on the origin. With 20 lords on a map 100 wide, spacing is
        // 20 and index 0 lands at (-40, -40).
        return new Vector3((index % side + 0.5f) * spacing - mapSize / 2f, (index / side + 0.5f) * spacing - mapSize / 2f, 0f);
    }

    // In a networked room the stronghold holds the middle of the map: the cells skip it.
    private static Vector3 CellAwayFromStronghold(int index, int count, float mapSize)
    {
        // One cell more than there are lords is asked for, so that skipping the middle one still
        // leaves a cell for the last lord.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count + 1));
        int cell = index;
        // Only an odd side has a cell in the middle; with an even side the map's centre is a
        // corner shared by four cells and nothing is skipped. For 20 lords the side is 5 and the
        // middle cell 12, so indices 0 to 11 stay, 12 becomes 13 and 19 becomes 20.
        if (side % 2 == 1 && cell >= side * side / 2)
        {
            cell++;
        }
        // Passing side * side makes GridPosition arrive at the same side again, so the cell number
        // keeps its meaning.
        return GridPosition(cell, side * side, mapSize);
    }

    // Mostly foot, a few of each heavy type, as a full army in play looks.
    private static readonly (SoldierType Type, int Count)[] MIX =
    {
        (SoldierType.Ballista, 2), (SoldierType.Giant, 1), (SoldierType.Dragon, 1), (SoldierType.Archer, 40),
        (SoldierType.Mage, 20), (SoldierType.Barbarian, 25), (SoldierType.Knight, 30), (SoldierType.Soldier, 60),
        (SoldierType.Sapper, 20),
    };

    private static void FillArmy(Player lord)
    {
        // Adds the types in the order of MIX, 199 soldiers in all. The false is the argument that
        // TopUp calls send; the networked runners pass true in its place.
        foreach ((SoldierType type, int count) in MIX)
        {
            lord.AddSoldiers((int)type, count, false, 0);
        }
    }

    // Every lord walks its own slow circle; the facing follows the walk.
    private static void Walk(List<Player> players, int frame)
    {
        for (int i = 0; i < players.Count; i++)
        {
            Player lord = players[i];
            // The heading turns by 0.8 radians per simulated second, a full circle in about 7.9 s
            // or 471 frames. Adding the index sets neighbouring lords one radian apart, so they do
            // not all head the same way.
            float angle = (frame * FRAME * 0.8f) + i;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // The heading has length 1, so the step is exactly the lord's own speed times its
            // factor times the frame, and changes to either value show up in the walk.
            lord.Transform.Position += new Vector3(dir, 0f) * (FRAME * lord.Speed * lord.SpeedFactor);
            lord.UpdateNotNullDir(dir);
        }
    }

    // Five soldiers fall and five new ones join: the army closes its ranks.
    private static void Regroup(Player lord)
    {
        // Keys are gathered first and the hit is dealt afterwards, so the roster is not changed
        // while it is being enumerated.
        var fallen = new List<short>();
        foreach (KeyValuePair<short, Soldier> entry in lord.Roster)
        {
            if (entry.Value.Type == SoldierType.Soldier && fallen.Count < 5)
            {
                fallen.Add(entry.Key);
            }
        }
        // Protection is cleared right before the hit so that a lord still under it loses its
        // soldiers as well; 100000 is meant as damage far beyond what a soldier withstands.
        lord.InvincibilityTime = 0f;
        lord.HitSoldiers(100000f, fallen.ToArray(), 0);
        // Buys back as many as were picked rather than a fixed five, so a lord with only three
        // plain soldiers left loses three and gains three, and the army keeps its size.
        lord.AddSoldiers((int)SoldierType.Soldier, fallen.Count, false, 0);
    }

    /// <summary>
    /// MeanSoldiers is the total of all lords averaged over the measured frames, not a figure per
    /// lord. Deaths are inferred from the gaps that TopUp finds, and BytesPerFrame excludes the
    /// frames in which a top-up took place.
    /// </summary>
    private sealed record Battle(double MeanSoldiers, double MedianMs, double P95Ms, int Deaths, double DeathsPerSecond,
        double ProjectilesPerSecond, int MaxInAir, double BytesPerFrame);

    /// <summary>
    /// The KB/s figures are percentiles over samples of one client during one second, with 1024
    /// bytes to the KB. The packet, delivery and death figures are for the whole room.
    /// </summary>
    private sealed record BattleNet(double DownMedianKbs, double DownP95Kbs, double UpMedianKbs, double UpP95Kbs,
        double PacketsPerSecond, double DeliveriesPerSecond, int Deaths);

    // Pairs of lords a few units apart, every pair far from the others; a castle behind each lord.
    private static Vector3 PairPosition(int index, int count, float mapSize)
    {
        // Two consecutive indices share a grid cell, and the pair count is rounded up so that an
        // odd last lord still gets one. With 20 lords there are 10 pairs on a grid of side 4;
        // lords 6 and 7 both get cell 3 and stand 8 units apart, 4 to each side of its middle.
        Vector3 centre = GridPosition(index / 2, (count + 1) / 2, mapSize);
        return centre + new Vector3(index % 2 == 0 ? -4f : 4f, 0f, 0f);
    }

    /// <summary>
    /// The tower goes 9 units further out than its lord, on the side away from the opponent, and 3
    /// units along y. For an even index that is 13 units left of the pair's centre.
    /// </summary>
    private static Vector3 CastlePosition(int index, int count, float mapSize) =>
        PairPosition(index, count, mapSize) + new Vector3(index % 2 == 0 ? -9f : 9f, 3f, 0f);

    // Fallen soldiers come back and the figure is healed, so that the battle keeps its size.
    private static int TopUp(Player lord, bool send)
    {
        // Only the client that owns the lord heals its figure, and a figure already destroyed is
        // left alone. For a figure, HP is the full value and CurrentHP the one that falls.
        if (lord.IsMine && lord.Lord is { } figure && !figure.IsDestroyed)
        {
            figure.CurrentHP = figure.HP;
        }
        int missing = ARMY - lord.SoldiersCount;
        if (missing > 0 && lord.Lord != null)
        {
            // Replacements are half plain soldiers and half archers whatever types fell, the odd
            // one being an archer: 7 missing gives 3 and 4. A long battle therefore drifts away
            // from the proportions in MIX.
            lord.AddSoldiers((int)SoldierType.Soldier, missing / 2, send, 0);
            lord.AddSoldiers((int)SoldierType.Archer, missing - missing / 2, send, 0);
        }
        // The gap is returned whether or not it was filled, and is 0 for an army at or above full
        // size. Callers add these values up as deaths.
        return Math.Max(0, missing);
    }

    // One client in an offline room holding computer lords with full armies, placed by the caller.
    private static App OfflineRoom(GameContent content, string name, int seed, ManualClock clock, int lords,
        Func<int, Vector3> positionOf, Action<Player> setUp, out Match game, out List<Player> players)
    {
        // The caller owns the returned app and has to dispose it. Messages to console and file are
        // switched off so that logging does not weigh on the measurement.
        var app = App.Create(new AppOptions
        {
            Name = name,
            Seed = seed,
            Clock = clock,
            ConsoleLog = false,
            FileLog = false,
            DataRoot = Path.GetTempPath(),
            Profile = "hexlords-" + name,
        });
        players = new List<Player>();
        using (app.Enter())
        {
            var session = RoomSession.Create(app, MessageCatalogue.NAMES);
            // Set before the match is built and the room joined, so both already find an offline
            // session.
            session.IsOffline = true;
            game = MatchSetup.Build(app, new MatchSetupOptions { Content = content, AutoPlay = false, Hud = false });
            // The lords here are armies to measure, not players: they stand where the bench puts them.
            game.RunComputerLords = false;
            MatchSetup.JoinOrCreate(session, name);
            for (int i = 0; i < lords; i++)
            {
                GameObject created = session.Instantiate(GameTemplates.PLAYER_MOBILE, positionOf(i), 0f, new object?[] { "Lord " + i, true })!;
                Player lord = created.GetComponent<Player>()!;
                lord.MaxFood = 10000;
                // The caller's setup runs before the army is added, so whatever it changes on the
                // lord, such as the battle's purse of 100000, is in place when AddSoldiers is
                // called.
                setUp(lord);
                FillArmy(lord);
                players.Add(lord);
            }
        }
        return app;
    }

    private static Battle RunBattleRoom(GameContent content, int lords, int frames)
    {
        var clock = new ManualClock(1.0);
        using App app = OfflineRoom(content, "battle", 11, clock, lords, i => PairPosition(i, lords, content.Match.MapSize),
            lord =>
            {
                lord.InvincibilityTime = 0f;
                lord.Purse.Reset(100000);
            }, out Match game, out List<Player> players);
        // One step runs with the lords in place before anything is reserved or built; it is not
        // part of any measurement.
        app.Step(FRAME);
        using (app.Enter())
        {
            // The readings are cumulative: each b and t is taken after one more reservation, and
            // the printed line shows the differences between neighbours.
            long b0 = GC.GetAllocatedBytesForCurrentThread(); var sw = Stopwatch.StartNew();
            // Room for twice the configured number of shots and bursts is made up front, as for
            // routines and calls below, so that growing these stores does not fall into the
            // measured battle frames.
            game.Projectiles.Reserve(content.Match.ReservedShots * 2, content.Match.ReservedBursts * 2);
            long b1 = GC.GetAllocatedBytesForCurrentThread(); double t1 = sw.Elapsed.TotalMilliseconds;
            app.Routines.Reserve(content.Match.ReservedRoutines * 2);
            long b2 = GC.GetAllocatedBytesForCurrentThread(); double t2 = sw.Elapsed.TotalMilliseconds;
            game.Session.Client.ReserveLocalCalls(content.Match.ReservedLocalCalls * 2, 1, content.Match.ReservedPayloadBytes);
            long b3 = GC.GetAllocatedBytesForCurrentThread(); double t3 = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"RESERVE shots+bursts {b1 - b0} B {t1:0.00} ms; routines {b2 - b1} B {t2 - t1:0.00} ms; calls {b3 - b2} B {t3 - t2:0.00} ms");
            for (int i = 0; i < lords; i++)
            {
                // Castles with arrows and mage towers with energy balls, one of each per pair.
                BuildingType tower = i % 2 == 0 ? BuildingType.Castle : BuildingType.MageTower;
                players[i].PlaceBuilding((int)tower, CastlePosition(i, lords, content.Match.MapSize));
            }
        }
        var times = new List<double>(frames);
        using AllocTrace? trace = Environment.GetEnvironmentVariable("HEXLORDS_TRACE") != null ? new AllocTrace() : null;
        // Sum of living soldiers over the measured frames; dividing it by the frame count gives
        // the mean army total.
        long soldierFrames = 0;
        int deaths = 0;
        int warmup = 200;
        long launchedAtStart = 0;
        int maxInAir = 0;
        long battleBytes = 0;
        long topUpBytes = 0;
        int battleFrames = 0;
        int topUpFrames = 0;
        int allocatingFrames = 0;
        for (int frame = -warmup; frame < frames; frame++)
        {
            // Top-ups come every tenth frame, warm-up included, and outside the timed step. This
            // way the armies are near full strength when measuring starts.
            if (frame % 10 == 0)
            {
                using (app.Enter())
                {
                    foreach (Player lord in players)
                    {
                        int missing = TopUp(lord, false);
                        if (frame >= 0)
                        {
                            deaths += missing;
                        }
                    }
                }
            }
            if (frame == 0)
            {
                // Launched is a running total, so its value at the first measured frame is kept
                // and subtracted at the end to leave out shots from the warm-up.
                launchedAtStart = game.Projectiles.Launched;
            }
            clock.Advance(FRAME);
            if (trace != null)
            {
                // The trace listens only during the steps whose bytes go into battleBytes, so its
                // list of types explains that figure and leaves out top-up frames and the bench's
                // own work.
                trace.On = frame >= 0 && frame % 10 != 0;
            }

            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            app.Step(FRAME);
            long end = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            if (trace != null)
            {
                trace.On = false;
            }

            if (frame < 0)
            {
                continue;
            }
            // The frame after a top-up starts the soldiers the bench bought; the others are the battle alone.
            if (frame % 10 == 0)
            {
                topUpBytes += allocated;
                topUpFrames++;
            }
            else
            {
                battleBytes += allocated;
                battleFrames++;
                if (allocated > 0)
                {
                    allocatingFrames++;
                }
            }
            times.Add((end - start) * 1000.0 / Stopwatch.Frequency);
            // Taken after the readings, so the enumeration and its allocations do not count
            // towards the step. A destroyed lord adds 0.
            soldierFrames += players.Sum(p => p.IsDestroyed ? 0 : p.SoldiersCount);
            maxInAir = Math.Max(maxInAir, game.Projectiles.Count);
        }
        if (trace != null)
        {
            foreach (KeyValuePair<string, int> kv in trace.Types.OrderByDescending(k => k.Value).Take(15))
            {
                Console.WriteLine($"    alloc {kv.Key}: {kv.Value}");
            }
        }

        int alive = players.Count(p => !p.IsDestroyed && p.Lord != null);
        int buildings = game.Buildings.Count;
        // The Math.Max guards the division when a short run has no frame of that kind; the same
        // guard protects the battle average below.
        Console.WriteLine($"  ({alive} of {lords} lords alive at the end, {buildings} towers standing; " +
            $"{allocatingFrames} of {battleFrames} battle frames allocated anything, the frames after a top-up {topUpBytes / Math.Max(1, topUpFrames)} B each)");
        times.Sort();
        // Rates are per simulated second: 600 frames at 1/60 s are 10 s, so 500 deaths give 50 per
        // second. Bytes are divided by the battle frames alone, 540 of those 600.
        return new Battle(soldierFrames / (double)frames, times[times.Count / 2], times[(int)(times.Count * 0.95)], deaths,
            deaths / (frames * FRAME), (game.Projectiles.Launched - launchedAtStart) / (frames * FRAME), maxInAir,
            battleBytes / (double)Math.Max(1, battleFrames));
    }

    private static BattleNet RunBattleNetwork(GameContent content, int clients)
    {
        // Constructing the room already joins every client, 60 steps each, so 20 clients take 1200
        // steps or 60 simulated seconds before the first line below runs.
        using var room = new NetworkedRoom(content, clients, "b", 300, "hexlords-battle-", "sim-battle");
        List<App> apps = room.Apps;
        List<Match> games = room.Games;
        List<CountingTransport> counters = room.Counters;
        RelayServer relay = room.Relay;
        float frame = NetworkedRoom.FRAME;
        float mapSize = content.Match.MapSize;
        for (int i = 0; i < clients; i++)
        {
            using (apps[i].Enter())
            {
                Player lord = games[i].MyPlayer ?? throw new InvalidOperationException($"client {i} has no lord");
                lord.Transform.Position = PairPosition(i, clients, mapSize);
                lord.MaxFood = 10000;
                lord.Purse.Reset(100000);
                foreach ((SoldierType type, int count) in MIX)
                {
                    lord.AddSoldiers((int)type, count, true, 0);
                }
                // Fills up to ARMY from whatever count the lord has by now, so soldiers it may
                // have had from its spawn are taken into account.
                lord.AddSoldiers((int)SoldierType.Soldier, ARMY - lord.SoldiersCount, true, 0);
            }
        }
        // One simulated second for the new positions and armies to reach the other clients, before
        // towers go up and protection ends.
        for (int f = 0; f < 20; f++)
        {
            room.Step();
        }
        for (int i = 0; i < clients; i++)
        {
            using (apps[i].Enter())
            {
                games[i].MyPlayer!.PlaceBuilding((int)(i % 2 == 0 ? BuildingType.Castle : BuildingType.MageTower), CastlePosition(i, clients, mapSize));
                // The fight starts now: spawn protection ends on every copy of every lord.
                foreach (Player lord in games[i].Players)
                {
                    lord.InvincibilityTime = 0f;
                }
            }
        }
        // Two more seconds let the fight get going, so the counters do not start on the burst of
        // messages from the towers being placed.
        for (int f = 0; f < 40; f++)
        {
            room.Step();
        }
        int seconds = 10;
        // The quotient is a float; rounding gives 20 where a value just below it would be cut to
        // 19 by the cast alone.
        int framesPerSecond = (int)MathF.Round(1f / frame);
        var down = new List<double>();
        var up = new List<double>();
        // The relay's statistics are running totals that include joining and setting up, so only
        // their growth from here on is used.
        long packetsBefore = relay.Stats.PacketsReceived;
        long deliveriesBefore = relay.Stats.MessagesSent;
        int deaths = 0;
        NetworkedRoom.TraceOn = true;
        for (int second = 0; second < seconds; second++)
        {
            // Counters restart every second, which makes each client and second one sample: 20
            // clients over 10 s give 200, and the 95th percentile is entry 190.
            foreach (CountingTransport counter in counters)
            {
                counter.Reset();
            }
            for (int f = 0; f < framesPerSecond; f++)
            {
                // The top-up happens at the start of each measured second and is sent to the
                // others, so its messages are part of the reported traffic.
                if (f == 0)
                {
                    for (int i = 0; i < clients; i++)
                    {
                        using (apps[i].Enter())
                        {
                            if (games[i].MyPlayer is { } lord)
                            {
                                deaths += TopUp(lord, true);
                            }
                        }
                    }
                }
                room.Step();
            }
            foreach (CountingTransport counter in counters)
            {
                down.Add(counter.BytesReceived / 1024.0);
                up.Add(counter.BytesSent / 1024.0);
            }
        }
        NetworkedRoom.TraceOn = false;
        // The trace stays empty unless HEXLORDS_TRACE was set when the room was created, and then
        // this loop prints nothing. Its sizes are the estimates made in the RpcReceived handler,
        // not bytes counted on the connection.
        foreach (KeyValuePair<string, (long Count, long Bytes)> kv in NetworkedRoom.Trace.OrderByDescending(k => k.Value.Bytes))
        {
            Console.WriteLine($"    {kv.Key}: {kv.Value.Count / (double)seconds / clients:0.0} calls, {kv.Value.Bytes / 1024.0 / seconds / clients:0.00} KB per client and second");
        }

        down.Sort();
        up.Sort();
        double packets = (relay.Stats.PacketsReceived - packetsBefore) / (double)seconds;
        double deliveries = (relay.Stats.MessagesSent - deliveriesBefore) / (double)seconds;
        return new BattleNet(down[down.Count / 2], down[(int)(down.Count * 0.95)], up[up.Count / 2], up[(int)(up.Count * 0.95)],
            packets, deliveries, deaths);
    }

    /// <summary>
    /// The frame times are those of client 0 alone. TrollsFightingShare runs from 0 to 1 and is
    /// turned into a percentage when printed.
    /// </summary>
    private sealed record Siege(double MedianMs, double P95Ms, double TrollsFightingShare, double ProjectilesPerSecond,
        double DownP95Kbs, double PacketsPerSecond);

    // Four lords stand around the stronghold, its towers shoot and its trolls fight them; the others fight in
    // pairs elsewhere. Once a second the fallen soldiers come back and the stronghold is healed on every client,
    // so that the siege keeps its size; the master (client 0) runs the trolls.
    private static Siege RunSiege(GameContent content, int clients)
    {
        using var room = new NetworkedRoom(content, clients, "s", 500, "hexlords-siege-", "sim-siege");
        List<App> apps = room.Apps;
        List<Match> games = room.Games;
        float mapSize = content.Match.MapSize;
        for (int i = 0; i < clients; i++)
        {
            using (apps[i].Enter())
            {
                Player lord = games[i].MyPlayer ?? throw new InvalidOperationException($"client {i} has no lord");
                // A quarter turn between lords, offset by 0.4 radians, spreads the first four
                // evenly on a circle of radius 16 around the origin. From index 4 on the angle is
                // unused: 4 and 5 form one pair, 6 and 7 another, in grid cells 2 and 3.
                float angle = i * MathF.PI / 2f + 0.4f;
                lord.Transform.Position = i < 4 ? new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * 16f : PairPosition(i, clients, mapSize);
                lord.MaxFood = 10000;
                lord.Purse.Reset(100000);
                foreach ((SoldierType type, int count) in MIX)
                {
                    lord.AddSoldiers((int)type, count, true, 0);
                }
                lord.AddSoldiers((int)SoldierType.Soldier, ARMY - lord.SoldiersCount, true, 0);
            }
        }
        // Two seconds for the armies to reach every client; spawn protection is lifted only
        // afterwards, so that the siege starts with full ranks.
        for (int f = 0; f < 40; f++)
        {
            room.Step();
        }
        foreach (App app in apps)
        {
            using (app.Enter())
            {
                foreach (Player lord in Match.Get.Players)
                {
                    lord.InvincibilityTime = 0f;
                }
            }
        }
        int seconds = 10;
        int framesPerSecond = (int)MathF.Round(1f / NetworkedRoom.FRAME);
        var times = new List<double>();
        var down = new List<double>();
        int fighting = 0;
        long launchedBefore;
        using (apps[0].Enter())
        {
            launchedBefore = games[0].Projectiles.Launched;
        }
        long packetsBefore = room.Relay.Stats.PacketsReceived;
        for (int second = 0; second < seconds; second++)
        {
            room.Counters.ForEach(c => c.Reset());
            for (int f = 0; f < framesPerSecond; f++)
            {
                if (f == 0)
                {
                    for (int i = 0; i < clients; i++)
                    {
                        using (apps[i].Enter())
                        {
                            if (games[i].MyPlayer is { } lord)
                            {
                                TopUp(lord, true);
                            }
                            HealStronghold(games[i]);
                        }
                    }
                }
                // Only client 0's own step is timed, without the network, the relay or the other
                // seven clients. Ten seconds of 20 steps give 200 samples.
                times.Add(room.StepTimed(0));
                using (apps[0].Enter())
                {
                    // A frame counts once no matter how many trolls are attacking. The state is
                    // read from client 0's match after its step.
                    if (games[0].NeutralPlayers.Any(t => t.Lord is { CurrentState: SoldierState.Attacking }))
                    {
                        fighting++;
                    }
                }
            }
            // One sample per client and second, 80 in all for 8 clients, so the 95th percentile is
            // entry 76 once sorted.
            room.Counters.ForEach(c => down.Add(c.BytesReceived / 1024.0));
        }
        long launched;
        using (apps[0].Enter())
        {
            launched = games[0].Projectiles.Launched - launchedBefore;
        }
        times.Sort();
        down.Sort();
        return new Siege(times[times.Count / 2], times[(int)(times.Count * 0.95)], fighting / (double)times.Count,
            launched / (double)seconds, down[(int)(down.Count * 0.95)], (room.Relay.Stats.PacketsReceived - packetsBefore) / (double)seconds);
    }

    private static void HealStronghold(Match game)
    {
        foreach (Building building in game.Buildings)
        {
            // A fortress that is no longer live is left as it is: healing keeps the siege going
            // but does not rebuild anything.
            if (building.Type == BuildingType.Fortress && building.IsLive)
            {
                building.HP = building.MaxHP;
            }
        }
        foreach (Player troll in game.NeutralPlayers)
        {
            if (troll.Lord is { } figure && !figure.IsDestroyed)
            {
                // The names differ between the two kinds: for a figure HP is the maximum and
                // CurrentHP the current value, whereas for a building HP is the current value and
                // MaxHP the maximum.
                figure.CurrentHP = figure.HP;
            }
        }
    }

    private static (double Up, double Down, double MaxDown) RunNetwork(GameContent content, int clients)
    {
        using var room = new NetworkedRoom(content, clients, "c", 100, "hexlords-sim-", "sim-net");
        List<App> apps = room.Apps;
        List<Match> games = room.Games;
        List<CountingTransport> counters = room.Counters;
        float frame = NetworkedRoom.FRAME;
        for (int i = 0; i < clients; i++)
        {
            Match game = games[i];
            using (apps[i].Enter())
            {
                Player? lord = game.MyPlayer;
                if (lord == null)
                {
                    // The room's constructor gives each client 60 steps to join and spawn; a
                    // client still without a lord would distort the averages, so the run stops
                    // here instead.
                    throw new InvalidOperationException($"client {i} has no lord");
                }
                // Lords at peace: a grid far wider than their detection.
                lord.Transform.Position = CellAwayFromStronghold(i, clients, content.Match.MapSize);
                lord.MaxFood = 10000;
                foreach ((SoldierType type, int count) in MIX)
                {
                    lord.AddSoldiers((int)type, count, true, 0);
                }
                lord.AddSoldiers((int)SoldierType.Soldier, ARMY - lord.SoldiersCount, true, 0);
            }
        }
        // Five simulated seconds for the traffic of moving and buying armies to die down, so that
        // the counters reset below start from a quiet room.
        for (int f = 0; f < 100; f++)
        {
            room.Step();
        }
        foreach (CountingTransport counter in counters)
        {
            counter.Reset();
        }
        float seconds = 10f;
        // About 200 steps of 1/20 s. The loop variable doubles as the time that steers the lords'
        // walk.
        for (float t = 0f; t < seconds; t += frame)
        {
            for (int i = 0; i < clients; i++)
            {
                using (apps[i].Enter())
                {
                    Player lord = games[i].MyPlayer!;
                    // Each lord moves at 1.5 units per second and turns by one radian per second,
                    // so it circles with a radius of about 1.5 and stays close to the middle of
                    // its cell.
                    lord.Transform.Position += new Vector3(MathF.Cos(t + i), MathF.Sin(t + i), 0f) * (frame * 1.5f);
                }
            }
            room.Step();
        }
        // An average over the whole 10 s, unlike the battle's samples per second: 20480 bytes give
        // 20480 / 10 / 1024 = 2 KB/s. Short peaks are therefore smoothed out.
        double up = counters.Average(c => c.BytesSent) / seconds / 1024.0;
        double down = counters.Average(c => c.BytesReceived) / seconds / 1024.0;
        double maxDown = counters.Max(c => c.BytesReceived) / seconds / 1024.0;
        return (up, down, maxDown);
    }

    // A lord that has just spawned beside a mine may stand next to another: each goes to its own cell.
    private static void KeepApart(App app, Match game, int index, int count, float mapSize)
    {
        using (app.Enter())
        {
            // A client whose lord has not appeared yet is passed over silently; the runners check
            // for a missing lord themselves and throw.
            if (game.MyPlayer is { } lord)
            {
                lord.Transform.Position = CellAwayFromStronghold(index, count, mapSize);
            }
        }
    }

    /// <summary>
    /// Clients of one room over the in-memory network and a real relay on a manual clock, each joining and
    /// spawning before the next one comes and going to its own cell of the map.
    /// </summary>
    private sealed class NetworkedRoom : IDisposable
    {
        /// <summary>
        /// Hides the outer FRAME inside this class, so the steps here are 50 ms long; the networked
        /// runners use this value for their own timing.
        /// </summary>
        public const float FRAME = 1f / 20f;

        private readonly ManualClock mClock = new(1.0);
        private readonly InMemoryNetwork mNetwork;

        public NetworkedRoom(GameContent content, int clients, string namePrefix, int seedBase, string profilePrefix, string roomName)
        {
            // Network and relay read the same manual clock, converted from seconds to whole
            // milliseconds, so latency passes in simulated time. The 20 ms are shorter than one 50
            // ms step.
            mNetwork = new InMemoryNetwork(() => (long)(mClock.Now * 1000.0)) { LatencyMs = 20 };
            // With its own ticker off, the relay advances only when StepTimed calls Tick, which
            // keeps it in step with the clients.
            Relay = new RelayServer(new RelayOptions { RunTicker = false, Clock = () => (long)(mClock.Now * 1000.0) });
            Relay.Start(mNetwork.CreateServerTransport());
            for (int i = 0; i < clients; i++)
            {
                var app = App.Create(new AppOptions
                {
                    Name = namePrefix + i,
                    Seed = seedBase + i,
                    Clock = mClock,
                    ConsoleLog = false,
                    FileLog = false,
                    DataRoot = Path.GetTempPath(),
                    Profile = profilePrefix + i,
                });
                // Added before the steps below, because StepTimed runs whatever is in this list;
                // the new client could not finish joining otherwise.
                Apps.Add(app);
                using (app.Enter())
                {
                    var session = RoomSession.Create(app, MessageCatalogue.NAMES);
                    // The wrapper stands between the session and the network, so everything the
                    // session exchanges, joining included, passes the counters. That is why the
                    // runners reset them before measuring.
                    var counting = new CountingTransport(mNetwork.CreateClientTransport());
                    Counters.Add(counting);
                    session.Connect(counting, "sim", "eu");
                    if (Environment.GetEnvironmentVariable("HEXLORDS_TRACE") != null)
                    {
                        session.Client.RpcReceived += call =>
                        {
                            if (!TraceOn)
                            {
                                return;
                            }

                            // An estimate from the arguments, not a measured size: a fixed 18,
                            // then 3 plus the contents for byte, short and int arrays and 5 for
                            // anything else, null included. A call with a 10-byte array and one
                            // int gives 18 + 13 + 5 = 36.
                            int bytes = 18;
                            foreach (object? a in call.Args)
                            {
                                bytes += a is byte[] b ? b.Length + 3 : a is short[] sh ? sh.Length * 2 + 3 : a is int[] ia ? ia.Length * 4 + 3 : 5;
                            }

                            string key = call.Method;
                            // Calls whose first argument is a non-empty byte array are split by
                            // its first byte, so one method carrying several kinds of message
                            // appears as several entries.
                            if (call.Args.Length > 0 && call.Args[0] is byte[] batch && batch.Length > 0)
                            {
                                key += " kind " + batch[0];
                            }

                            // A key not seen before comes back as (0, 0), so the first call needs
                            // no special case. The lock covers reading and writing back together.
                            lock (Trace) { Trace.TryGetValue(key, out (long Count, long Bytes) t); Trace[key] = (t.Count + 1, t.Bytes + bytes); }
                        };
                    }
                    Games.Add(MatchSetup.Build(app, new MatchSetupOptions { Content = content, Hud = false, Nickname = "Lord " + i }));
                    MatchSetup.JoinOrCreate(session, roomName);
                }
                // Three simulated seconds to connect, join and spawn. Clients that joined earlier
                // are stepped along, so they see the newcomer arrive.
                for (int f = 0; f < 60; f++)
                {
                    Step();
                }
                KeepApart(app, Games[i], i, clients, content.Match.MapSize);
            }
        }

        /// <summary>
        /// Static, so it is shared by the handlers of all clients and its figures are sums over the
        /// room.
        /// </summary>
        public static readonly Dictionary<string, (long Count, long Bytes)> Trace = new();
        /// <summary>
        /// Switched on only around the measured seconds of the networked battle, which keeps
        /// joining and setting up out of the trace.
        /// </summary>
        public static bool TraceOn;

        public RelayServer Relay { get; }
        public List<App> Apps { get; } = new();
        public List<CountingTransport> Counters { get; } = new();
        public List<Match> Games { get; } = new();

        /// <summary>
        /// No client has index -1, so nothing is timed and the returned 0 is dropped.
        /// </summary>
        public void Step() => StepTimed(-1);

        /// <summary>One frame of every client; returns how long client <paramref name="timed"/>'s frame took, in ms.</summary>
        public double StepTimed(int timed)
        {
            // The order matters: the clock moves first so that the pump can hand over what has
            // fallen due, then the relay works, then the clients run on what has arrived. The
            // second pump gives the network a turn after the clients have sent.
            mClock.Advance(FRAME);
            mNetwork.Pump();
            Relay.Tick();
            double ms = 0;
            for (int i = 0; i < Apps.Count; i++)
            {
                long start = Stopwatch.GetTimestamp();
                Apps[i].Step(FRAME);
                // The elapsed time is read right after this client's step, before the next client
                // runs, so it covers that one step only.
                if (i == timed)
                {
                    ms = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
                }
            }
            mNetwork.Pump();
            return ms;
        }

        public void Dispose()
        {
            // Each session is closed inside its own app and before that app goes away. The relay
            // stops last, while the clients leaving still have a counterpart.
            foreach (App app in Apps)
            {
                using (app.Enter())
                {
                    app.Singletons.Get<RoomSession>()?.Dispose();
                }
                app.Dispose();
            }
            Relay.Stop();
        }
    }

    /// <summary>Counts the bytes a client's connection sends and receives.</summary>
    private sealed class CountingTransport : IClientTransport, IClientTransportHandler
    {
        private readonly IClientTransport mInner;
        /// <summary>
        /// The handler from the latest Poll. Until the first one it is null and events are not
        /// passed on.
        /// </summary>
        private IClientTransportHandler? mHandler;

        public CountingTransport(IClientTransport inner)
        {
            mInner = inner;
        }

        public long BytesSent { get; private set; }

        public long BytesReceived { get; private set; }

        public void Reset()
        {
            BytesSent = 0;
            BytesReceived = 0;
        }

        public void Connect() => mInner.Connect();

        public void Send(ReadOnlySpan<byte> packet, bool reliable)
        {
            // Counts the length of the packet as handed over, reliable or not, without anything
            // the layer beneath may add.
            BytesSent += packet.Length;
            mInner.Send(packet, reliable);
        }

        public void Flush() => mInner.Flush();

        public void Disconnect() => mInner.Disconnect();

        public void Poll(IClientTransportHandler handler)
        {
            // The inner transport gets this wrapper as its handler, so incoming packets pass
            // through OnTransportData and are counted before the real handler, remembered here,
            // receives them.
            mHandler = handler;
            mInner.Poll(this);
        }

        public void Dispose() => mInner.Dispose();

        void IClientTransportHandler.OnTransportConnected() => mHandler?.OnTransportConnected();

        void IClientTransportHandler.OnTransportData(ReadOnlySpan<byte> packet)
        {
            BytesReceived += packet.Length;
            mHandler?.OnTransportData(packet);
        }

        void IClientTransportHandler.OnTransportDisconnected(TransportCloseReason reason) => mHandler?.OnTransportDisconnected(reason);
    }
}
