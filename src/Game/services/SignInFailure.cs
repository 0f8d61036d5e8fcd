namespace Hexlords.Game;

/// <summary>The kinds of sign-in failure the player is told about.</summary>
public enum SignInFailure
{
    /// <summary>Unknown address or wrong password: one answer for both, so addresses cannot be probed.</summary>
    WrongCredentials,
    WeakPassword,
    BadAddress,
    /// <summary>Too many wrong passwords for this account or from this address: wait and try again.</summary>
    TooManyAttempts,
    /// <summary>The backend did not answer.</summary>
    Unreachable,
    Other,
}
