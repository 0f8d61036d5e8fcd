/*
 * Plays a practice room with two clients, client 0 as host and first master, client 1 as guest,
 * and follows its computer lords through adding, removing and a change of master. Requests go in
 * through the interface buttons or a message to the master, and the results are read on both
 * clients. The steps build on one another: the counts 2, 1 and again 1 each depend on the step
 * before.
 */
namespace Hexlords.Game.Tests.Ai;

public sealed class PracticeLordsTests
{
    [Fact]
    public void APracticeRoomsHostAddsAndRemovesComputerLordsThatTheMasterRunsAndANewMasterTakesOn()
    {
        using var rig = new MatchRig();
        rig.AddClient(nickname: "Host");
        rig.Until(() => rig.Games[0].MyPlayer != null, "the host's lord");
        rig.AddClient(nickname: "Guest");
        rig.Until(() => rig.Games[1].MyPlayer != null && rig.Run(0, g => g.Players.Count) == 2, "the guest's lord on both");
        // The sandbox flag is set on each client by hand, then two frames let both act on it.
        rig.Run(0, g => g.IsSandbox = true);
        rig.Run(1, g => g.IsSandbox = true);
        rig.Frames(2);

        Assert.False(rig.Run(1, g => g.App.Ui.Click("PracticeLordsMore")), "only the host has the control");
        Assert.True(rig.Run(0, g => g.App.Ui.Click("PracticeLordsMore")));
        rig.Run(0, g => g.App.Ui.Click("PracticeLordsMore"));
        rig.Until(() => ComputerLords(rig, 1).Count == 2, "two computer lords on the guest's client");
        rig.Run(0, _ =>
        {
            Assert.Equal(2, AIManager.Get.Controllers.Count);
            Assert.Equal(new[] { ComputerLordNumbers.ROOM_FIRST, ComputerLordNumbers.ROOM_FIRST + 1 },
                ComputerLords(rig, 0).Select(l => (int)l.OwnerId).Order());
        });
        // The guest sees both lords but has no controller for them: they think on the master
        // alone.
        rig.Run(1, _ => Assert.Empty(AIManager.Get.Controllers));
        Assert.Equal(ComputerLords(rig, 0).Select(l => l.OwnerId).Order(), ComputerLords(rig, 1).Select(l => l.OwnerId).Order());

        // A guest's own request is not the host's: dropped by the master.
        rig.Run(1, g => g.Session.Send(g.View, MessageNames.CHANGE_COMPUTER_LORDS, Net.CallTarget.Master, (short)1));
        // Without these frames the count could be read before the request had reached the master,
        // and would prove nothing.
        rig.Frames(20);
        Assert.Equal(2, ComputerLords(rig, 1).Count);

        rig.Run(0, g => g.App.Ui.Click("PracticeLordsFewer"));
        rig.Until(() => ComputerLords(rig, 1).Count == 1, "one computer lord left");

        // The host leaves: its computer lord leaves with it, and the guest, master now, starts the one wanted.
        rig.Run(0, g => g.Session.Client.LeaveRoom());
        // IsMine tells the guest's newly started lord from the one the host ran, so the old one
        // can't end this wait early.
        rig.Until(() => rig.Run(1, g => g.Session.IsMaster) && ComputerLords(rig, 1).Count(l => l.IsMine) == 1,
            "the new master to run the computer lord", 600);
        rig.Run(1, _ => Assert.Single(AIManager.Get.Controllers));
    }

    /// <summary>
    /// Leaves out lords that are already destroyed but still listed.
    /// </summary>
    private static List<Player> ComputerLords(MatchRig rig, int client) =>
        rig.Run(client, g => g.Players.Where(p => p.IsIA && !p.IsDestroyed).ToList());
}
