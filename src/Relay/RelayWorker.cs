using Hexlords.Net;

namespace Hexlords.Relay;

/// <summary>
/// What one transport thread needs while it decides a packet's answers: the writer of the packet being built,
/// scratch space, and the outbox it stages into before handing that to the delivery queue. Each thread that
/// calls into the relay has its own, so threads serving different rooms share nothing on the way.
/// </summary>
internal sealed class RelayWorker
{
    private long mWriteSerial;
    private long mStagedSerial = -1;
    private int mStagedOffset;

    public WireWriter Writer { get; } = new(2048);
    public WireWriter Scratch { get; } = new(2048);
    /// <summary>Swapped with the delivery queue's empty outbox when published, so it is not read-only.</summary>
    public RelayOutbox Staged { get; set; } = new();
    public List<RelayObject> Objects { get; } = new();
    public List<RelayConnection> Connections { get; } = new();
    public List<(string Key, byte[] Value, int Hash)> Expected { get; } = new();
    /// <summary>Copies staged and their bytes since the last publish, added to the relay's counters then.</summary>
    public long MessagesSent { get; set; }
    public long BytesSent { get; set; }

    /// <summary>Starts writing the next packet into <see cref="Writer"/>.</summary>
    public void BeginMessage()
    {
        Writer.Reset();
        mWriteSerial++;
    }

    /// <summary>Stages the packet in <see cref="Writer"/> for a connection; its bytes are kept once for all its receivers.</summary>
    public void SendWritten(int connection, bool reliable)
    {
        if (mStagedSerial != mWriteSerial)
        {
            mStagedOffset = Staged.Append(Writer.Written);
            mStagedSerial = mWriteSerial;
        }
        Staged.Send(connection, mStagedOffset, Writer.Length, reliable);
        MessagesSent++;
        BytesSent += Writer.Length;
    }

    /// <summary>After <see cref="Staged"/> was handed on: the packet being written must be appended again.</summary>
    public void StagedWasPublished() => mStagedSerial = -1;
}
