/*
 * Delivers a remote call to a client as a fixed header followed by tagged arguments; the header
 * has its own static writer, so a caller that holds encoded arguments can append them without
 * decoding.
 */
namespace Hexlords.Net;

/// <summary>A remote call delivered by the relay, with the sender it stamped and its clock at forwarding.</summary>
public sealed record RpcEventMessage(int ViewId, ushort Method, short Sender, uint ServerTime, object?[] Args)
{
    /// <summary>
    /// Event code, view id, method, sender and clock make 13 bytes; a change to WriteHeader must be
    /// repeated here.
    /// </summary>
    public const int HEADER_BYTES = 1 + 4 + 2 + 2 + 4;

    public void Write(WireWriter w)
    {
        WriteHeader(w, ViewId, Method, Sender, ServerTime);
        ValueCodec.WriteValues(w, Args);
    }

    public static void WriteHeader(WireWriter w, int viewId, ushort method, short sender, uint serverTime)
    {
        w.WriteByte((byte)EventCode.Rpc);
        w.WriteInt32(viewId);
        w.WriteUInt16(method);
        w.WriteInt16(sender);
        w.WriteUInt32(serverTime);
    }

    public static RpcEventMessage Read(ref WireReader r)
    {
        var m = new RpcEventMessage(r.ReadInt32(), r.ReadUInt16(), r.ReadInt16(), r.ReadUInt32(), Array.Empty<object?>());
        m = m with { Args = ValueCodec.ReadValues(ref r) };
        r.ExpectEnd();
        return m;
    }
}
