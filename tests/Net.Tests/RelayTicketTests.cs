/*
 * Issues redirect tickets, damages some of them, and checks how TryRead answers. Each row of Cases
 * picks who signs, what is damaged, which node reads and when; the theory issues for node-b with
 * an expiry of NOW + 10,000 and reads with the nodes' key. A second test compares two tickets
 * issued from equal input.
 */
using System.Text;
using Hexlords.Relay;

namespace Hexlords.Net.Tests;

/// <summary>Redirect tickets: only the nodes' key makes one, only its node takes it, and only until it expires.</summary>
public class RelayTicketTests
{
    private static readonly RelayTicket NODES = new(Encoding.UTF8.GetBytes("the key every node of this cluster reads"));
    private static readonly byte[] JOIN = { (byte)OpCode.JoinRoom, 1, 2, 3 };
    private const long NOW = 1_800_000_000_000;

    /// <summary>
    /// The last column is a fragment searched for in the reason TryRead gives, so rewording a
    /// reason breaks its row. The expired row reads 1 ms past the expiry of NOW + 10,000.
    /// </summary>
    public static TheoryData<string, string, long, string?> Cases() => new()
    {
        // ticket made by, read by node, read at, refused because (null: taken)
        { "nodes", "node-b", NOW, null },
        { "nodes", "node-c", NOW, "for node node-b" },
        { "nodes", "node-b", NOW + 10_001, "expired" },
        { "forger", "node-b", NOW, "signature" },
        { "altered", "node-b", NOW, "signature" },
        { "cut", "node-b", NOW, "too short" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ATicketIsTakenOnlyAsItsNodesMadeItForThatNodeBeforeItExpires(string madeBy, string node, long readAt, string? refusal)
    {
        byte[] ticket = (madeBy == "forger" ? new RelayTicket(Encoding.UTF8.GetBytes("a key of someone else's choosing")) : NODES)
            .Issue("node-b", "eu", "1.0", NOW + 10_000, JOIN);
        if (madeBy == "altered")
        {
            ticket[^40] ^= 1; // a byte of the signed part, before the signature
        }

        if (madeBy == "cut")
        {
            ticket = ticket[..20];
        }

        bool taken = NODES.TryRead(ticket, node, readAt, out RelayTicket.Content content, out string why);

        Assert.Equal(refusal == null, taken);
        if (refusal == null)
        {
            Assert.Equal(("node-b", "eu", "1.0"), (content.Node, content.Region, content.Version));
            Assert.Equal(JOIN, content.Operation);
        }
        else
        {
            Assert.Contains(refusal, why);
        }
    }

    [Fact]
    public void TwoTicketsForTheSameJoinInTheSameMillisecondDiffer()
    {
        // Equal arguments must still give different bytes, so Issue has to mix in something that
        // changes from call to call.
        byte[] first = NODES.Issue("node-b", "eu", "1.0", NOW, JOIN);
        byte[] second = NODES.Issue("node-b", "eu", "1.0", NOW, JOIN);
        Assert.NotEqual(first, second);
    }
}
