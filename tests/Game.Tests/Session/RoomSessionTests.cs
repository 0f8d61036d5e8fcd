/*
 * Runs room sessions end to end. A typical test joins clients through SessionRig, spawns the
 * beacon template on one of them, steps the harness until the other holds a copy, then sends calls
 * or destroys objects and compares what the Beacon components recorded. Spawns, sends and destroys
 * run as the client that owns the session, while assertions read the recorded state directly. The
 * first session to join is actor 1 and master until it leaves, the second is actor 2, and the
 * expected texts rely on those numbers. The offline test does without the rig and drives a single
 * harness client.
 */
using Hexlords.Engine;
using Hexlords.Net;
using Hexlords.Testing;

namespace Hexlords.Game.Tests.Session;

public class RoomSessionTests
{
    private static Beacon BeaconOf(GameObject o) => o.GetComponent<Beacon>()!;

    /// <summary>
    /// FindView gives null until the copy has arrived and the null is not checked here, so callers
    /// first wait for the view to exist in that session.
    /// </summary>
    private static Beacon Copy(RoomSession session, int viewId) => BeaconOf(session.FindView(viewId)!.GameObject);

    [Fact]
    public void NetworkedObjectsReadTheirCreationDataAtAwakeOnEveryClient()
    {
        using var rig = new SessionRig();
        RoomSession a = rig.Join();
        RoomSession b = rig.Join();
        GameObject mine = rig.Spawn(a, new object?[] { "Bob", true });
        int viewId = mine.GetComponent<NetworkView>()!.ViewId;
        rig.Until(() => b.FindView(viewId) != null, "copy at b");

        NetworkView copy = b.FindView(viewId)!;
        Assert.Equal(new object?[] { "Bob", true }, BeaconOf(mine).DataAtAwake);
        Assert.Equal(new object?[] { "Bob", true }, Copy(b, viewId).DataAtAwake);
        Assert.Equal((viewId, viewId), (BeaconOf(mine).ViewIdAtAwake, Copy(b, viewId).ViewIdAtAwake));
        // Both ids read 1 at b, although b is actor 2: the copy names a as owner and creator, and
        // that is why only a's own view counts as mine.
        Assert.Equal((true, false, 1, 1), (mine.GetComponent<NetworkView>()!.IsMine, copy.IsMine, copy.OwnerActorId, copy.CreatorActorId));
        Assert.Equal(Beacon.TEMPLATE, copy.TemplateName);

        // A late joiner builds the live object too, data included.
        RoomSession c = rig.Join();
        // Join returns once the member lists agree, which says nothing about objects, so the copy
        // needs its own wait.
        rig.Until(() => c.FindView(viewId) != null, "copy at the late joiner");
        Assert.Equal(new object?[] { "Bob", true }, Copy(c, viewId).DataAtAwake);
    }

    [Fact]
    public void CallsReachTheHandlerOfTheirViewWithTheStampedSender()
    {
        using var rig = new SessionRig();
        RoomSession a = rig.Join();
        RoomSession b = rig.Join();
        GameObject first = rig.Spawn(a, null);
        GameObject second = rig.Spawn(a, null);
        int firstId = first.GetComponent<NetworkView>()!.ViewId, secondId = second.GetComponent<NetworkView>()!.ViewId;
        // Waiting for the object spawned last stands for both, since the spawns arrive in order;
        // the sends below look up the two views without a check.
        rig.Until(() => b.FindView(secondId) != null, "copies at b");

        rig.Run(b, () => b.Send(b.FindView(firstId)!, "Hello", CallTarget.All, "there"));
        // The cast matters: a plain 4 would travel as an int, which the Move handler refuses.
        rig.Run(b, () => b.Send(b.FindView(secondId)!, "Move", CallTarget.Others, (short)4, new[] { 1, 2, 3 }));
        rig.Run(b, () => b.Send(b.FindView(firstId)!, "AskForSync", CallTarget.All, (short)2));
        rig.Run(b, () => b.Send(b.FindView(firstId)!, "AskForSync", CallTarget.All, (short)1)); // claims to be actor 1
        rig.Until(() => BeaconOf(first).Calls.Count == 2 && Copy(b, firstId).Calls.Count == 2, "calls handled");
        // The wait can end while the call claiming actor 1 is still on its way. Ten more frames
        // give it time to arrive, and had it been accepted the exact lists below would hold a
        // third entry.
        rig.Harness.StepFrames(10);

        Assert.Equal(new[] { "Hello there from 2", "AskForSync 2" }, BeaconOf(first).Calls);
        Assert.Equal(new[] { "Hello there from 2", "AskForSync 2" }, Copy(b, firstId).Calls); // all includes the sender
        Assert.Equal(new[] { "Move 4 3" }, BeaconOf(second).Calls);
        Assert.Empty(Copy(b, secondId).Calls); // others leaves the sender out
    }

    [Fact]
    public void MismatchedArgumentsUnknownNamesAndFailingHandlersAreLoggedAndDropped()
    {
        using var rig = new SessionRig();
        RoomSession a = rig.Join();
        RoomSession b = rig.Join();
        GameObject target = rig.Spawn(a, null);
        int viewId = target.GetComponent<NetworkView>()!.ViewId;
        rig.Until(() => b.FindView(viewId) != null, "copy at b");
        NetworkView view = b.FindView(viewId)!;

        rig.Run(b, () => b.Send(view, "Move", CallTarget.Others, 4, new[] { 1 }));     // int where a short is expected
        rig.Run(b, () => b.Send(view, "Hello", CallTarget.Others));                    // too few arguments
        // Without the cast a bare null would be taken as the whole argument array instead of one
        // argument that is null.
        rig.Run(b, () => b.Send(view, "Hello", CallTarget.Others, (string?)null));      // null where a string is expected
        rig.Run(b, () => b.Send(view, "Boom", CallTarget.Others));                     // the handler throws
        // The good call goes last, so once it is handled the four before it have been dealt with
        // too and the log can be read without another wait. It also shows that a throwing handler
        // does not stop later calls.
        rig.Run(b, () => b.Send(view, "Hello", CallTarget.Others, "after"));
        rig.Until(() => BeaconOf(target).Calls.Count == 1, "the good call");

        Assert.Equal(new[] { "Hello after from 2" }, BeaconOf(target).Calls);
        // Types are compared exactly: the int 4 would fit in a short but is not converted.
        Assert.True(rig.Logged(a, "argument 0 is Int32, expected Int16"));
        Assert.True(rig.Logged(a, "0 arguments, expected 1"));
        Assert.True(rig.Logged(a, "argument 0 is null"));
        Assert.True(rig.Logged(a, "Handler of Boom"));
    }

    [Fact]
    public void CallsForAViewDestroyedOnTheReceiverAreDroppedAndOnlyTheOwnerDestroys()
    {
        using var rig = new SessionRig();
        RoomSession a = rig.Join();
        RoomSession b = rig.Join();
        GameObject building = rig.Spawn(a, null);
        NetworkView view = building.GetComponent<NetworkView>()!;
        // Taken before the destroy, because afterwards the session no longer finds the view; the
        // recorded calls are still read from this reference.
        Beacon beacon = BeaconOf(building);
        int viewId = view.ViewId;
        rig.Until(() => b.FindView(viewId) != null, "copy at b");

        // b is not the owner, so the request returns false and the view stays, which the send on
        // the next step needs.
        Assert.False(rig.Run(b, () => b.Destroy(b.FindView(viewId)!)));
        // b sends on the view while a destroys it: the call finds nothing at a and is dropped.
        rig.Run(b, () => b.Send(b.FindView(viewId)!, "Hello", CallTarget.All, "late"));
        // No wait separates this from b's send, so the call is still in flight under the network's
        // latency and reaches a after the view is gone.
        Assert.True(rig.Run(a, () => a.Destroy(view)));
        rig.Until(() => b.FindView(viewId) == null, "destroyed at b");
        rig.Harness.StepFrames(10);

        Assert.Null(a.FindView(viewId));
        Assert.Empty(beacon.Calls);
        Assert.True(rig.Logged(a, "no such view here"));
    }

    [Fact]
    public void RoomObjectsPassToTheNewMasterWhoTakesThemOver()
    {
        using var rig = new SessionRig();
        RoomSession a = rig.Join();
        RoomSession b = rig.Join();
        GameObject fortress = rig.Spawn(a, new object?[] { (short)3 }, roomObject: true);
        // This one belongs to a itself, unlike the fortress, which is a room object. When a
        // leaves, the lord goes and the fortress stays, so the missing lord tells b that the
        // departure has been processed.
        GameObject lord = rig.Spawn(a, null);
        int fortressId = fortress.GetComponent<NetworkView>()!.ViewId, lordId = lord.GetComponent<NetworkView>()!.ViewId;
        rig.Until(() => b.FindView(lordId) != null, "copies at b");
        var owners = new List<(int, int)>();
        // Each pair is the previous owner, then the new one.
        b.OwnerChanged += (view, previous) => owners.Add((previous, view.OwnerActorId));
        Assert.False(b.FindView(fortressId)!.IsMine);

        rig.Run(a, () => a.Client.LeaveRoom());
        rig.Until(() => b.IsMaster && b.FindView(lordId) == null, "a gone");
        NetworkView kept = b.FindView(fortressId)!;
        // b counts as the holder as soon as it is master, before it takes the object over.
        Assert.True(kept.IsMine && kept.IsRoomObject);
        Assert.True(rig.Run(b, () => b.TakeOver(kept)));
        // One change from actor 1 to actor 2 is expected in all, so an event raised twice would
        // fail here.
        Assert.Equal(new[] { (1, 2) }, owners);
        Assert.True(rig.Run(b, () => b.Destroy(kept)));
    }

    [Fact]
    public void SceneViewsBelongToTheMasterAndCarryCalls()
    {
        using var rig = new SessionRig();
        RoomSession a = rig.Join();
        RoomSession b = rig.Join();
        // ToArray runs the query at once, so both clients have registered their view before the
        // lookups below. The results keep join order: index 0 is a's beacon, index 1 is b's.
        Beacon[] beacons = rig.Sessions.Select(s => rig.Run(s, () =>
        {
            GameObject o = rig.ClientOf(s).App.Scene.CreateObject("Match");
            NetworkView view = o.AddComponent<NetworkView>();
            Beacon beacon = o.AddComponent<Beacon>();
            // Scene views are not spawned over the network. Each client registers its own object
            // under the same id 1, and that shared id lets a call from b find the object at a.
            Assert.True(s.RegisterSceneView(view, 1));
            return beacon;
        })).ToArray();
        NetworkView bView = b.FindView(1)!;
        Assert.Equal((true, false, true), (a.FindView(1)!.IsMine, bView.IsMine, bView.IsSceneView));
        Assert.False(rig.Run(b, () => b.RegisterSceneView(bView, 200_000)));

        rig.Run(b, () => b.Send(bView, "Hello", CallTarget.Master, "master"));
        rig.Until(() => beacons[0].Calls.Count == 1, "call on the match view");
        Assert.Equal("Hello master from 2", beacons[0].Calls[0]);
        Assert.Empty(beacons[1].Calls);
    }

    [Fact]
    public void OfflineSessionBuildsObjectsAndRunsCallsToAllLocally()
    {
        using var harness = new Hexlords.Testing.Harness(1);
        TestClient client = harness[0];
        RoomSession session = client.Run(() =>
        {
            client.App.Templates.Register(Beacon.TEMPLATE, o => { o.AddComponent<NetworkView>(); o.AddComponent<Beacon>(); });
            var s = RoomSession.Create(client.App, SessionRig.METHODS);
            // Subscribed before IsOffline is set, so the handler is in place when going offline
            // raises the event; its CreateRoom is what puts the session in a room without any
            // transport.
            s.Client.ConnectedToMaster += () => s.Client.CreateRoom("offline");
            s.IsOffline = true;
            return s;
        });
        harness.StepFrames(2);
        Assert.True(session.InRoom && session.IsMaster);

        GameObject o = client.Run(() => session.Instantiate(Beacon.TEMPLATE, default, 0, new object?[] { "Enemy", true }))!;
        NetworkView view = o.GetComponent<NetworkView>()!;
        client.Run(() => session.Send(view, "Hello", CallTarget.All, "self"));
        // The only member is the sender, whom this target leaves out, so nothing is recorded and
        // the list below holds just the call to all.
        client.Run(() => session.Send(view, "Hello", CallTarget.Others, "nobody"));
        harness.StepFrames(2);
        Assert.Equal(new[] { "Hello self from 1" }, BeaconOf(o).Calls);
        Assert.Equal(new object?[] { "Enemy", true }, BeaconOf(o).DataAtAwake);
        Assert.True(client.Run(() => session.Destroy(view)));
    }
}
