using System.Globalization;
using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Developer start of a skirmish, for screenshots and trying fights out, set by the environment variable
/// HEXLORDS_DEV_SKIRMISH: entries separated by ';', each run once after the local lord appears, through the
/// player's own paths (payment, the master's check, the tap's rules):
/// <c>build=Castle@X,Y@T</c> places a building at X,Y after T seconds; <c>tap=X,Y@T</c> taps the world at X,Y
/// after T seconds (an enemy building is attacked, our own opens its popup); <c>split=DX,DY@T</c> splits the army
/// toward the direction DX,DY after T seconds; <c>die@T</c> fells the lord's figure as a fatal blow would;
/// <c>win@T</c> is the fall of the fortress to the lord; <c>click=NAME@T</c> clicks the UI element of that name.
/// Offline, <c>watch=fight@T</c> makes the camera follow the computer lord in the biggest fight (looked at again
/// every few seconds), <c>watch=base@T</c> shows the base of the computer lord with the most buildings,
/// <c>watch=meet@T</c> sets the local lord down beside the biggest computer army whenever it is not fighting, and
/// <c>watch=duel@T</c> does the same with the two biggest computer armies and follows the biggest.
/// The times count from the lord's appearance, also after it died.
/// </summary>
public sealed class DevSkirmish : Component
{
    public const string VARIABLE = "HEXLORDS_DEV_SKIRMISH";

    private static readonly string[] WATCHES = { "fight", "base", "meet", "duel" };
    private const float WATCH_PERIOD = 4f;

    private readonly List<Step> mSteps = new();
    private bool mWatchingFights;
    private bool mStagingDuels;
    private bool mStagingMeets;
    private float mLastWatch = float.NegativeInfinity;
    private Player? mLord;
    private float mLordSince;

    private sealed record Step(string Kind, int BuildingType, Vector3 Point, float After, string Element = "")
    {
        public bool Done { get; set; }
    }

    /// <summary>Reads the entries; a bad entry is logged and left out.</summary>
    public void Configure(string text)
    {
        foreach (string raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Parse(raw) is { } step)
            {
                mSteps.Add(step);
            }
            else
            {
                App.Log.Warning($"[Dev] {VARIABLE}: cannot read \"{raw}\"");
            }
        }
    }

    private Step? Parse(string raw)
    {
        string[] simple = raw.Split('@');
        if (simple.Length == 2 && simple[0] is "die" or "win"
            && float.TryParse(simple[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float when))
        {
            return new Step(simple[0], -1, Vector3.Zero, when);
        }
        if (raw.StartsWith("click=", StringComparison.Ordinal) && simple.Length == 2
            && float.TryParse(simple[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float clickAt))
        {
            return new Step("click", -1, Vector3.Zero, clickAt, simple[0]["click=".Length..]);
        }
        int eq = raw.IndexOf('=');
        if (eq <= 0)
        {
            return null;
        }
        string kind = raw[..eq];
        string[] parts = raw[(eq + 1)..].Split('@');
        int type = -1;
        int at = 0;
        if (kind == "build")
        {
            if (parts.Length < 2 || !Enum.TryParse(parts[0], out BuildingType building)
                || (int)building < 0 || (int)building >= BuildingContent.LORD_TYPES_COUNT)
            {
                return null;
            }
            type = (int)building;
            at = 1;
        }
        else if (kind == "watch")
        {
            int watch = Array.IndexOf(WATCHES, parts[0]);
            float from = 1f;
            if (watch < 0 || (parts.Length > 1 && !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out from)))
            {
                return null;
            }
            return new Step(kind, watch, Vector3.Zero, from);
        }
        else if ((kind != "tap" && kind != "split") || parts.Length < 1)
        {
            return null;
        }
        string[] xy = parts[at].Split(',');
        float after = 1f;
        if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || (parts.Length > at + 1 && !float.TryParse(parts[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out after)))
        {
            return null;
        }
        return new Step(kind, type, new Vector3(x, y, 0f), after);
    }

    protected override void Update()
    {
        Game game = Game.Get;
        Player? me = game.MyPlayer;
        float now = App.Time.RealTimeSinceStartup;
        if (me != null && !me.IsDestroyed && me != mLord)
        {
            mLord = me;
            mLordSince = now;
            foreach (Step step in mSteps)
            {
                step.Done = false;
            }
        }
        if (mLord == null)
        {
            return;
        }
        bool alive = me != null && !me.IsDestroyed;
        if (mWatchingFights && now - mLastWatch > WATCH_PERIOD)
        {
            mLastWatch = now;
            WatchBiggestFight(game);
        }
        if (mStagingDuels && now - mLastWatch > WATCH_PERIOD)
        {
            mLastWatch = now;
            StageDuel(game);
        }
        if (mStagingMeets && alive && now - mLastWatch > WATCH_PERIOD && !me!.InAFight)
        {
            mLastWatch = now;
            Meet(game, me);
        }
        foreach (Step step in mSteps)
        {
            if (step.Done || now - mLordSince < step.After)
            {
                continue;
            }
            step.Done = true;
            if (step.Kind == "click")
            {
                App.Log.Info($"[Dev] click {step.Element}: {(App.Ui.Click(step.Element) ? "done" : "not there")}");
                continue;
            }
            if (step.Kind == "win")
            {
                App.Log.Info("[Dev] the fortress falls");
                MatchEnd.Get.ShowWinGamePopup();
                continue;
            }
            if (me == null || me.IsDestroyed)
            {
                continue;
            }
            if (step.Kind == "watch")
            {
                Watch(game, me, WATCHES[step.BuildingType]);
                continue;
            }
            if (step.Kind == "die")
            {
                App.Log.Info("[Dev] the lord falls");
                if (me.Lord != null)
                {
                    me.RemoveSoldier((short)me.Lord.Id, 0);
                }
                continue;
            }
            if (step.Kind == "build")
            {
                bool placed = me.Gold >= game.BuildingTemplates.Templates[step.BuildingType].Price
                    && me.PlaceBuilding(step.BuildingType, step.Point);
                App.Log.Info($"[Dev] {(BuildingType)step.BuildingType} at {step.Point.X},{step.Point.Y}: {(placed ? "placed" : "refused")}");
            }
            else if (step.Kind == "split")
            {
                App.Log.Info($"[Dev] split toward {step.Point.X},{step.Point.Y}: {(me.CanSplit() ? "sent" : "the army cannot split")}");
                me.Split(step.Point);
            }
            else
            {
                App.Log.Info($"[Dev] tap at {step.Point.X},{step.Point.Y}");
                game.TapWorld(step.Point);
            }
        }
    }

    private void Watch(Game game, Player me, string what)
    {
        if (what == "fight")
        {
            mWatchingFights = true;
            WatchBiggestFight(game);
            return;
        }
        if (what == "duel")
        {
            mStagingDuels = true;
            mLastWatch = App.Time.RealTimeSinceStartup;
            StageDuel(game);
            return;
        }
        mWatchingFights = false;
        if (what == "meet")
        {
            mStagingMeets = true;
            mLastWatch = App.Time.RealTimeSinceStartup;
            Meet(game, me);
            return;
        }
        // The base with the most buildings: the camera rests over their middle.
        Player? builder = null;
        foreach (Player lord in game.Players)
        {
            if (lord.IsIA && !lord.IsDestroyed && (builder == null || lord.BuildingCount > builder.BuildingCount))
            {
                builder = lord;
            }
        }
        if (builder == null || builder.BuildingCount == 0)
        {
            return;
        }
        Vector3 sum = Vector3.Zero;
        int count = 0;
        foreach (Building building in game.Buildings)
        {
            if (building.Owner == builder && building.IsLive)
            {
                sum += building.Transform.Position;
                count++;
            }
        }
        game.Camera?.SetTarget(null);
        App.Camera.Position = new Vector2(sum.X / count, sum.Y / count);
        App.Camera.Size = 20f;
        App.Log.Info($"[Dev] watching {builder.Nickname}'s base of {count} buildings");
    }

    private void WatchBiggestFight(Game game)
    {
        Player? best = null;
        foreach (Player lord in game.Players)
        {
            if (lord.IsIA && !lord.IsDestroyed && lord.InAFight && (best == null || lord.SoldiersCount > best.SoldiersCount))
            {
                best = lord;
            }
        }
        if (best != null && game.Camera != null && game.Camera.Target != best)
        {
            game.Camera.SetTarget(best);
            App.Log.Info($"[Dev] watching {best.Nickname}'s fight");
        }
    }

    private void StageDuel(Game game)
    {
        Player? first = null;
        Player? second = null;
        foreach (Player lord in game.Players)
        {
            if (!lord.IsIA || lord.IsDestroyed)
            {
                continue;
            }
            if (first == null || lord.SoldiersCount > first.SoldiersCount)
            {
                second = first;
                first = lord;
            }
            else if (second == null || lord.SoldiersCount > second.SoldiersCount)
            {
                second = lord;
            }
        }
        if (first == null || second == null)
        {
            return;
        }
        game.Camera?.SetTarget(first);
        if (!first.InAFight)
        {
            second.Transform.Position = first.Transform.Position + new Vector3(12f, 0f, 0f);
            App.Log.Info($"[Dev] {second.Nickname} meets {first.Nickname}");
        }
    }

    // The local lord is set down beside the biggest computer army (again, while it is not fighting).
    private void Meet(Game game, Player me)
    {
        Player? biggest = null;
        foreach (Player lord in game.Players)
        {
            if (lord.IsIA && !lord.IsDestroyed && (biggest == null || lord.SoldiersCount > biggest.SoldiersCount))
            {
                biggest = lord;
            }
        }
        if (biggest != null)
        {
            me.Transform.Position = biggest.Transform.Position + new Vector3(12f, 0f, 0f);
            App.Log.Info($"[Dev] {me.Nickname} meets {biggest.Nickname} ({biggest.SoldiersCount} soldiers)");
        }
    }
}
