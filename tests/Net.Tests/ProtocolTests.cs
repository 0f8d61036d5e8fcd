/*
 * Checks the wire format at three levels: single values through ValueCodec, whole packets through
 * the message types, and the numbering of method names in MethodTable. Values and packets are
 * written with a WireWriter and read back from its bytes with a WireReader, whose remaining count
 * shows exactly where reading stopped. The two theories take their cases from Values and Packets,
 * so a new value type or packet layout is covered by adding a case there. Malformed input has to
 * end in MalformedPacketException, and values that cannot be sent in ArgumentException.
 */
using System.Numerics;

namespace Hexlords.Net.Tests;

public class ProtocolTests
{
    /// <summary>
    /// The first item only labels the case in the test report. The cases lean towards the edges:
    /// the lowest short and int, text outside ASCII, empty strings and arrays, and a null inside a
    /// nested array.
    /// </summary>
    public static TheoryData<string, object?> Values() => new()
    {
        { "null", null },
        { "byte", (byte)200 },
        { "bool", true },
        { "int16", (short)-32768 },
        { "int32", int.MinValue },
        { "float", -1.5e-7f },
        { "string", "金币不足 Team already exists!" },
        { "empty string", "" },
        { "bytes", new byte[] { 0, 1, 255 } },
        { "bools", new[] { true, false, true } },
        { "int16s", new short[] { -1, 0, short.MaxValue } },
        { "int32s", new[] { 1 << 30, -7 } },
        { "floats", new[] { 0.25f, float.MaxValue } },
        { "strings", new[] { "a", "", "队" } },
        { "empty array", Array.Empty<int>() },
        { "values", new object?[] { (short)3, "x", null, new object?[] { 1, new short[] { 2 } } } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EveryValueTypeRoundTripsAndSkipsExactly(string _, object? value)
    {
        var w = new WireWriter();
        ValueCodec.Write(w, value);
        w.WriteByte(0xEE); // a marker after the value: reading must stop right before it

        var r = new WireReader(w.Written);
        // Decoded arrays are new objects, so they have to be compared by content, nested ones
        // included.
        Assert.True(ValueCodec.ValueEquals(value, ValueCodec.Read(ref r)));
        Assert.Equal(1, r.Remaining);

        // A second reader starts over on the same bytes. Skip must stop where Read did, or
        // whatever follows a skipped value would be read from the wrong place.
        var s = new WireReader(w.Written);
        ValueCodec.Skip(ref s);
        Assert.Equal(1, s.Remaining);
    }

    [Fact]
    public void AByteSliceTravelsAsTheByteArrayOfItsLength()
    {
        var slice = new ByteSlice(16);
        for (int i = 0; i < 40; i++)
        {
            slice.Add((byte)i); // past its first capacity
        }

        var w = new WireWriter();
        ValueCodec.Write(w, slice);

        // The reader gets a plain byte[], with nothing to show that a slice was sent. Nothing may
        // remain afterwards: only the 40 bytes in use travel, not the spare capacity behind them.
        var r = new WireReader(w.Written);
        Assert.Equal(Enumerable.Range(0, 40).Select(i => (byte)i), (byte[])ValueCodec.Read(ref r)!);
        Assert.Equal(0, r.Remaining);
    }

    [Fact]
    public void ValuesThatCannotTravelAreRefusedWhenWritten()
    {
        // The last value holds nothing but an int, yet it is refused for its depth of five nested
        // arrays; the nested case in Values is two deep and passes. The others fail by type: long,
        // double, Vector2 and long[].
        foreach (object value in new object[] { 1L, 2.0, Vector2.One, new long[1], new object?[] { new object?[] { new object?[] { new object?[] { new object?[] { 1 } } } } } })
        {
            Assert.False(ValueCodec.IsSupported(value), value.GetType().Name);
            // Write has to refuse the same values as IsSupported, so that a bad argument fails at
            // the sender and not at the receiver.
            Assert.Throws<ArgumentException>(() => ValueCodec.Write(new WireWriter(), value));
        }
    }

    private static readonly Dictionary<string, object?> PROPS = new() { ["sandbox"] = true, ["mode"] = (short)2 };

    /// <summary>Every packet layout with non-default values in every field, and how to read it back.</summary>
    public static IEnumerable<object[]> Packets()
    {
        // The typed parameters turn the Write method group and the ref lambda into delegates;
        // neither could go straight into an object array.
        object[] Case(string name, Action<WireWriter> write, ReadFn read) => new object[] { name, write, read };
        yield return Case("Hello", new HelloMessage(1, "1.2m", "us").Write, (ref WireReader r) => HelloMessage.Read(ref r));
        yield return Case("Welcome", new WelcomeMessage(123456, "us", new[] { "eu", "us" }).Write, (ref WireReader r) => WelcomeMessage.Read(ref r));
        // Some layouts are shared by several codes. Their Read is told the code, because the
        // reader it gets starts after the code byte and cannot see it.
        yield return Case("JoinRoom", new NameMessage((byte)OpCode.JoinRoom, "2.517.3.998").Write, (ref WireReader r) => NameMessage.Read((byte)OpCode.JoinRoom, ref r));
        yield return Case("RoomList", new RoomListMessage(new[] { new RoomInfo("a", 3, 10, true, false, PROPS), new RoomInfo("b", 1, 2, false, true, new Dictionary<string, object?>()) }).Write,
            (ref WireReader r) => RoomListMessage.Read(ref r));
        yield return Case("CreateRoom", new CreateRoomMessage("r", 10, false, true, PROPS, new[] { "sandbox" }).Write, (ref WireReader r) => CreateRoomMessage.Read(ref r));
        yield return Case("JoinRandom", new JoinRandomMessage(PROPS, 9).Write, (ref WireReader r) => JoinRandomMessage.Read(ref r));
        yield return Case("SetMaster", new SetMasterMessage(5, 3).Write, (ref WireReader r) => SetMasterMessage.Read(ref r));
        yield return Case("SetRoomProperties", new RoomPropertiesMessage((byte)OpCode.SetRoomProperties, PROPS, false, true).Write,
            (ref WireReader r) => RoomPropertiesMessage.Read((byte)OpCode.SetRoomProperties, ref r));
        yield return Case("MemberJoined", new ActorMessage((byte)EventCode.MemberJoined, 7).Write, (ref WireReader r) => ActorMessage.Read((byte)EventCode.MemberJoined, ref r));
        yield return Case("Destroy", new ViewIdMessage((byte)OpCode.Destroy, 200_001).Write, (ref WireReader r) => ViewIdMessage.Read((byte)OpCode.Destroy, ref r));
        yield return Case("OwnerChanged", new OwnerChangedMessage(300_002, 4).Write, (ref WireReader r) => OwnerChangedMessage.Read(ref r));
        yield return Case("Failed", new FailedMessage(OpCode.JoinRandom, FailureCause.NoMatchFound, "no room").Write, (ref WireReader r) => FailedMessage.Read(ref r));
        yield return Case("Ping", new TimeMessage((byte)OpCode.Ping, 99, 0).Write, (ref WireReader r) => TimeMessage.Read((byte)OpCode.Ping, ref r));
        yield return Case("Pong", new TimeMessage((byte)EventCode.Pong, 99, 1234).Write, (ref WireReader r) => TimeMessage.Read((byte)EventCode.Pong, ref r));
        yield return Case("RoomJoined", new RoomJoinedMessage("r", 2, 1, 10, true, false, PROPS, new short[] { 1, 2 }).Write, (ref WireReader r) => RoomJoinedMessage.Read(ref r));
        yield return Case("Instantiate", new InstantiateMessage(100_001, "PlayerMobile", new Vector3(1, -2, 0), 90, new object?[] { "Bob", true }, true).Write,
            (ref WireReader r) => InstantiateMessage.Read(ref r));
        yield return Case("Instantiated", new InstantiatedMessage(100_001, 1, 2, "NecroTower", new Vector3(3, 4, 0), 45, true, new object?[] { (short)6 }).Write,
            (ref WireReader r) => InstantiatedMessage.Read(ref r));
        // The three Rpc cases cover both shapes of the target part: List and Actors carry actor
        // ids, while All is written with an empty list.
        yield return Case("Rpc to list", new RpcMessage(100_001, 4, CallTarget.List, new short[] { 2, 3 }, new object?[] { 123, (byte)7 }).Write,
            (ref WireReader r) => RpcMessage.Read(ref r));
        yield return Case("Rpc to a reliable list", new RpcMessage(100_001, 4, CallTarget.Actors, new short[] { 3, 1 }, new object?[] { new byte[] { 9, 0 } }).Write,
            (ref WireReader r) => RpcMessage.Read(ref r));
        yield return Case("Rpc to all", new RpcMessage(1, 2, CallTarget.All, Array.Empty<short>(), new object?[] { new short[] { 1, 2 } }).Write,
            (ref WireReader r) => RpcMessage.Read(ref r));
        yield return Case("RpcEvent", new RpcEventMessage(1, 2, 3, 4000, new object?[] { "hi", 1.5f }).Write, (ref WireReader r) => RpcEventMessage.Read(ref r));
    }

    /// <summary>
    /// A delegate of its own is needed because Func cannot declare a ref parameter, and the reader
    /// has to be passed by reference for its position to advance.
    /// </summary>
    public delegate object ReadFn(ref WireReader r);

    [Theory]
    [MemberData(nameof(Packets))]
    public void EveryPacketRoundTripsAndRefusesTruncationAndTrailingBytes(string name, Action<WireWriter> write, ReadFn read)
    {
        var w = new WireWriter();
        write(w);
        // Byte 0 is the packet's code. The Read methods expect a reader placed behind it, hence
        // AsSpan(1) here and below.
        byte[] packet = w.ToArray();

        // Round trip: what is read writes back to the very same bytes (a field lost on the way would differ).
        var r = new WireReader(packet.AsSpan(1));
        object decoded = read(ref r);
        // The decoded message is only known as object, so its Write is looked up at run time.
        // Comparing bytes spares each message type an equality of its own.
        var again = new WireWriter();
        ((dynamic)decoded).Write(again);
        Assert.Equal(packet, again.ToArray());

        // Every cut-off version and one with a byte too many is refused as malformed, nothing else.
        for (int length = 1; length <= packet.Length; length++)
        {
            // For a packet of 5 bytes, lengths 1 to 4 give its prefixes, and length 5 gives the
            // whole packet with a zero appended. Length 1 is the code alone, with an empty body,
            // so a layout with no fields at all would not throw there and would fail this test.
            byte[] bad = length < packet.Length ? packet[..length] : packet.Append((byte)0).ToArray();
            Assert.Throws<MalformedPacketException>(() =>
            {
                var br = new WireReader(bad.AsSpan(1));
                read(ref br);
            });
        }
        _ = name;
    }

    [Fact]
    public void CountsLargerThanThePacketAreRefusedBeforeAllocating()
    {
        // Built by hand, as the codec would not write a false count: a tag, a count of 16,000 and
        // then a single int, so 4 bytes stand where 64,000 are claimed.
        var w = new WireWriter();
        w.WriteByte((byte)ValueTag.Int32Array);
        w.WriteUInt16(16_000); // claims 64,000 bytes that are not there
        w.WriteInt32(1);
        Assert.Throws<MalformedPacketException>(() =>
        {
            var r = new WireReader(w.Written);
            ValueCodec.Read(ref r);
        });
    }

    [Fact]
    public void MethodTableNamesFromOneAndRefusesDuplicates()
    {
        // Numbers follow the order of the array and start at 1, which leaves 0 free to mean an
        // unknown name. With two names, 0 and 3 are the first numbers outside the range on either
        // side. A repeated name is refused, since it would have two numbers.
        var table = new MethodTable(new[] { "PingAll", "Sync" });
        Assert.Equal(1, table.IndexOf("PingAll"));
        Assert.Equal(0, table.IndexOf("Nope"));
        Assert.True(table.TryGetName(2, out string name));
        Assert.Equal("Sync", name);
        Assert.False(table.TryGetName(0, out _));
        Assert.False(table.TryGetName(3, out _));
        Assert.Throws<ArgumentException>(() => new MethodTable(new[] { "A", "A" }));
    }
}
