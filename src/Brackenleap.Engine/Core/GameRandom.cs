namespace Brackenleap.Engine;

/// <summary>
/// The one random source of the game. Everything random draws from it so a seed replays a run exactly.
/// </summary>
/// <remarks>
/// The numbers are those of a seeded <see cref="System.Random"/> (Knuth's subtractive generator,
/// which .NET keeps unchanged for seeded instances, so old seeds replay old runs). It is written
/// out here so that a reseed refills the state in place: effects that take a stream of their own
/// each time they start make no garbage.
/// </remarks>
public sealed class GameRandom
{
    private const int MSeed = 161803398;
    private readonly int[] _seedArray = new int[56];
    private int _inext, _inextp;

    public GameRandom(int seed) => Reseed(seed);

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        var seeds = _seedArray;
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = MSeed - subtraction;
        seeds[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            seeds[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = seeds[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55) n -= 55;
                seeds[i] -= seeds[1 + n];
                if (seeds[i] < 0) seeds[i] += int.MaxValue;
            }
        }
        _inext = 0;
        _inextp = 21;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => (float)Sample();

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)Sample() * (max - min);

    /// <summary>Uniform integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var range = (long)maxExclusive - min;
        return range <= int.MaxValue
            ? (int)(Sample() * range) + min
            : (int)((long)(SampleForLargeRange() * range) + min);
    }

    private double Sample() => InternalSample() * (1.0 / int.MaxValue);

    private double SampleForLargeRange()
    {
        var result = InternalSample();
        if (InternalSample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }

    private int InternalSample()
    {
        var next = _inext;
        if (++next >= 56) next = 1;
        var nextp = _inextp;
        if (++nextp >= 56) nextp = 1;
        var value = _seedArray[next] - _seedArray[nextp];
        if (value == int.MaxValue) value--;
        if (value < 0) value += int.MaxValue;
        _seedArray[next] = value;
        _inext = next;
        _inextp = nextp;
        return value;
    }
}
