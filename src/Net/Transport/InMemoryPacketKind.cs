/*
 * Tells each in-memory endpoint how to handle a packet it receives.
 */
namespace Hexlords.Net;

internal enum InMemoryPacketKind
{
    Connect,
    Accept,
    Data,
    Close,
}
