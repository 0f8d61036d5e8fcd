using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The place of the Apple game service's sign-in. No such service runs here: signing in does nothing and
/// <see cref="SignedIn"/> is never raised.
/// </summary>
public sealed class GameCenter : Component
{
    private bool mSaidUnavailable;

    public static GameCenter Get => App.RequireCurrent().Singletons.Require<GameCenter>();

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
            App.Log.Info("[GameCenter] no Apple game service on this computer: nothing to sign in to");
        }
    }
}
