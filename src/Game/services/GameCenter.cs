using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>The place of Apple's game service sign-in (see <see cref="PlatformSignIn"/>).</summary>
public sealed class GameCenter : PlatformSignIn
{
    public static GameCenter Get => App.RequireCurrent().Singletons.Require<GameCenter>();

    protected override string ServiceName => "Apple game service";

    protected override void Awake() => App.Singletons.Register(this);
}
