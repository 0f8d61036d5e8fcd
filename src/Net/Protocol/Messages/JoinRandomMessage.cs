namespace Hexlords.Net;

/// <summary>
/// Join any open, visible, not full room of the lobby whose properties hold every expected value and, when
/// MemberLimit is not 0, that has fewer members than MemberLimit.
/// </summary>
public sealed record JoinRandomMessage(IReadOnlyDictionary<string, object?> ExpectedProperties, int MemberLimit)
{
    public void Write(WireWriter w)
    {
        w.WriteByte((byte)OpCode.JoinRandom);
        ValueCodec.WriteProperties(w, ExpectedProperties);
        w.WriteByte((byte)MemberLimit);
    }

    public static JoinRandomMessage Read(ref WireReader r)
    {
        var m = new JoinRandomMessage(ValueCodec.ReadProperties(ref r), r.ReadByte());
        r.ExpectEnd();
        return m;
    }
}
