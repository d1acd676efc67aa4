using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text.Json.Serialization;
using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.Lab;

#nullable enable

/// <summary>
/// Lab command `restart`: warm restarts of one level (default 21, 17 chunks) as the pause's RESTART does them, each
/// timed and its allocation counted, after warm-up restarts that fill the pools. With --alloc-types, the runtime's
/// allocation samples (one about every 100 KB) name the types that fill the restarts' bytes. The physics world catches
/// up with what a restart moved, enabled and disabled at its next step; that catch-up is timed apart (`syncMs`) and
/// counted in the total, so work put off to the step is not lost from the figure.
/// </summary>
public static class RestartBench
{
    sealed record Report(int level, int cycle, int restarts, int chunks,
        [property: JsonNumberFormat("0.###")] double medianMs, [property: JsonNumberFormat("0.###")] double p99Ms,
        [property: JsonNumberFormat("0.###")] double meanMs, [property: JsonNumberFormat("0.###")] double syncMedianMs,
        [property: JsonNumberFormat("0.###")] double totalMedianMs, [property: JsonNumberFormat("0.###")] double totalP99Ms,
        [property: JsonNumberFormat("0.#")] double kbPerRestart);

    /// <summary>Counts the runtime's allocation samples by type.</summary>
    sealed class AllocationSamples : EventListener
    {
        public readonly Dictionary<string, long> bytes = new();
        public bool on;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The runtime's GC keyword at verbose level carries the allocation samples.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null || e.PayloadNames == null) return;
            int ti = e.PayloadNames.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
            if (ti < 0) return;
            string type = e.Payload[ti] as string ?? "?";
            long amount = ai >= 0 && e.Payload[ai] is ulong u ? (long)u : 100_000;
            lock (bytes) bytes[type] = bytes.GetValueOrDefault(type) + amount;
        }
    }

    public static int Run(int level, int restarts, int cycle, bool allocTypes, bool json)
    {
        if (level < 1) level = 21;
        int n = 0;
        void Restart(GameManager gm)
        {
            if (cycle > 1) gm.forcedLevel = level + n++ % cycle;
            gm.Restart();
        }
        using var samples = allocTypes ? new AllocationSamples() : null;
        var gm = GameBoot.StartRace(level);
        GameLoop.Tick(1f / 60f);
        for (int i = 0; i < 20; i++) { Restart(gm); Physics.SyncTransforms(); }
        var times = new double[restarts];
        var syncs = new double[restarts];
        var totals = new double[restarts];
        long bytes = 0;
        if (samples != null) samples.on = true;
        for (int i = 0; i < restarts; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Restart(gm);
            long t1 = Stopwatch.GetTimestamp();
            Physics.SyncTransforms();
            long t2 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            times[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            syncs[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            totals[i] = Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds;
        }
        if (samples != null) samples.on = false;
        int chunks = gm.SpawnedChunks.Count;
        var r = new Report(level, cycle, restarts, chunks, Pct(times, 0.5), Pct(times, 0.99), times.Length == 0 ? 0 : times.Average(),
            Pct(syncs, 0.5), Pct(totals, 0.5), Pct(totals, 0.99), restarts == 0 ? 0 : bytes / 1024.0 / restarts);
        if (json) Console.WriteLine(Json.ToJson(r));
        else Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {r.level}{(cycle > 1 ? $" and {cycle - 1} after it" : "")} ({r.chunks} chunks): {r.restarts} warm restarts, median {r.medianMs:0.###} ms, p99 {r.p99Ms:0.###}, mean {r.meanMs:0.###}; physics catch-up median {r.syncMedianMs:0.###}; with it median {r.totalMedianMs:0.###}, p99 {r.totalP99Ms:0.###}; {r.kbPerRestart:0.#} KB a restart"));
        if (samples != null)
        {
            long total = Math.Max(1, samples.bytes.Values.Sum());
            foreach (var (type, b) in samples.bytes.OrderByDescending(kv => kv.Value).Take(25))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {100.0 * b / total,5:0.0}%  {type}"));
        }
        return 0;
    }

    static double Pct(double[] values, double p)
    {
        if (values.Length == 0) return 0;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * (sorted.Length - 1)))];
    }
}
