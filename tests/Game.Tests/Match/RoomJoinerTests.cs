/*
 * Fills a one-seat room with a bare session, then checks that a game asking for the same room name
 * ends up in the next numbered one.
 */
using Hexlords.Net;
using Hexlords.Testing;

namespace Hexlords.Game.Tests;

public class RoomJoinerTests
{
    [Fact]
    public void AFullRoomSendsThePlayerOnToTheNextNumberedRoom()
    {
        using var rig = new MatchRig();
        TestClient holder = rig.Harness.AddClient();
        RoomClient holderClient = holder.Run(() =>
        {
            var session = RoomSession.Create(holder.App, MessageCatalogue.NAMES);
            session.Connect(rig.Network.CreateClientTransport(), "test", "eu");
            session.Client.JoinedLobby += () => session.Client.CreateRoom(MatchRig.ROOM, new RoomOptions { MaxMembers = 1 });
            return session.Client;
        });
        rig.Until(() => holderClient.InRoom, "the one-seat room");

        // The joiner's first room is full: a refused join, then a refused create, must not bounce for ever.
        Game game = rig.AddClient(play: false);
        // The holder was added through the harness and not the rig, so the joiner is harness
        // client 1 but the rig's game 0. The rig's own Run would pair the wrong client and game.
        RoomClient joiner = rig.Harness[1].Run(() => game.App.Singletons.Get<RoomSession>()!.Client);
        rig.Until(() => joiner.InRoom, "a room for the second player");
        Assert.Equal(MatchRig.ROOM + " 2", joiner.Room!.Name);
    }
}
