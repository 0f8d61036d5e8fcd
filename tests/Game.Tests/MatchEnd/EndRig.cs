using Hexlords.Engine;
using Hexlords.Testing;

namespace Hexlords.Game.Tests.MatchEnd;

/// <summary>
/// Clients of one online match (a <see cref="MatchRig"/>) whose lords are on the map, with the desktop's house
/// videos as their ads, and the helpers to end a life and read the result screen. Waits are bounded by frames.
/// </summary>
internal sealed class EndRig : IDisposable
{
    /// <param name="profile">Prepares each client's profile before its lord appears (cards in slots, say).</param>
    public EndRig(int clients = 1, bool noAds = false, Action<PlayerData>? profile = null)
    {
        for (int i = 0; i < clients; i++)
        {
            Rig.AddClient(services: app =>
            {
                PlayerData data = app.Scene.CreateObject("PlayerData").AddComponent<PlayerData>();
                if (noAds)
                {
                    data.BuyNoAds();
                }
                profile?.Invoke(data);
                app.Scene.CreateObject("Ads").AddComponent<AdsNetworkAdapter>();
            });
        }
        for (int i = 0; i < clients; i++)
        {
            int index = i;
            Rig.Until(() => Rig.Games[index].MyPlayer != null, "lord " + index);
        }
        for (int i = 0; i < clients; i++)
        {
            int index = i;
            Rig.Run(i, g => g.GameEnded += source => Endings.Add((index, source)));
        }
    }

    public MatchRig Rig { get; } = new();

    public List<(int Client, string Source)> Endings { get; } = new();

    public Player Me(int index) => Rig.Games[index].MyPlayer!;

    public ResultScreen Results(int index) => Rig.Run(index, _ => ResultScreen.Get);

    public ResultsView View(int index) => Results(index).View;

    public PlayerData Profile(int index) => Rig.Run(index, _ => PlayerData.Get);

    public AdsNetworkAdapter Ads(int index) => Rig.Run(index, _ => (AdsNetworkAdapter)AdsMobile.Get);

    public global::Hexlords.Game.MatchEnd Flow(int index) => Rig.Run(index, _ => global::Hexlords.Game.MatchEnd.Get);

    public bool InRoom(int index) => Rig.Run(index, g => g.Session.InRoom);

    public bool Click(int index, string name) => Rig.Run(index, _ => Rig.Client(index).App.Ui.Click(name));

    public void Press(int index, Key key)
    {
        Rig.Client(index).Input.HoldKey(key);
        Rig.Frames(1);
        Rig.Client(index).Input.ReleaseKey(key);
        Rig.Frames(1);
    }

    /// <summary>The lord's own client decides that its figure died, as a fatal blow would.</summary>
    public void KillLord(int index)
    {
        Rig.Run(index, _ => Me(index).RemoveSoldier((short)Me(index).Lord!.Id, 0));
        Rig.Until(() => Results(index).IsShowing, "the result screen of client " + index);
    }

    /// <summary>Waits for the house video and lets it play to its end.</summary>
    public void WatchVideo(int index)
    {
        Assert.True(Ads(index).IsPlaying, "no video is playing");
        Rig.Seconds(Ads(index).Settings.HouseVideoSeconds + 0.2f);
    }

    public void Dispose() => Rig.Dispose();
}
