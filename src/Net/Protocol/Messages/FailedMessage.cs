namespace Hexlords.Net;

/// <summary>An operation the relay refused, with the cause and a line for the log.</summary>
public sealed record FailedMessage(OpCode Operation, FailureCause Cause, string Message)
{
    public const int MAX_MESSAGE_BYTES = ProtocolLimits.MAX_NAME_BYTES * 2;

    /// <summary>The message cut to what the packet carries (it quotes names the client sent).</summary>
    public static string Fit(string message)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(message) <= MAX_MESSAGE_BYTES)
        {
            return message;
        }

        int length = 0, bytes = 0;
        while (length < message.Length)
        {
            int step = char.IsHighSurrogate(message[length]) && length + 1 < message.Length ? 2 : 1;
            int size = System.Text.Encoding.UTF8.GetByteCount(message.AsSpan(length, step));
            if (bytes + size > MAX_MESSAGE_BYTES - 3)
            {
                break;
            }

            bytes += size;
            length += step;
        }
        return message[..length] + "…";
    }

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)EventCode.Failed);
        w.WriteByte((byte)Operation);
        w.WriteByte((byte)Cause);
        w.WriteString(Message, MAX_MESSAGE_BYTES);
    }

    public static FailedMessage Read(ref WireReader r)
    {
        var m = new FailedMessage((OpCode)r.ReadByte(), (FailureCause)r.ReadByte(), r.ReadString(MAX_MESSAGE_BYTES));
        r.ExpectEnd();
        return m;
    }
}
