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
/// The times count from the lord's appearance, also after it died.
/// </summary>
public sealed class DevSkirmish : Component
{
    public const string VARIABLE = "HEXLORDS_DEV_SKIRMISH";

    private readonly List<Step> mSteps = new();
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
}
