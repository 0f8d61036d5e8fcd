using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Adds buildings and the lord's combat batches to a match built by <see cref="MatchSetup"/>: the building
/// templates (and the mine spots' footprint), and the combat message handler on every lord. The match setup
/// calls it after the match is built and before the room is joined; later calls change nothing.
/// </summary>
public static class CombatSetup
{
    public static void Install(App app, Game game)
    {
        if (game.CombatInstalled)
        {
            return;
        }
        game.CombatInstalled = true;
        using AppScope scope = app.Enter();
        BuildingTemplates.Register(app, game.BuildingTemplates);
        NeutralTemplates.Register(app, game.Neutral);
        // The building buttons belong to the match HUD from the start, not from the first tap.
        _ = game.BuildingHud;
        if (app.Templates.TryGet(GameTemplates.PLAYER_MOBILE, out Template? lord))
        {
            Action<GameObject> build = lord.Build;
            app.Templates.Register(new Template(GameTemplates.PLAYER_MOBILE, o =>
            {
                build(o);
                if (o.GetComponent<LordCombatMessages>() == null)
                {
                    o.AddComponent<LordCombatMessages>();
                }
            }));
        }
    }
}
