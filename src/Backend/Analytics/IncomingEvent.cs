namespace Hexlords.Backend.Analytics;

/// <summary>One checked event of a batch: the install's number for it, its name, when it happened (Unix ms, UTC),
/// its optional value to sum and its parameters as JSON text.</summary>
internal sealed record IncomingEvent(long Seq, string Name, long HappenedAt, double? Value, string ParamsJson);
