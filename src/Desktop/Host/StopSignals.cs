using System.Runtime.InteropServices;

namespace Hexlords.Desktop;

/// <summary>
/// Turns SIGTERM and Ctrl+C into a normal close of the window, so the embedded relay and backend stop in order
/// and the profile's files are written. The embedded backend's host would otherwise take the signal for itself
/// and leave the window running. If the close has not finished within <see cref="GRACE_SECONDS"/>, the process
/// ends anyway: a window must never outlive a request to stop.
/// </summary>
public sealed class StopSignals : IDisposable
{
    /// <summary>Time a close may take after the signal before the process is ended.</summary>
    public const int GRACE_SECONDS = 5;

    /// <summary>Exit code of a process ended because its close did not finish in time.</summary>
    public const int EXIT_FORCED = 143;

    private readonly PosixSignalRegistration[] mRegistrations;
    private int mRequested;

    public StopSignals()
    {
        mRegistrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    /// <summary>True once a stop signal arrived; the window reads it each frame (any thread may set it).</summary>
    public bool IsRequested => Volatile.Read(ref mRequested) != 0;

    private void OnSignal(PosixSignalContext context)
    {
        // Cancel the default termination: the window closes itself at its next frame.
        context.Cancel = true;
        if (Interlocked.Exchange(ref mRequested, 1) != 0)
        {
            return;
        }
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(GRACE_SECONDS));
            Console.Error.WriteLine($"Hexlords: the window did not close within {GRACE_SECONDS} s of the stop signal; ending it");
            Environment.Exit(EXIT_FORCED);
        })
        {
            IsBackground = true,
            Name = "stop watchdog",
        };
        watchdog.Start();
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in mRegistrations)
        {
            registration.Dispose();
        }
    }
}
