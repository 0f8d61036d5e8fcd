namespace Hexlords.Net;

/// <summary>
/// A remote call from a client: the view, the method as an index into the shared table of names, the target,
/// the actor ids for <see cref="CallTarget.Actor"/> (one), <see cref="CallTarget.List"/> and <see cref="CallTarget.Actors"/>, and the arguments.
/// No sender field: the relay stamps the sender itself.
/// </summary>
public sealed record RpcMessage(int ViewId, ushort Method, CallTarget Target, short[] Actors, object?[] Args)
{
    public void Write(WireWriter w)
    {
        WriteHeader(w, ViewId, Method, Target, Actors);
        ValueCodec.WriteValues(w, Args);
    }

    public static void WriteHeader(WireWriter w, int viewId, ushort method, CallTarget target, ReadOnlySpan<short> actors)
    {
        w.WriteByte((byte)OpCode.Rpc);
        w.WriteInt32(viewId);
        w.WriteUInt16(method);
        w.WriteByte((byte)target);
        if (target is CallTarget.Actor or CallTarget.List or CallTarget.Actors)
        {
            ShortArrays.Write(w, actors);
        }
    }

    public static RpcMessage Read(ref WireReader r)
    {
        ReadHeader(ref r, out int viewId, out ushort method, out CallTarget target, out short[] actors);
        object?[] args = ValueCodec.ReadValues(ref r);
        r.ExpectEnd();
        return new RpcMessage(viewId, method, target, actors, args);
    }

    /// <summary>Reads up to the arguments; the caller keeps or decodes the rest.</summary>
    public static void ReadHeader(ref WireReader r, out int viewId, out ushort method, out CallTarget target, out short[] actors)
    {
        viewId = r.ReadInt32();
        method = r.ReadUInt16();
        byte t = r.ReadByte();
        if (t > (byte)CallTarget.Actors)
        {
            throw new MalformedPacketException($"call target {t} out of range");
        }

        target = (CallTarget)t;
        actors = target is CallTarget.Actor or CallTarget.List or CallTarget.Actors
            ? ShortArrays.Read(ref r, ProtocolLimits.MAX_ROOM_MEMBERS)
            : Array.Empty<short>();
        if (target == CallTarget.Actor && actors.Length != 1)
        {
            throw new MalformedPacketException("a call to one actor names exactly one");
        }
    }
}
