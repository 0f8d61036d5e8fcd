namespace Hexlords.Net;

/// <summary>An operation the relay refused, with the cause and a line for the log.</summary>
public sealed record FailedMessage(OpCode Operation, FailureCause Cause, string Message)
{
    public void Write(WireWriter w)
    {
        w.WriteByte((byte)EventCode.Failed);
        w.WriteByte((byte)Operation);
        w.WriteByte((byte)Cause);
        w.WriteString(Message, ProtocolLimits.MAX_NAME_BYTES * 2);
    }

    public static FailedMessage Read(ref WireReader r)
    {
        var m = new FailedMessage((OpCode)r.ReadByte(), (FailureCause)r.ReadByte(), r.ReadString(ProtocolLimits.MAX_NAME_BYTES * 2));
        r.ExpectEnd();
        return m;
    }
}
