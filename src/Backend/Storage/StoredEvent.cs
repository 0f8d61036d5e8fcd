namespace Hexlords.Backend.Storage;

/// <summary>One event waiting in a gamer's stream; the message is JSON text.</summary>
internal sealed record StoredEvent(long Id, string MessageJson);
