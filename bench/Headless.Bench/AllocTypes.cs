/*
 * Listens to the runtime's own event source and adds up sampled allocation bytes per type name
 * while On is set, so a caller can bracket the stretch it wants and then call Print.
 */
using System.Diagnostics.Tracing;

namespace Roombreak.HeadlessBench;

/// <summary>The runtime's allocation samples (one about every 100 KB) counted by type name.</summary>
internal sealed class AllocTypes : EventListener
{
    readonly Dictionary<string, long> _bytes = new();
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1 /* GC */);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Samples that arrive while On is false are dropped, which keeps warm-up work out of the
        // totals.
        if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        int a = e.PayloadNames.IndexOf("AllocationAmount64");
        if (i < 0 || a < 0) return;
        string name = e.Payload[i] as string ?? "?";
        // The lock is shared with Print, since events can arrive on other threads while the table
        // is read.
        lock (_bytes) _bytes[name] = _bytes.GetValueOrDefault(name) + Convert.ToInt64(e.Payload[a]);
    }

    public void Print(int top)
    {
        lock (_bytes)
        {
            Console.WriteLine("sampled allocations by type (bytes of the samples, ~100 KB each):");
            foreach (var (name, b) in _bytes.OrderByDescending(p => p.Value).Take(top)) Console.WriteLine($"  {b,10}  {name}");
        }
    }
}
