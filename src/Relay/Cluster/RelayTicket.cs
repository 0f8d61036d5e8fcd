using System.Security.Cryptography;
using Hexlords.Net;

namespace Hexlords.Relay;

/// <summary>
/// Redirect tickets: the node a client is sent to, the region and game version, when the ticket expires and the
/// operation to carry out there (the packet the client would have sent), signed with HMAC-SHA256 under the key
/// the nodes share. A client cannot make one up, change one or use one meant for another node.
/// </summary>
internal sealed class RelayTicket
{
    private const byte FORMAT = 1;
    private const int MAC_BYTES = 32;
    private const int NONCE_BYTES = 12;

    private readonly byte[] mKey;

    public RelayTicket(byte[] key) => mKey = key;

    public byte[] Issue(string node, string region, string version, long expiresAtMs, ReadOnlySpan<byte> operation)
    {
        var w = new WireWriter(operation.Length + 256);
        w.WriteByte(FORMAT);
        // Two clients sent to the same room in the same millisecond get tickets of their own: each is used once.
        Span<byte> nonce = stackalloc byte[NONCE_BYTES];
        RandomNumberGenerator.Fill(nonce);
        w.WriteBytes(nonce);
        w.WriteUInt32((uint)(expiresAtMs >> 32));
        w.WriteUInt32((uint)expiresAtMs);
        w.WriteString(node, ProtocolLimits.MAX_NAME_BYTES);
        w.WriteString(region, ProtocolLimits.MAX_NAME_BYTES);
        w.WriteString(version, ProtocolLimits.MAX_NAME_BYTES);
        w.WriteUInt16((ushort)operation.Length);
        w.WriteBytes(operation);
        w.WriteBytes(HMACSHA256.HashData(mKey, w.Written));
        return w.ToArray();
    }

    /// <summary>The ticket's content when its signature holds and it is meant for this node and not expired; else why not.</summary>
    public bool TryRead(ReadOnlySpan<byte> ticket, string node, long nowMs, out Content content, out string why)
    {
        content = default;
        if (ticket.Length <= MAC_BYTES)
        {
            why = "a ticket too short to be one";
            return false;
        }
        ReadOnlySpan<byte> body = ticket[..^MAC_BYTES];
        Span<byte> mac = stackalloc byte[MAC_BYTES];
        HMACSHA256.HashData(mKey, body, mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, ticket[^MAC_BYTES..]))
        {
            why = "a ticket whose signature does not hold";
            return false;
        }
        try
        {
            var r = new WireReader(body);
            if (r.ReadByte() != FORMAT)
            {
                throw new MalformedPacketException("unknown ticket format");
            }

            r.ReadSpan(NONCE_BYTES);
            long expires = (long)r.ReadUInt32() << 32 | r.ReadUInt32();
            content = new Content(r.ReadString(ProtocolLimits.MAX_NAME_BYTES), r.ReadString(ProtocolLimits.MAX_NAME_BYTES),
                r.ReadString(ProtocolLimits.MAX_NAME_BYTES), expires, r.ReadSpan(r.ReadUInt16()).ToArray(), ticket[^MAC_BYTES..].ToArray());
            r.ExpectEnd();
        }
        catch (MalformedPacketException e)
        {
            why = "a signed ticket that cannot be read: " + e.Message;
            return false;
        }
        if (content.Node != node)
        {
            why = $"a ticket for node {content.Node}";
            return false;
        }
        if (content.ExpiresAtMs <= nowMs)
        {
            why = "an expired ticket";
            return false;
        }
        why = "";
        return true;
    }

    public readonly record struct Content(string Node, string Region, string Version, long ExpiresAtMs, byte[] Operation, byte[] Mac);
}
