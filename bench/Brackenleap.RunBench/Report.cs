/*
 * Turns what the play probe recorded, and the optional start-up timings, into console text after
 * play has ended. Print first writes the detailed figures, handing the chunk-frame and
 * allocating-frame listings to two helpers, then a table that sets the main figures against their
 * goals. It measures nothing itself, but it does write the clock-pair cost into each stage that
 * has steps, and must do so before reading that stage's times. An unmet goal only changes the
 * printed word. The small statistics helpers give NaN for an empty list, and the start-up probe
 * takes its medians from the same percentile method.
 */
using System.Diagnostics;
namespace Brackenleap.RunBench;

/// <summary>Prints the figures and, for every goal, the figure, the goal and whether it was met.</summary>
internal static class Report
{
    /// <summary>
    /// A null startup leaves out the start-up lines and puts a "not measured" line in the table in
    /// place of a judged row.
    /// </summary>
    public static void Print(PlayProbe p, bool window, StartupProbe.Result? startup)
    {
        Console.WriteLine();
        Console.WriteLine($"  update cost per frame (drawing {(window ? "left out" : "absent")}): steady p50 {Pct(p.SteadyMicros, 0.5):F0} µs, p99 {Pct(p.SteadyMicros, 0.99):F0} µs, max {Max(p.SteadyMicros):F0} µs; " +
            $"chunk frames p50 {Pct(p.ChunkMicros, 0.5):F0} µs, p99 {Pct(p.ChunkMicros, 0.99):F0} µs, max {Max(p.ChunkMicros):F0} µs");
        PrintChunkFrames(p);
        // The zero case keeps NaN out of the printed mean when no steady frame was recorded; the
        // table below reuses this value.
        var steadyMean = p.SteadyMicros.Count == 0 ? 0 : p.SteadyBytes / (double)p.SteadyMicros.Count;
        Console.WriteLine($"  allocation: {steadyMean:F1} B per steady frame (max {p.SteadyMaxBytes} B, {p.SteadyFramesAllocating} of {p.SteadyMicros.Count} frames allocated); " +
            $"per chunk laid mean {Mean(p.BytesPerChunk) / 1024:F1} KB, max {Max(p.BytesPerChunk) / 1024:F1} KB; gen-0 collections during play: {p.PlayGen0} " +
            $"(process total gen0/1/2: {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)})");
        if (p.SteadyMicros.Count > 0)
        {
            double PerFrame(long bytes) => bytes / (double)p.SteadyMicros.Count;
            // The physics total is taken to include the hooks' bytes and Aether's, so the
            // adapter's share is what remains: 100 B in all with 30 B in hooks and 50 B in Aether
            // leaves it 20 B.
            Console.WriteLine($"    of which in the physics step: the adapter {PerFrame(p.SteadyPhysicsBytes - p.SteadyHookBytes - p.SteadyAetherBytes):F1} B per steady frame, Aether's own step {PerFrame(p.SteadyAetherBytes):F1} B, the components' contact hooks it calls {PerFrame(p.SteadyHookBytes):F1} B");
        }
        PrintAllocFrames(p);
        var clockPair = p.ClockPairTicks;
        foreach (var s in new[] { p.Ground, p.Cloud })
        {
            if (s.Steps == 0) continue;
            // This has to come before the hook and adapter times are read, as they are reported
            // net of the clock reads. The stage object keeps the value, so the goal rows further
            // down rest on the same cost.
            s.ClockPairTicks = clockPair;
            Console.WriteLine($"  physics, {s.Name} stage: engine step {s.StepMicros:F1} µs, Aether's World.Step {s.NativeMicros:F1} µs ({s.StepMicros / s.NativeMicros:F2}x), " +
                $"the components' contact hooks {s.HookMicros:F1} µs, adapter's own work {s.AdapterMicros:F1} µs ({s.AdapterMicros / s.NativeMicros:F2}x Aether), of which gravity {s.GravityMicros:F1}, near pairs with a trigger {s.NearMicros:F1}, pose copies {s.PoseMicros:F1}, non-dynamic triggers {s.NonDynamicMicros:F1}, contact callbacks {s.DispatchMicros:F1}, rest {s.OtherMicros:F1} µs; {s.Steps} steps");
            // Ticks become nanoseconds through Stopwatch.Frequency: at 10,000,000 ticks a second,
            // one tick is 100 ns.
            Console.WriteLine($"    per step: {s.Counts}, {s.HookCallsPerStep:F2} hook calls (timing them {s.HookClockMicros:F2} µs, at {clockPair * 1e9 / Stopwatch.Frequency:F0} ns a clock read pair, counted as the adapter's)");
        }
        if (p.Ground.Steps + p.Cloud.Steps > 0)
            Console.WriteLine("    the adapter's work leaves out Aether's World.Step (but counts the near pairs' test that runs inside it) and the components' contact hooks (each call's timed interval less a whole clock pair's cost, so timing them is the adapter's)");
        // The late limit works out at about 17.67 ms, so a 17.5 ms interval passes and an 18 ms
        // one counts as late. The count check also keeps the percentage from dividing by zero.
        if (window && p.FrameIntervalMillis.Count > 0)
        {
            // The window holds 60 frames a second; a frame that starts more than a millisecond late was missed.
            var late = p.FrameIntervalMillis.Count(ms => ms > 1000.0 / 60 + 1);
            Console.WriteLine($"  frame pace in the window (60 fps held): start to start p50 {Pct(p.FrameIntervalMillis, 0.5):F1} ms, p99 {Pct(p.FrameIntervalMillis, 0.99):F1} ms, max {Max(p.FrameIntervalMillis):F1} ms; " +
                $"{late} of {p.FrameIntervalMillis.Count} frames late by over 1 ms ({100.0 * late / p.FrameIntervalMillis.Count:F2} %)");
        }
        Console.WriteLine($"  preference store: {p.FlushMicros.Count} timed flushes, frame-thread cost median {Pct(p.FlushMicros, 0.5):F1} µs, p99 {Pct(p.FlushMicros, 0.99):F1} µs, max {Max(p.FlushMicros):F1} µs");
        if (startup is { } st)
        {
            Console.WriteLine($"  start-up to the first {(window ? "drawn" : "headless")} frame, published build ({st.Build}): cold art cache {Join(st.ColdMs)} ms, warm {Join(st.WarmMs)} ms (median {st.WarmMedianMs:F0} ms)");
            // The marks arrive already sorted by their median, so they read as a timeline ending
            // in the first frame.
            if (st.WarmMarks.Count > 0)
                Console.WriteLine($"    warm, median ms since the process began: {string.Join(", ", st.WarmMarks.Select(m => $"{m.Mark} {m.MedianMs:F0}"))}, first frame {st.WarmMedianMs:F0}");
        }

        Console.WriteLine();
        Console.WriteLine($"  {"measure",-44} {"figure",-34} {"goal",-36} met");
        // A run shorter than 300 s of play cannot meet the allocation goal, even with no bytes and
        // no collections.
        var fiveMinutes = p.PlaySeconds >= 300;
        // The goal tests the exact byte total, not the rounded mean: 100 B over 18,000 frames
        // prints as 0.0 B and is still not met.
        Row("allocation per steady frame", $"{steadyMean:F1} B; {p.PlayGen0} gen-0 GC in {p.PlaySeconds / 60:F1} min",
            "0 B; no gen-0 GC in 5 minutes of play", p.SteadyBytes == 0 && p.PlayGen0 == 0 && fiveMinutes);
        foreach (var s in new[] { p.Ground, p.Cloud })
        {
            if (s.Steps == 0) continue;
            var ratio = s.AdapterMicros / s.NativeMicros;
            // Either limit is enough: 4 µs against Aether's 8 µs is 0.5x but passes on the 5 µs
            // limit, while 12 µs against 50 µs passes at 0.24x.
            Row($"adapter's work per step, {s.Name} stage", $"{s.AdapterMicros:F1} µs = {ratio:F2}x Aether's {s.NativeMicros:F1} µs",
                "≤ 0.3x Aether's step, or ≤ 5 µs", ratio <= 0.3 || s.AdapterMicros <= 5);
        }
        var chunkP99 = Pct(p.ChunkMicros, 0.99) / 1000;
        var chunkKb = Max(p.BytesPerChunk) / 1024;
        // Time is judged per frame and memory per chunk, from two separate lists. With no chunk
        // frames the goal counts as not met.
        Row("a frame that lays a chunk", $"p99 {chunkP99:F2} ms, max {chunkKb:F1} KB/chunk", "≤ 1 ms at p99, ≤ 64 KB", p.ChunkMicros.Count > 0 && chunkP99 <= 1 && chunkKb <= 64);
        var flushMax = Max(p.FlushMicros) / 1000;
        Row("preference flush on the frame thread", $"max {flushMax:F3} ms of {p.FlushMicros.Count}", "≤ 0.05 ms (the slowest one)", p.FlushMicros.Count > 0 && flushMax <= 0.05);
        if (startup is { } s2)
            Row($"start to the first {(window ? "drawn" : "headless")} frame, warm", $"median {s2.WarmMedianMs / 1000:F2} s of {s2.WarmMs.Count}", "≤ 0.5 s warm", s2.WarmMedianMs <= 500);
        else
            Console.WriteLine($"  {"start to the first frame",-44} {"not measured (--no-startup)",-34}");
    }

    // Which chunk frames make the p99: the slowest ones, and the frames split by run and cause.
    private static void PrintChunkFrames(PlayProbe p)
    {
        if (p.ChunkFrames.Count == 0) return;
        var slowest = p.ChunkFrames.OrderByDescending(f => f.Micros).Take(5);
        Console.WriteLine("    slowest chunk frames (run/frame cause: laying + rest of the frame): " +
            string.Join("; ", slowest.Select(f => $"{f.Run}/{f.Frame} {f.Cause.ToString().ToLowerInvariant()}: {f.LayMicros:F0} + {f.RestMicros:F0} µs{(f.Jitted > 0 ? $" ({f.Jitted} methods compiled, {f.JitMicros:F0} µs)" : "")}{(f.Gen0 > 0 ? " (gen-0 GC)" : "")}{(f.TilesMade > 0 ? $" ({f.TilesMade} tiles made new)" : "")}")));
        // False sorts before true, so negating First puts the first run's groups ahead of the
        // later runs'.
        var groups = p.ChunkFrames.GroupBy(f => (First: f.Run == 1, f.Cause)).OrderBy(g => !g.Key.First).ThenBy(g => g.Key.Cause);
        Console.WriteLine("    chunk frames by run and cause (count: laying p50/max, rest p50/max µs): " +
            string.Join("; ", groups.Select(g =>
            {
                var lay = g.Select(f => f.LayMicros).ToList();
                var rest = g.Select(f => f.RestMicros).ToList();
                var made = g.Sum(f => f.TilesMade);
                return $"{(g.Key.First ? "first run" : "later runs")} {g.Key.Cause.ToString().ToLowerInvariant()} ({g.Count()}: {Pct(lay, 0.5):F0}/{Max(lay):F0}, {Pct(rest, 0.5):F0}/{Max(rest):F0}{(made > 0 ? $", {made} tiles made new" : "")})";
            })));
    }

    // Every steady frame that allocated (--alloc-frames), and their bytes by what happened in them.
    private static void PrintAllocFrames(PlayProbe p)
    {
        if (!p.ListAllocFrames) return;
        Console.WriteLine($"    steady frames that allocated (--alloc-frames; run/frame stage: bytes, what happened): {p.AllocFrames.Count}");
        foreach (var f in p.AllocFrames)
            Console.WriteLine($"      {f.Run}/{f.Frame} {(f.Ground ? "ground" : "cloud")}: {f.Bytes} B; {f.What}");
    }

    /// <summary>
    /// The negative widths align left and match the header's. They pad but never cut, so a longer
    /// text pushes the later columns right.
    /// </summary>
    private static void Row(string measure, string figure, string goal, bool met) =>
        Console.WriteLine($"  {measure,-44} {figure,-34} {goal,-36} {(met ? "met" : "NOT MET")}");

    private static string Join(List<double> xs) => string.Join(", ", xs.Select(x => x.ToString("F0")));

    /// <summary>
    /// Nearest rank, without interpolation: for 8 values p = 0.5 gives index 3, the fourth
    /// smallest, and for 10 values p = 0.99 gives the largest. p must be above 0, or the index
    /// becomes -1. Sorting a copy leaves the caller's list in its recorded order.
    /// </summary>
    public static double Pct(List<double> xs, double p)
    {
        if (xs.Count == 0) return double.NaN;
        var sorted = xs.ToArray();
        Array.Sort(sorted);
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(p * sorted.Length) - 1)];
    }

    /// <summary>
    /// LINQ's Max and Average throw on an empty list of doubles. NaN prints instead, and fails
    /// every "at most" comparison, so a missing figure cannot pass a goal.
    /// </summary>
    private static double Max(List<double> xs) => xs.Count == 0 ? double.NaN : xs.Max();
    private static double Mean(List<double> xs) => xs.Count == 0 ? double.NaN : xs.Average();
}
