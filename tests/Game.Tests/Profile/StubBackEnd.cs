namespace Hexlords.Game.Tests.Profile;

/// <summary>A backend that records what the profile asks of it and signs in only when told.</summary>
public sealed class StubBackEnd : BackEnd
{
    public bool SignedIn { get; set; }
    public int Connects { get; private set; }
    public int RemoveAdsCalls { get; private set; }

    public override bool IsLoggedIn() => SignedIn;

    public override bool IsConfigured => true;

    public override void ConnectToBackEnd() => Connects++;

    public override void RemoveAds() => RemoveAdsCalls++;
}
