namespace Hexlords.Backend.Storage;

/// <summary>One account as stored. The network secret (if any) is kept only as salt and hash.</summary>
internal sealed record GamerRecord(
    string Id,
    string Network,
    string NetworkId,
    byte[]? NetworkSalt,
    byte[]? NetworkHash,
    string ProfileJson,
    long CreatedAt);
