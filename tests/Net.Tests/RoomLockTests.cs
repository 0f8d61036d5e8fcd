/*
 * Drives a RelayServer directly through its IServerTransportHandler side, with a
 * RecordingTransport in place of a network, to check ordering and locking under load. Rooms are
 * filled on the test thread first; then caller threads send numbered calls while churner threads
 * join and leave the same rooms. The recorded packets are examined only after every thread has
 * been joined, since the lists are read without a lock. Each call carries its sequence number as
 * its argument, which is how loss, duplication and reordering show up.
 */
using System.Collections.Concurrent;
using Hexlords.Relay;

namespace Hexlords.Net.Tests;

/// <summary>
/// The relay driven from many threads at once, as the transport's shards drive it: rooms are served side by
/// side under their own locks while joins and leaves take the relay's, and no reordering, loss or deadlock may
/// come of it.
/// </summary>
public class RoomLockTests
{
    private const int ROOMS = 8;
    private const int MEMBERS = 4;
    private const int CALLS = 400;
    private const int THREADS = 6;
    private const int CHURNERS = 4;
    private const int CHURN_ROUNDS = 120;

    [Fact]
    public void CallsOfManyRoomsOnManyThreadsArriveCompleteAndInOrderWhileOthersJoinAndLeave()
    {
        var transport = new RecordingTransport();
        using var relay = new RelayServer(new RelayOptions { RunTicker = false });
        relay.Start(transport);
        var handler = (IServerTransportHandler)relay;

        // Connection ids run on from 1: the 32 room members get 1 to 32 and the churners 33 to 36.
        int next = 0;
        int[,] members = new int[ROOMS, MEMBERS];
        for (int room = 0; room < ROOMS; room++)
        {
            for (int m = 0; m < MEMBERS; m++)
            {
                int id = members[room, m] = ++next;
                Connect(handler, id);
                // Member 0 creates the room and must come first, because the others join it by
                // name.
                Send(handler, id, m == 0
                    ? w => new CreateRoomMessage($"r{room}", 0, true, true, new Dictionary<string, object?>(), Array.Empty<string>()).Write(w)
                    : w => new NameMessage((byte)OpCode.JoinRoom, $"r{room}").Write(w));
            }
        }

        int[] churners = new int[CHURNERS];
        for (int k = 0; k < CHURNERS; k++)
        {
            Connect(handler, churners[k] = ++next);
        }

        // Drops the setup traffic so the checks see only what the threads caused. It has to happen
        // before they start, or recorded calls would be lost.
        transport.ClearAll();

        // Each thread owns some connections, as a shard owns its peers; a room's members sit on several threads.
        var threads = new List<Thread>();
        var failures = new ConcurrentQueue<Exception>();
        for (int t = 0; t < THREADS; t++)
        {
            // A for loop has one variable shared by all its closures; without this copy the
            // threads could read a later value of t.
            int thread = t;
            threads.Add(new Thread(() =>
            {
                try
                {
                    for (int call = 0; call < CALLS; call++)
                    {
                        for (int room = 0; room < ROOMS; room++)
                        {
                            for (int m = 0; m < MEMBERS; m++)
                            {
                                // Gives each connection to exactly one thread, without which its
                                // calls would have no defined order. Room 1, for example, has
                                // slots 4 to 7, which fall to threads 4, 5, 0 and 1.
                                if ((room * MEMBERS + m) % THREADS == thread)
                                {
                                    SendCall(handler, members[room, m], call);
                                }
                            }
                        }
                    }
                }
                catch (Exception e)
                {
                    // An exception escaping a thread would end the test process, so it is kept and
                    // asserted on the test thread.
                    failures.Enqueue(e);
                }
            }));
        }
        for (int k = 0; k < CHURNERS; k++)
        {
            int churner = churners[k];
            threads.Add(new Thread(() =>
            {
                try
                {
                    for (int round = 0; round < CHURN_ROUNDS; round++)
                    {
                        // 120 rounds over 8 rooms take each churner into every room 15 times.
                        Send(handler, churner, w => new NameMessage((byte)OpCode.JoinRoom, $"r{round % ROOMS}").Write(w));
                        Send(handler, churner, w => w.WriteByte((byte)OpCode.LeaveRoom));
                    }
                }
                catch (Exception e)
                {
                    failures.Enqueue(e);
                }
            }));
        }
        foreach (Thread thread in threads)
        {
            thread.Start();
        }

        foreach (Thread thread in threads)
        {
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "a thread never finished: the relay's locks deadlocked");
        }

        Assert.Empty(failures);
        Assert.Equal(0, relay.Stats.Errors);
        // A rate-limited call would be dropped and look like a loss below, so this rules that
        // cause out first.
        Assert.Equal(0, relay.Stats.RateLimited);

        // Every member hears every other member's calls, each sender's in the order it sent them.
        for (int room = 0; room < ROOMS; room++)
        {
            for (int m = 0; m < MEMBERS; m++)
            {
                // Maps a sender to the sequence number expected from it next, which is also the
                // number of its calls heard so far.
                var heard = new Dictionary<short, int>();
                foreach (byte[] packet in transport.Received(members[room, m]))
                {
                    if (packet[0] != (byte)EventCode.Rpc)
                    {
                        continue;
                    }

                    var r = new WireReader(packet.AsSpan(1));
                    var call = RpcEventMessage.Read(ref r);
                    // An unknown sender starts at 0. After 0 and 1 the next must be 2: a 3 means a
                    // loss or a reordering, a second 1 a duplicate.
                    int expected = heard.GetValueOrDefault(call.Sender);
                    Assert.Equal(expected, (int)call.Args[0]!);
                    heard[call.Sender] = expected + 1;
                }
                // Three senders, not four: a member must not hear its own calls. The count per
                // sender then catches calls missing at the end, which the sequence check cannot
                // see.
                Assert.Equal(MEMBERS - 1, heard.Count);
                Assert.All(heard.Values, count => Assert.Equal(CALLS, count));
            }
        }

        // A churner hears a room's calls only between its joining and its leaving, never before or after.
        foreach (int churner in churners)
        {
            bool inRoom = false;
            int joins = 0;
            foreach (byte[] packet in transport.Received(churner))
            {
                switch ((EventCode)packet[0])
                {
                    case EventCode.RoomJoined: Assert.False(inRoom); inRoom = true; joins++; break;
                    case EventCode.RoomLeft: Assert.True(inRoom); inRoom = false; break;
                    case EventCode.Rpc: Assert.True(inRoom, "a call reached a churner outside its room"); break;
                }
            }
            // With joins and leaves already shown to alternate, this proves that no round's join
            // was refused or lost.
            Assert.Equal(CHURN_ROUNDS, joins);
        }
    }

    private static void Connect(IServerTransportHandler handler, int id)
    {
        handler.OnConnected(id, $"10.0.{id / 250}.{id % 250 + 1}");
        Send(handler, id, w => new HelloMessage(ProtocolLimits.PROTOCOL_VERSION, "1.0", "eu").Write(w));
    }

    private static void SendCall(IServerTransportHandler handler, int id, int sequence) =>
        Send(handler, id, w => new RpcMessage(1, 0, CallTarget.Others, Array.Empty<short>(), new object?[] { sequence }).Write(w));

    private static void Send(IServerTransportHandler handler, int id, Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        // The writer is new for each packet, so threads calling this at once share no buffer.
        handler.OnData(id, w.Written);
    }

    /// <summary>Keeps what the relay sends to each connection, in the order it was handed over.</summary>
    private sealed class RecordingTransport : IServerTransport
    {
        private readonly ConcurrentDictionary<int, List<byte[]>> mSent = new();

        /// <summary>
        /// Hands out the live list, not a copy, so call it only when no thread is sending any more.
        /// </summary>
        public IReadOnlyList<byte[]> Received(int connection) => mSent.TryGetValue(connection, out List<byte[]>? list) ? list : Array.Empty<byte[]>();

        public void ClearAll() => mSent.Clear();

        public void Start(IServerTransportHandler handler) { }

        public void Send(int connection, ReadOnlySpan<byte> packet, bool reliable)
        {
            // Members of a room sit on several threads, so two of them can reach one connection's
            // list at once. The dictionary protects only the lookup; the list needs its own lock.
            List<byte[]> list = mSent.GetOrAdd(connection, _ => new List<byte[]>());
            lock (list)
            {
                // The span may not outlive the call, so the bytes are copied before they are kept.
                list.Add(packet.ToArray());
            }
        }

        public void Disconnect(int connection) { }
        public void Flush() { }
        public int CloseBacklogged(long maxBytesPerPeer, long maxBytes) => 0;
        public void Dispose() { }
    }
}
