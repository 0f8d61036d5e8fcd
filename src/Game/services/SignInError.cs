namespace Hexlords.Game;

/// <summary>Why a sign-in failed, as the account screen tells the player; <see cref="Detail"/> names the
/// backend's reason for a weak password ("TooShort", "TooCommon", …).</summary>
public sealed record SignInError(SignInFailure Kind, string Detail = "");
