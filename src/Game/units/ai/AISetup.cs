using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Adds the computer lords' manager to a match built by <see cref="MatchSetup"/>, with its profiles and names
/// (content checked here, at start-up), and the practice rooms' control of computer lords. Later calls change
/// nothing.
/// </summary>
public static class AISetup
{
    public static void Install(App app, Game game, AIContent content)
    {
        using AppScope scope = app.Enter();
        if (app.Singletons.Get<AIManager>() != null)
        {
            return;
        }
        game.GameObject.AddComponent<AIManager>().Configure(game, content);
        game.GameObject.AddComponent<PracticeLords>().Configure(game);
    }
}
