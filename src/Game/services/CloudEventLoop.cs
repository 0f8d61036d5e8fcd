using System.Text.Json.Nodes;

namespace Hexlords.Game;

/// <summary>
/// Reads one gamer's event stream on one domain with long polls, acknowledging what it has handed on, until
/// <see cref="Stop"/>. A failed poll waits a few seconds and tries again; it never ends the loop.
/// </summary>
public sealed class CloudEventLoop
{
    private const int WAIT_MS = 20_000;
    private static readonly TimeSpan BACK_OFF = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource mStop = new();

    internal CloudEventLoop(CloudClient client, CloudGamer gamer, string domain, Action<JsonObject> onEvent, Func<TimeSpan, CancellationToken, Task> delay)
    {
        Domain = domain;
        Task = Task.Run(() => RunAsync(client, gamer, domain, onEvent, delay));
    }

    public string Domain { get; }

    /// <summary>Ends when the loop has stopped.</summary>
    public Task Task { get; }

    public void Stop() => mStop.Cancel();

    private async Task RunAsync(CloudClient client, CloudGamer gamer, string domain, Action<JsonObject> onEvent, Func<TimeSpan, CancellationToken, Task> delay)
    {
        long ack = 0;
        CancellationToken ct = mStop.Token;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                JsonObject answer = await client.PollEventsAsync(gamer, domain, ack, WAIT_MS, ct);
                foreach (JsonObject ev in (answer["events"] as JsonArray ?? []).OfType<JsonObject>())
                {
                    ack = Math.Max(ack, ev["id"]?.GetValue<long>() ?? ack);
                    if (!ct.IsCancellationRequested)
                    {
                        onEvent(ev["message"] as JsonObject ?? new JsonObject());
                    }
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception)
            {
                try { await delay(BACK_OFF, ct); } catch (OperationCanceledException) { return; }
            }
        }
    }
}
