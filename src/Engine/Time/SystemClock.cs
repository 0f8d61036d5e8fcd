/*
 * Reports seconds since this instance was built; the division in double keeps fractions of a
 * second.
 */
using System.Diagnostics;

namespace Hexlords.Engine;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long mStart = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - mStart) / (double)Stopwatch.Frequency;
}
