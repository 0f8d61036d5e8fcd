using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The neutral side's templates: the fortress manager ("NecroFortressManager"), the lord behind each troll
/// ("NeutralPlayer", with the combat batches of every lord) and the troll itself, a giant of the neutral side
/// built from the "Troll" record of content/neutral.json. The towers and the fortress are building templates.
/// </summary>
public static class NeutralTemplates
{
    public const string MANAGER = "NecroFortressManager";
    public const string TROLL = "NeutralSoldier_Giant";
    public const string TOWER = "NecroTower";
    public const string FORTRESS = "NecroFortress";

    /// <summary>How far above the troll's centre its life bar floats, in world units.</summary>
    public const float LIFE_BAR_RAISE = 2.1f;

    public static void Register(App app, NeutralSettings settings)
    {
        TemplateRegistry templates = app.Templates;
        templates.Register(MANAGER, o =>
        {
            o.AddComponent<NetworkView>();
            o.AddComponent<NecroFortress>();
        });
        templates.Register(TROLL, o => GameTemplates.BuildSoldier(o, settings.Troll));
        templates.Register(NeutralPlayer.TEMPLATE, BuildNeutralLord);
    }

    private static void BuildNeutralLord(GameObject o)
    {
        // The view first: the lord reads its creation data when it wakes.
        o.AddComponent<NetworkView>();
        NeutralPlayer lord = o.AddComponent<NeutralPlayer>();
        o.AddComponent<LordCombatMessages>();
        GameObject canvas = o.Scene.CreateObject("Canvas", o.Transform);
        WorldBar bar = canvas.AddComponent<WorldBar>();
        bar.Offset = new Vector2(0f, LIFE_BAR_RAISE);
        bar.Width = 2.4f;
        bar.Color = new Rgba(0.55f, 0.8f, 0.35f, 1f);
        lord.LifeBar = bar;
        lord.CanvasTransform = canvas.Transform;
    }
}
