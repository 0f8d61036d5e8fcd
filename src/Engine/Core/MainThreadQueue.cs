using System.Collections.Concurrent;

namespace Hexlords.Engine;

/// <summary>
/// Work posted from other threads (network, backend replies) to run on the client's main thread, at the start
/// of the next frame. Work posted while the queue drains runs in the frame after.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> mQueue = new();

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        mQueue.Enqueue(action);
    }

    public int Pending => mQueue.Count;

    internal void Drain(App app)
    {
        int count = mQueue.Count;
        for (int i = 0; i < count && mQueue.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (Exception exception)
            {
                app.ReportException("posted work", exception);
            }
        }
    }
}
