namespace Hexlords.Backend.Storage;

/// <summary>One issued gamer secret (a session), kept only as salt and hash.</summary>
internal sealed record CredentialRecord(long Id, byte[] Salt, byte[] Hash);
