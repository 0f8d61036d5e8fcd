namespace Hexlords.Game.Tests.Services;

/// <summary>The profile side of the cloud client: what was earned before the first sign-in.</summary>
internal sealed class FakeCloudProfile : ICloudProfile
{
    public string OwnedSkins { get; set; } = "";
    public int Gems { get; set; }
    public int Cleared { get; private set; }
    public void ClearForAccountSwitch() => Cleared++;
    public void HideBlockCanvas() { }
}
