using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The entry points of the platforms' sign-ins (Google's, Facebook's): a platform's answer is read and raised as
/// <see cref="GoogleLogin"/> or <see cref="FacebookLogin"/> with the names, address and account id it carries.
/// Nothing links an account from these events: such an answer holds no proof the backend could check, so
/// taking it would let anyone name someone else's account. The game's sign-in is the e-mail one
/// (<see cref="EmailSignIn"/>); on a computer no platform answers at all.
/// </summary>
public sealed class Login : Component
{
    public const string GOOGLE_NETWORK = "googleplay";

    public static Login Get => App.RequireCurrent().Singletons.Require<Login>();

    /// <summary>(first name, last name, e-mail address, account id, network).</summary>
    public event Action<string, string, string, string, string>? GoogleLogin;

    /// <summary>(first name, last name, e-mail address, account id, network).</summary>
    public event Action<string, string, string, string, string>? FacebookLogin
    {
        add { }
        remove { }
    }

    protected override void Awake() => App.Singletons.Register(this);

    /// <summary>The platform's answer: "id|first name|last name|e-mail address".</summary>
    public void HandleGoogleLoginResult(string? result)
    {
        if (string.IsNullOrEmpty(result))
        {
            App.Log.Info("[Login] Null Response");
            return;
        }
        string[] parts = result.Split('|');
        if (parts.Length != 4 || parts[0].Length == 0)
        {
            App.Log.Warning("[Login] a Google sign-in answer of " + parts.Length + " parts was dropped");
            return;
        }
        GoogleLogin?.Invoke(parts[1], parts[2], parts[3], parts[0], GOOGLE_NETWORK);
    }

    public void HandleGoogleLoginError(string error) => App.Log.Warning("[Login] HandleGoogleLoginError : " + error);

    /// <summary>Asks the platform's service to sign in; it answers through <see cref="HandleGoogleLoginResult"/>.</summary>
    public void OnClickGoogleLogin() => App.Singletons.Get<GooglePlayServices>()?.SignIn();

    public void OnClickFacebookLogin()
    {
    }

    public void DoFacebookLogin()
    {
    }
}
