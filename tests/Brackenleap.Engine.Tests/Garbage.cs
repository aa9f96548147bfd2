namespace Brackenleap.Engine.Tests;

/// <summary>What steady work allocates on the measuring thread.</summary>
internal static class Garbage
{
    /// <summary>
    /// The least that <paramref name="window"/> allocated over a few tries, stopping at the first
    /// clean one. The runtime now and then does one-off work of its own on the measuring thread
    /// while other test classes load and run beside it: in CI a single step of an otherwise clean
    /// window once made 5 KB, with no collection in between. Garbage of the work's own making
    /// shows in every try.
    /// </summary>
    public static long Least(Func<long> window, int tries = 3)
    {
        var least = long.MaxValue;
        for (var i = 0; i < tries && least != 0; i++) least = Math.Min(least, window());
        return least;
    }

    /// <summary>The bytes one run of <paramref name="work"/> allocated on this thread.</summary>
    public static long Of(Action work)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
