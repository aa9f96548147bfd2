using System.Numerics;

namespace Brackenleap.Engine;

/// <summary>
/// Grows the runtime's cache of type-check answers to its full size once per process, while the
/// game starts. The runtime keeps the answers of type checks made in shared generic code (the
/// <c>is T</c> of every <c>GetComponent&lt;T&gt;</c>) in one table for the whole process, which
/// doubles as it fills, up to a few thousand answers. A run's look-ups filled it in the middle of
/// the first run, and its last doublings were 49 KB and 98 KB of garbage in one frame. Asked a few
/// thousand different questions here, it is as large as it gets before the first frame; from then
/// on old answers give way to new ones in place.
/// </summary>
internal static class CastCacheWarmup
{
    private static int _done;

    public static void Run()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0) return;
        // Objects of forty different types, each asked whether it is each of the engine's types:
        // some eight thousand questions, twice what the table holds at its largest.
        object[] samples =
        [
            new object(), "", 0, 0L, 0.0, 0f, (short)0, (byte)0, (sbyte)0, 0u, 0ul, (ushort)0, 'a', true, 0m,
            DateTime.MinValue, TimeSpan.Zero, Guid.Empty, Vector2.Zero, Vector3.Zero, Vector4.Zero, Quaternion.Identity,
            Matrix3x2.Identity, new int[0], new string[0], new object[0], new byte[0], new float[0], new double[0],
            new long[0], new bool[0], new char[0], new List<object>(), new List<int>(), new Dictionary<int, int>(),
            new HashSet<int>(), new Queue<int>(), new Stack<int>(), new Exception(), new System.Text.StringBuilder(),
        ];
        foreach (var type in typeof(CastCacheWarmup).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var sample in samples) type.IsInstanceOfType(sample);
        }
    }
}
