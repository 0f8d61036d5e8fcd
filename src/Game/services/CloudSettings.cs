using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The backend client's scene object: where the service is and how to reach it. The desktop host fills
/// <see cref="BackendUrl"/> (its embedded service, or the address given with --backend).
/// </summary>
public sealed class CloudSettings : Component
{
    public string BackendUrl = "";

    /// <summary>Replaces the HTTP stack (tests put faults in it).</summary>
    public HttpMessageHandler? HttpHandler;

    /// <summary>Replaces the wait between tries (tests record it instead of waiting).</summary>
    public Func<TimeSpan, CancellationToken, Task>? Delay;
}
