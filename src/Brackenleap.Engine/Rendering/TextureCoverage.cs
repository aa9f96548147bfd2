using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Brackenleap.Engine.Rendering;

/// <summary>A rectangle of whole pixels or texels: columns X0..X1−1, rows Y0..Y1−1.</summary>
public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public PixelRect Intersect(PixelRect o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
    public bool Contains(PixelRect o) => o.IsEmpty || (o.X0 >= X0 && o.Y0 >= Y0 && o.X1 <= X1 && o.Y1 <= Y1);
    public PixelRect Union(PixelRect o) => IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
}

/// <summary>
/// Which texels of a picture are see-through and which are solid, one bit each, so the renderer
/// can tell what a sprite really covers without the pixels: the art's pages drop their pixels once
/// they are on the GPU, and this is what stays. Built from the pixels on first use and again after
/// a change (<see cref="Texture2D.Version"/>); 2 bits a texel.
/// </summary>
public sealed class TextureCoverage
{
    private readonly ulong[] _ink;   // alpha > 0
    private readonly ulong[] _solid; // alpha = 255
    private readonly int _words;

    private TextureCoverage(int width, int height)
    {
        Width = width;
        Height = height;
        _words = (width + 63) >> 6;
        _ink = new ulong[_words * height];
        _solid = new ulong[_words * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The texture's <see cref="Texture2D.Version"/> these bits were read from.</summary>
    public int Version { get; private set; }

    /// <summary>Reads the alpha of every texel of <paramref name="t"/> (which must still hold its pixels).</summary>
    public static TextureCoverage Build(Texture2D t)
    {
        var c = new TextureCoverage(t.Width, t.Height);
        c.Read(t);
        return c;
    }

    /// <summary>Reads <paramref name="t"/> again into these bits (same size), without new arrays.</summary>
    // Optimised from the first call: it runs once per page, at the first frame that shows it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal void Read(Texture2D t)
    {
        var texels = MemoryMarshal.Cast<byte, uint>(t.Pixels.AsSpan());
        const uint alpha = 0xFF000000u; // RGBA bytes read little-endian: alpha is the top byte
        for (var y = 0; y < Height; y++)
        {
            var row = texels.Slice(y * Width, Width);
            for (var w = 0; w < _words; w++)
            {
                var start = w << 6;
                var count = Math.Min(64, Width - start);
                ulong ink = 0, solid = 0;
                var x = 0;
                if (Vector128.IsHardwareAccelerated)
                {
                    var mask = Vector128.Create(alpha);
                    for (; x + 4 <= count; x += 4)
                    {
                        var a = Vector128.Create<uint>(row.Slice(start + x, 4)) & mask;
                        solid |= (ulong)Vector128.Equals(a, mask).ExtractMostSignificantBits() << x;
                        ink |= (ulong)(~Vector128.Equals(a, Vector128<uint>.Zero)).ExtractMostSignificantBits() << x;
                    }
                }
                for (; x < count; x++)
                {
                    var a = row[start + x] & alpha;
                    if (a != 0) ink |= 1UL << x;
                    if (a == alpha) solid |= 1UL << x;
                }
                _ink[y * _words + w] = ink;
                _solid[y * _words + w] = solid;
            }
        }
        Version = t.Version;
    }

    /// <summary>The smallest rectangle holding every texel of <paramref name="area"/> that is not fully clear; empty when none is.</summary>
    public PixelRect InkBounds(PixelRect area)
    {
        area = area.Intersect(new PixelRect(0, 0, Width, Height));
        if (area.IsEmpty) return default;
        var (w0, w1) = (area.X0 >> 6, (area.X1 - 1) >> 6);
        Span<ulong> columns = stackalloc ulong[w1 - w0 + 1];
        columns.Clear();
        int top = -1, bottom = -1;
        for (var y = area.Y0; y < area.Y1; y++)
        {
            var any = false;
            for (var w = w0; w <= w1; w++)
            {
                var bits = _ink[y * _words + w] & Mask(w, area.X0, area.X1);
                columns[w - w0] |= bits;
                any |= bits != 0;
            }
            if (!any) continue;
            if (top < 0) top = y;
            bottom = y;
        }
        if (top < 0) return default;
        int left = -1, right = -1;
        for (var w = w0; w <= w1; w++)
        {
            var bits = columns[w - w0];
            if (bits == 0) continue;
            if (left < 0) left = (w << 6) + BitOperations.TrailingZeroCount(bits);
            right = (w << 6) + 63 - BitOperations.LeadingZeroCount(bits);
        }
        return new PixelRect(left, top, right + 1, bottom + 1);
    }

    /// <summary>
    /// A rectangle of fully solid texels inside <paramref name="area"/>: the longer of the longest
    /// run of rows solid all the way across and the longest run of columns solid all the way down
    /// (a landscape strip's solid foot, a tile's body). Empty when neither exists.
    /// </summary>
    public PixelRect SolidRect(PixelRect area)
    {
        area = area.Intersect(new PixelRect(0, 0, Width, Height));
        if (area.IsEmpty) return default;
        var (w0, w1) = (area.X0 >> 6, (area.X1 - 1) >> 6);
        Span<ulong> columns = stackalloc ulong[w1 - w0 + 1];
        columns.Fill(ulong.MaxValue);
        int runStart = -1, bestStart = 0, bestRows = 0;
        for (var y = area.Y0; y < area.Y1; y++)
        {
            var full = true;
            for (var w = w0; w <= w1; w++)
            {
                var mask = Mask(w, area.X0, area.X1);
                var bits = _solid[y * _words + w] & mask;
                columns[w - w0] &= bits | ~mask;
                full &= bits == mask;
            }
            if (full)
            {
                if (runStart < 0) runStart = y;
                if (y + 1 - runStart > bestRows) (bestStart, bestRows) = (runStart, y + 1 - runStart);
            }
            else runStart = -1;
        }
        int colStart = -1, bestCol = 0, bestCols = 0;
        for (var x = area.X0; x < area.X1; x++)
        {
            if ((columns[(x >> 6) - w0] >> (x & 63) & 1) != 0)
            {
                if (colStart < 0) colStart = x;
                if (x + 1 - colStart > bestCols) (bestCol, bestCols) = (colStart, x + 1 - colStart);
            }
            else colStart = -1;
        }
        var byRows = (long)bestRows * area.Width;
        var byColumns = (long)bestCols * area.Height;
        if (byRows == 0 && byColumns == 0) return default;
        return byRows >= byColumns
            ? new PixelRect(area.X0, bestStart, area.X1, bestStart + bestRows)
            : new PixelRect(bestCol, area.Y0, bestCol + bestCols, area.Y1);
    }

    /// <summary>The bits of word <paramref name="w"/> that fall in columns x0..x1−1.</summary>
    private static ulong Mask(int w, int x0, int x1)
    {
        var lo = Math.Max(x0 - (w << 6), 0);
        var hi = Math.Min(x1 - (w << 6), 64);
        if (hi <= lo) return 0;
        var upper = hi == 64 ? ulong.MaxValue : (1UL << hi) - 1;
        return upper & ~((1UL << lo) - 1);
    }
}
