using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The place of the phone's Google game service (sign-in and achievements). No such service runs on a computer:
/// signing in does nothing and <see cref="SignedIn"/> is never raised; an unlocked achievement is reported to
/// nobody. The game's own account is the e-mail sign-in of the account screen.
/// </summary>
public sealed class GooglePlayServices : Component
{
    private bool mSaidUnavailable;

    public static GooglePlayServices Get => App.RequireCurrent().Singletons.Require<GooglePlayServices>();

    /// <summary>A sign-in of the platform finished: never raised on a computer, so handlers are not kept.</summary>
    public event Action? SignedIn
    {
        add { }
        remove { }
    }

    public bool IsAvailable => false;

    protected override void Awake() => App.Singletons.Register(this);

    public void SignIn()
    {
        if (!mSaidUnavailable)
        {
            mSaidUnavailable = true;
            App.Log.Info("[GooglePlayServices] no Google game service on this computer: nothing to sign in to");
        }
    }

    /// <summary>Called when an achievement unlocks; reports nothing.</summary>
    public void UnlockAchievement(string achievementGoogleId)
    {
    }
}
