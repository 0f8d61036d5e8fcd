using System.Diagnostics.Tracing;

namespace Hexlords.Bench;

// Temporary: sampled allocation types (GC AllocationTick, every ~100 KB).
internal sealed class AllocTrace : EventListener
{
    public readonly Dictionary<string, int> Types = new();
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null)
        {
            return;
        }

        int i = e.PayloadNames!.IndexOf("TypeName");
        string name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (Types) { Types.TryGetValue(name, out int n); Types[name] = n + 1; }
    }
}
