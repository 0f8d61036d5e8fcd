using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// Reports this client's focus to the room and gives the master role away when this client cannot hold it:
/// the app lost focus or was paused, or its round trip stayed too long.
/// </summary>
[UpdateOrder(GameUpdateOrders.MATCH + 1)]
public sealed class AppPaused : Component
{
    private float mLastCheck;

    /// <summary>Round trip in milliseconds above which the master hands its role on.</summary>
    public int PingMaxToBeMasterClient { get; set; } = 600;

    /// <summary>Seconds between two round-trip checks.</summary>
    public float CheckPeriod { get; set; } = 5f;

    protected override void Awake()
    {
        MatchSettings settings = Game.Get.Settings;
        PingMaxToBeMasterClient = settings.PingMaxToBeMasterClient;
        CheckPeriod = settings.CheckPeriod;
    }

    protected override void Update()
    {
        Game game = Game.Get;
        RoomSession session = game.Session;
        if (session.IsOffline)
        {
            return;
        }
        float now = App.Time.RealTimeSinceStartup;
        if (now - mLastCheck < CheckPeriod)
        {
            return;
        }
        mLastCheck = now;
        if (session.Client.IsConnected && session.IsMaster && session.Rtt > PingMaxToBeMasterClient)
        {
            HandOn(game);
        }
    }

    protected override void OnApplicationFocus(bool hasFocus) => FocusChanged(hasFocus);

    protected override void OnApplicationPause(bool paused) => FocusChanged(!paused);

    private void FocusChanged(bool hasFocus)
    {
        Game game = Game.Get;
        game.SetFocus(hasFocus);
        RoomSession session = game.Session;
        if (!session.Client.IsConnected || !session.InRoom)
        {
            return;
        }
        game.Session.Send(game.View, MessageNames.UPDATE_PLAYER_FOCUS, CallTarget.All, (short)session.LocalActorId, hasFocus);
        if (!hasFocus && session.IsMaster)
        {
            HandOn(game);
        }
    }

    private void HandOn(Game game)
    {
        RoomSession session = game.Session;
        int? next = game.GetNextMasterClient();
        if (next is int chosen)
        {
            game.SetMaster(chosen);
            session.Flush();
            App.Log.Info("sending masterClient to : " + chosen);
            return;
        }
        int after = game.MemberAfterMaster();
        if (after != 0 && after != session.LocalActorId)
        {
            App.Log.Info("sending masterClient to : " + after);
            game.SetMaster(after);
        }
    }
}
