using System.Diagnostics;

namespace Brackenleap.Engine;

/// <summary>
/// Named moments of the app's start (runtime up, store open, window open, first frame drawn...),
/// so a start-up bench can say where the time to the first frame goes. A mark is one timestamp
/// kept in a small list; the first frame reads them out as milliseconds since the process began.
/// Marks may be set from any thread (the art kit loads beside the window).
/// </summary>
public static class StartupMarks
{
    private static readonly List<(string Name, long Ticks)> Marks = [];

    /// <summary>Notes that <paramref name="name"/> happened now. A name marked twice keeps its first time.</summary>
    public static void Mark(string name)
    {
        var now = Stopwatch.GetTimestamp();
        lock (Marks)
        {
            foreach (var (n, _) in Marks)
                if (n == name) return;
            Marks.Add((name, now));
        }
    }

    /// <summary>
    /// Every mark so far as milliseconds since <paramref name="processStartUtc"/>, in the order they
    /// happened; <paramref name="nowUtc"/> is read together with the monotonic clock to join the two.
    /// </summary>
    public static List<(string Name, double Ms)> SinceProcessStart(DateTime processStartUtc, DateTime nowUtc)
    {
        var nowTicks = Stopwatch.GetTimestamp();
        var nowMs = (nowUtc - processStartUtc).TotalMilliseconds;
        lock (Marks)
        {
            var list = new List<(string, double)>(Marks.Count);
            foreach (var (name, ticks) in Marks.OrderBy(m => m.Ticks))
                list.Add((name, Math.Round(nowMs - Stopwatch.GetElapsedTime(ticks, nowTicks).TotalMilliseconds, 1)));
            return list;
        }
    }
}
