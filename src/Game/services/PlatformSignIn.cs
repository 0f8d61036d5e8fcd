using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The place of a phone platform's game service sign-in. No such service runs on a computer: signing in only
/// says so once, and <see cref="SignedIn"/> is never raised. The game's own account is the e-mail sign-in of the
/// account screen.
/// </summary>
public abstract class PlatformSignIn : Component
{
    private bool mSaidUnavailable;

    /// <summary>A sign-in of the platform finished: never raised on a computer, so handlers are not kept.</summary>
    public event Action? SignedIn
    {
        add { }
        remove { }
    }

    public bool IsAvailable => false;

    /// <summary>The service's name in the log.</summary>
    protected abstract string ServiceName { get; }

    public void SignIn()
    {
        if (!mSaidUnavailable)
        {
            mSaidUnavailable = true;
            App.Log.Info("[" + GetType().Name + "] no " + ServiceName + " on this computer: nothing to sign in to");
        }
    }
}
