namespace Hexlords.Game;

/// <summary>
/// Signing in with an e-mail address and a password of the player's own, through the backend contract's custom
/// login: the address (trimmed, lower case) is the account of the "email" network and the password its secret.
/// The backend links the account playing here to the address, or signs in to the account already linked to
/// it; it judges the password's strength and limits wrong passwords. Here only what needs no server is checked.
/// </summary>
public static class EmailSignIn
{
    public const string NETWORK = "email";
    public const int MAX_ADDRESS = 254;

    public static string Normalize(string address) => address.Trim().ToLowerInvariant();

    /// <summary>One "@" with a name before it and a dotted domain after it, no spaces.</summary>
    public static bool LooksLikeAddress(string address)
    {
        int at = address.IndexOf('@');
        if (address.Length > MAX_ADDRESS || at <= 0 || at != address.LastIndexOf('@') || address.Any(char.IsWhiteSpace))
        {
            return false;
        }
        string domain = address[(at + 1)..];
        int dot = domain.IndexOf('.');
        return dot > 0 && dot < domain.Length - 1 && !domain.EndsWith('.');
    }

    /// <summary>Starts the sign-in, or answers at once why it cannot start. The password goes nowhere else.</summary>
    public static SignInError? Start(BackEnd backEnd, string typedAddress, string password)
    {
        string address = Normalize(typedAddress);
        if (!LooksLikeAddress(address))
        {
            return new SignInError(SignInFailure.BadAddress);
        }
        if (password.Length == 0)
        {
            return new SignInError(SignInFailure.WeakPassword, "Empty");
        }
        if (!backEnd.IsLoggedIn())
        {
            return new SignInError(SignInFailure.Unreachable);
        }
        backEnd.OnCustomLogin("", "", address, address, password, NETWORK);
        return null;
    }
}
