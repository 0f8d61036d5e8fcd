namespace Hexlords.Game;

/// <summary>
/// What the cloud client needs of the player's profile: the skins and gems earned before the first sign-in
/// (moved into a new account), and forgetting the profile and closing its screens when switching accounts.
/// The profile registers itself under this interface; without one, nothing was earned and nothing is shown.
/// </summary>
public interface ICloudProfile
{
    string OwnedSkins { get; }
    int Gems { get; }

    /// <summary>Forget the profile, hide the first-login free chest and chest screens.</summary>
    void ClearForAccountSwitch();

    /// <summary>Remove the input blocker shown while a sign-in is pending.</summary>
    void HideBlockCanvas();
}
