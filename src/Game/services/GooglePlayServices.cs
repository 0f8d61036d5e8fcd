using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>The place of Google's game service: sign-in (see <see cref="PlatformSignIn"/>) and achievements.</summary>
public sealed class GooglePlayServices : PlatformSignIn
{
    public static GooglePlayServices Get => App.RequireCurrent().Singletons.Require<GooglePlayServices>();

    protected override string ServiceName => "Google game service";

    protected override void Awake() => App.Singletons.Register(this);

    /// <summary>Called when an achievement unlocks; reports nothing.</summary>
    public void UnlockAchievement(string achievementGoogleId)
    {
    }
}
