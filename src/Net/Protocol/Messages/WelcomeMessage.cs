/*
 * Encodes and decodes the relay's greeting. Write begins with the event code, which the caller of
 * Read has already consumed, and the region list comes last behind a one-byte count.
 */
namespace Hexlords.Net;

/// <summary>The relay accepted the client: its clock, the region the client is in and every region it serves.</summary>
public sealed record WelcomeMessage(uint ServerTime, string Region, string[] Regions)
{
    public void Write(WireWriter w)
    {
        w.WriteByte((byte)EventCode.Welcome);
        w.WriteUInt32(ServerTime);
        w.WriteString(Region, ProtocolLimits.MAX_NAME_BYTES);
        // One byte holds the count, so the layout can express at most 255 regions; zero gives an
        // empty array on reading.
        w.WriteByte((byte)Regions.Length);
        foreach (string region in Regions)
        {
            w.WriteString(region, ProtocolLimits.MAX_NAME_BYTES);
        }
    }

    public static WelcomeMessage Read(ref WireReader r)
    {
        uint time = r.ReadUInt32();
        string region = r.ReadString(ProtocolLimits.MAX_NAME_BYTES);
        string[] regions = new string[r.ReadByte()];
        for (int i = 0; i < regions.Length; i++)
        {
            regions[i] = r.ReadString(ProtocolLimits.MAX_NAME_BYTES);
        }

        r.ExpectEnd();
        return new WelcomeMessage(time, region, regions);
    }
}
