using System.Numerics;

namespace Brackenleap.Engine.Rendering;

/// <summary>Where and how one sprite lands on the camera's picture, in pixels (y down), as the backend draws it.</summary>
public struct SpriteQuad
{
    /// <summary>The pixel the sprite's pivot lands on.</summary>
    public Vector2 Position;
    public Vector2 Size;
    /// <summary>The pivot, in pixels from the quad's top-left corner.</summary>
    public Vector2 Pivot;
    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation;
    public bool FlipX, FlipY;
    public Color Color;

    /// <summary>The sprite as drawn by a camera at <paramref name="cam"/> whose picture centre is <paramref name="centre"/>.</summary>
    public static SpriteQuad Of(SpriteRenderer s, Vector3 cam, Vector2 centre, float ppu)
    {
        var sprite = s.Sprite!;
        var scale = s.Transform.LossyScale;
        var tilt = s.Transform.Foreshortening; // turned past 90° about x or y, the picture shows mirrored
        var size = s.DrawSize * ppu;
        var p = s.DrawPosition;
        return new SpriteQuad
        {
            FlipX = s.FlipX ^ (scale.X < 0f) ^ (tilt.X < 0f),
            FlipY = s.FlipY ^ (scale.Y < 0f) ^ (tilt.Y < 0f),
            Size = size,
            Position = new Vector2(centre.X + (p.X - cam.X) * ppu, centre.Y - (p.Y - cam.Y) * ppu),
            Pivot = new Vector2(sprite.Pivot.X * size.X, (1f - sprite.Pivot.Y) * size.Y),
            Rotation = -s.DrawRotation,
            Color = s.FinalColor,
        };
    }
}

/// <summary>
/// Decides, for one camera's frame, which pixels each sprite must still be drawn on. Software GL
/// spends the frame filling pixels, and most of a stage's pixels used to be filled several times:
/// the camera's clear under a sky that covers everything, the clear top rows of the landscape
/// strips, the sky under the strips' solid feet. A sprite is left out when it draws nothing (clear
/// colour, clear picture) or everything it draws is covered by solid sprites drawn after it; a big
/// sprite partly covered is drawn only inside the rectangles still seen (the backend clips it with
/// scissor rectangles, which leave the pixels inside exactly as they were). The camera's clear is
/// left out when solid sprites cover its whole view. Every pixel ends up as it would have: what is
/// left out is either clear or painted over by something solid.
/// <para>
/// What a sprite covers is judged conservatively from its picture's <see cref="TextureCoverage"/>,
/// including the texels around its rectangle that bilinear sampling reaches, with a margin for the
/// rasteriser's rounding. Rotated sprites and render-target pictures are drawn whole and hide nothing.
/// </para>
/// </summary>
public sealed class OverdrawPlan
{
    /// <summary>More clip rectangles than this for one sprite and it is clipped to their bounds instead: each is a draw call.</summary>
    public const int MaxClips = 6;

    // Edges are trusted only this far inside: vertex rounding and the rasteriser's sub-pixel snapping
    // move an edge by far less, in pixels and in texels.
    private const float PixelMargin = 1f / 32f;
    private const float TexelMargin = 1f / 64f;

    private enum Plan : byte { Whole, Clipped, Skipped }

    private struct Item
    {
        public Plan Plan;
        public bool IsSprite;
        public SpriteQuad Quad;
        public int FirstClip, ClipCount;
    }

    // Room for a run's view at its fullest: grown in play, an array or list left its old one to
    // the collector in the frame the view first held more.
    private Item[] _items = new Item[512];
    private readonly List<PixelRect> _clips = new(256);
    private readonly List<PixelRect> _occluders = new(256);
    private readonly List<PixelRect> _cut = new(256);
    private PixelRect[] _parts = new PixelRect[16];
    private int[] _ys = new int[34];
    private (int X0, int X1)[] _spans = new (int, int)[16], _row = new (int, int)[17], _open = new (int, int)[17];

    public int Count { get; private set; }

    /// <summary>Whether the camera's clear shows anywhere (false: solid sprites cover its whole view).</summary>
    public bool ClearShows { get; private set; } = true;

    /// <summary>Sprites left out this frame, and sprites drawn clipped.</summary>
    public int Skipped { get; private set; }
    public int Clipped { get; private set; }

    /// <summary>Whether item <paramref name="i"/> is a sprite (its <see cref="Quad"/> is set); other renderers draw as they are.</summary>
    public bool IsSprite(int i) => _items[i].IsSprite;
    public ref readonly SpriteQuad Quad(int i) => ref _items[i].Quad;
    public bool Draws(int i) => _items[i].Plan != Plan.Skipped;

    /// <summary>The rectangles item <paramref name="i"/> is drawn in (each a separate draw); empty when it is drawn whole.</summary>
    public ReadOnlySpan<PixelRect> Clips(int i)
    {
        ref var it = ref _items[i];
        return it.Plan == Plan.Clipped ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_clips).Slice(it.FirstClip, it.ClipCount) : default;
    }

    /// <summary>
    /// Plans <paramref name="items"/> (in draw order) for a camera at <paramref name="cam"/> drawing
    /// at <paramref name="ppu"/> pixels a unit into <paramref name="view"/>, whose centre is
    /// <paramref name="centre"/>. With <paramref name="cut"/> off every sprite is drawn whole and the clear shows.
    /// </summary>
    public void Build(IReadOnlyList<Renderer> items, Vector3 cam, Vector2 centre, float ppu, PixelRect view, bool cut)
    {
        Count = items.Count;
        if (_items.Length < Count) Array.Resize(ref _items, Math.Max(Count, _items.Length * 2));
        _clips.Clear();
        _occluders.Clear();
        Skipped = Clipped = 0;
        ClearShows = true;
        // Covered by a few pixels only, a sprite is not worth a draw call of its own; hiding it is.
        var worthClipping = view.Area / 128;
        for (var i = Count - 1; i >= 0; i--)
        {
            ref var it = ref _items[i];
            it.Plan = Plan.Whole;
            it.IsSprite = items[i] is SpriteRenderer;
            if (!it.IsSprite) continue;
            var s = (SpriteRenderer)items[i];
            it.Quad = SpriteQuad.Of(s, cam, centre, ppu);
            if (!cut) continue;
            Judge(s.Sprite!, it.Quad, view, out var footprint, out var ink, out var solid);
            if (ink.IsEmpty)
            {
                it.Plan = Plan.Skipped;
                Skipped++;
                continue;
            }
            _cut.Clear();
            // A small sprite is drawn whole unless one solid sprite hides all of it: working out
            // the rest of it would cost more than drawing it.
            if (footprint.Area < worthClipping ? HiddenByOne(ink) : !Subtract(ink, _occluders, _cut))
            {
                it.Plan = Plan.Skipped;
                Skipped++;
            }
            else if (footprint.Area >= worthClipping && Area(_cut) * 10 < footprint.Area * 9)
            {
                it.Plan = Plan.Clipped;
                it.FirstClip = _clips.Count;
                it.ClipCount = _cut.Count;
                _clips.AddRange(_cut);
                Clipped++;
            }
            if (solid.Area >= worthClipping) _occluders.Add(solid);
        }
        if (cut)
        {
            _cut.Clear();
            ClearShows = Subtract(view, _occluders, _cut);
        }
    }

    private bool HiddenByOne(PixelRect r)
    {
        foreach (var c in _occluders)
            if (c.Contains(r)) return true;
        return false;
    }

    private static long Area(List<PixelRect> rects)
    {
        long a = 0;
        foreach (var r in rects) a += r.Area;
        return a;
    }

    /// <summary>
    /// The pixels a sprite's quad may touch (<paramref name="footprint"/>), those where it may leave
    /// anything but clear (<paramref name="ink"/>), and those it surely paints solid (<paramref name="solid"/>), inside <paramref name="view"/>.
    /// </summary>
    private static void Judge(Sprite sprite, in SpriteQuad q, PixelRect view, out PixelRect footprint, out PixelRect ink, out PixelRect solid)
    {
        var x0 = q.Position.X - q.Pivot.X;
        var y0 = q.Position.Y - q.Pivot.Y;
        var x1 = x0 + q.Size.X;
        var y1 = y0 + q.Size.Y;
        solid = default;
        if (q.Rotation != 0f)
        {
            // Turned about its pivot: every corner stays within the pivot's farthest corner distance.
            var far = MathF.Sqrt(MathF.Max(q.Pivot.X, q.Size.X - q.Pivot.X) * MathF.Max(q.Pivot.X, q.Size.X - q.Pivot.X)
                                 + MathF.Max(q.Pivot.Y, q.Size.Y - q.Pivot.Y) * MathF.Max(q.Pivot.Y, q.Size.Y - q.Pivot.Y));
            footprint = Touched(q.Position.X - far, q.Position.X + far, q.Position.Y - far, q.Position.Y + far).Intersect(view);
            ink = Texture2D.ToByte(q.Color.A) == 0 ? default : footprint;
            return;
        }
        footprint = Touched(x0, x1, y0, y1).Intersect(view);
        var alpha = Texture2D.ToByte(q.Color.A);
        if (alpha == 0 || q.Size.X <= 0f || q.Size.Y <= 0f)
        {
            ink = default;
            return;
        }
        switch (sprite.Texture)
        {
            case null:
                // Drawn from the backend's plain white texel: the colour all over.
                ink = footprint;
                if (alpha == 255) solid = Surely(x0, x1, y0, y1).Intersect(view);
                return;
            case Texture2D t when t.Coverage is { } coverage && sprite.SourcePixels is { Width: > 0f, Height: > 0f } src:
                var (inkTexels, solidTexels) = TexelsOf(sprite, t, coverage);
                if (inkTexels.IsEmpty)
                {
                    ink = default;
                    return;
                }
                var (ix0, ix1) = ToScreen(inkTexels.X0 == 0 ? float.NegativeInfinity : inkTexels.X0 - 0.5f - TexelMargin,
                    inkTexels.X1 == t.Width ? float.PositiveInfinity : inkTexels.X1 + 0.5f + TexelMargin, src.X, src.Width, x0, x1, q.FlipX);
                var (iy0, iy1) = ToScreen(inkTexels.Y0 == 0 ? float.NegativeInfinity : inkTexels.Y0 - 0.5f - TexelMargin,
                    inkTexels.Y1 == t.Height ? float.PositiveInfinity : inkTexels.Y1 + 0.5f + TexelMargin, src.Y, src.Height, y0, y1, q.FlipY);
                ink = Touched(ix0, ix1, iy0, iy1).Intersect(view);
                if (alpha == 255 && !solidTexels.IsEmpty)
                {
                    var (sx0, sx1) = ToScreen(solidTexels.X0 == 0 ? float.NegativeInfinity : solidTexels.X0 + 0.5f + TexelMargin,
                        solidTexels.X1 == t.Width ? float.PositiveInfinity : solidTexels.X1 - 0.5f - TexelMargin, src.X, src.Width, x0, x1, q.FlipX);
                    var (sy0, sy1) = ToScreen(solidTexels.Y0 == 0 ? float.NegativeInfinity : solidTexels.Y0 + 0.5f + TexelMargin,
                        solidTexels.Y1 == t.Height ? float.PositiveInfinity : solidTexels.Y1 - 0.5f - TexelMargin, src.Y, src.Height, y0, y1, q.FlipY);
                    solid = Surely(sx0, sx1, sy0, sy1).Intersect(view);
                }
                return;
            default:
                // A render target's picture, or one whose texels are not known: drawn whole, hides nothing.
                ink = footprint;
                return;
        }
    }

    /// <summary>
    /// The texels a sprite's draws sample that are not clear, and its solid rectangle, in texel
    /// coordinates: bilinear sampling reaches half a texel past its rectangle, so one texel round it counts.
    /// </summary>
    private static (PixelRect Ink, PixelRect Solid) TexelsOf(Sprite sprite, Texture2D t, TextureCoverage coverage)
    {
        if (sprite.CoverageOf == coverage && sprite.CoverageVersion == coverage.Version) return (sprite.InkTexels, sprite.SolidTexels);
        var src = sprite.SourcePixels;
        var sampled = new PixelRect((int)MathF.Floor(src.X - 0.5f), (int)MathF.Floor(src.Y - 0.5f),
            (int)MathF.Floor(src.X + src.Width - 0.5f) + 2, (int)MathF.Floor(src.Y + src.Height - 0.5f) + 2)
            .Intersect(new PixelRect(0, 0, t.Width, t.Height));
        sprite.InkTexels = coverage.InkBounds(sampled);
        sprite.SolidTexels = coverage.SolidRect(sampled);
        sprite.CoverageOf = coverage;
        sprite.CoverageVersion = coverage.Version;
        return (sprite.InkTexels, sprite.SolidTexels);
    }

    /// <summary>Texel coordinates <paramref name="u0"/>..<paramref name="u1"/> of a source span mapped onto the quad's span <paramref name="q0"/>..<paramref name="q1"/>, and kept inside it.</summary>
    private static (float, float) ToScreen(float u0, float u1, float s0, float sw, float q0, float q1, bool flip)
    {
        var k = (q1 - q0) / sw;
        float a, b;
        if (flip)
        {
            a = q1 - (u1 - s0) * k;
            b = q1 - (u0 - s0) * k;
        }
        else
        {
            a = q0 + (u0 - s0) * k;
            b = q0 + (u1 - s0) * k;
        }
        return (MathF.Max(a, q0), MathF.Min(b, q1));
    }

    /// <summary>Pixels whose centres may fall inside the span (a pixel's centre is at +0.5).</summary>
    private static PixelRect Touched(float x0, float x1, float y0, float y1) =>
        new(Floor(x0 - PixelMargin - 0.5f) + 1, Floor(y0 - PixelMargin - 0.5f) + 1, Ceil(x1 + PixelMargin - 0.5f), Ceil(y1 + PixelMargin - 0.5f));

    /// <summary>Pixels whose centres surely fall inside the span.</summary>
    private static PixelRect Surely(float x0, float x1, float y0, float y1) =>
        new(Ceil(x0 + PixelMargin - 0.5f), Ceil(y0 + PixelMargin - 0.5f), Floor(x1 - PixelMargin - 0.5f) + 1, Floor(y1 - PixelMargin - 0.5f) + 1);

    private static int Floor(float v) => (int)Math.Clamp(MathF.Floor(v), -1e8f, 1e8f);
    private static int Ceil(float v) => (int)Math.Clamp(MathF.Ceiling(v), -1e8f, 1e8f);

    /// <summary>
    /// <paramref name="r"/> less the union of <paramref name="covers"/>, as disjoint rectangles added
    /// to <paramref name="result"/> (their bounds when there would be more than <see cref="MaxClips"/>).
    /// False when nothing of <paramref name="r"/> is left.
    /// </summary>
    private bool Subtract(PixelRect r, List<PixelRect> covers, List<PixelRect> result)
    {
        if (r.IsEmpty) return false;
        var n = 0;
        foreach (var c in covers)
        {
            var part = c.Intersect(r);
            if (part.IsEmpty) continue;
            if (part == r) return false;
            if (n == _parts.Length) Array.Resize(ref _parts, n * 2);
            _parts[n++] = part;
        }
        if (n == 0)
        {
            result.Add(r);
            return true;
        }
        // Slabs between every top and bottom edge: within a slab each cover spans it fully or not at all.
        if (_ys.Length < 2 * n + 2) Array.Resize(ref _ys, 2 * n + 2);
        var ys = _ys.AsSpan(0, 2 * n + 2);
        ys[0] = r.Y0;
        ys[1] = r.Y1;
        for (var j = 0; j < n; j++)
        {
            ys[2 + 2 * j] = _parts[j].Y0;
            ys[3 + 2 * j] = _parts[j].Y1;
        }
        ys.Sort();
        if (_spans.Length < n) Array.Resize(ref _spans, n);
        if (_row.Length < n + 1)
        {
            Array.Resize(ref _row, n + 1);
            Array.Resize(ref _open, n + 1);
        }
        var first = result.Count;
        var openCount = 0;
        var openFrom = first; // result[openFrom..] are the rectangles still growing downwards
        for (var k = 0; k + 1 < ys.Length; k++)
        {
            var ya = ys[k];
            var yb = ys[k + 1];
            if (yb <= ya) continue;
            // What stays seen of this slab, left to right.
            var spans = 0;
            for (var j = 0; j < n; j++)
            {
                ref readonly var c = ref _parts[j];
                if (c.Y0 > ya || c.Y1 < yb) continue;
                // Insertion by left edge: a handful of covers at most.
                var at = spans++;
                while (at > 0 && _spans[at - 1].X0 > c.X0)
                {
                    _spans[at] = _spans[at - 1];
                    at--;
                }
                _spans[at] = (c.X0, c.X1);
            }
            var row = 0;
            var x = r.X0;
            for (var j = 0; j < spans; j++)
            {
                var (c0, c1) = _spans[j];
                if (c0 > x) _row[row++] = (x, c0);
                x = Math.Max(x, c1);
            }
            if (x < r.X1) _row[row++] = (x, r.X1);
            if (_row.AsSpan(0, row).SequenceEqual(_open.AsSpan(0, openCount)))
            {
                for (var j = openFrom; j < result.Count; j++) result[j] = result[j] with { Y1 = yb };
                continue;
            }
            openFrom = result.Count;
            for (var j = 0; j < row; j++) result.Add(new PixelRect(_row[j].X0, ya, _row[j].X1, yb));
            _row.AsSpan(0, row).CopyTo(_open);
            openCount = row;
        }
        if (result.Count == first) return false;
        if (result.Count - first > MaxClips)
        {
            var bounds = result[first];
            for (var j = first + 1; j < result.Count; j++) bounds = bounds.Union(result[j]);
            result.RemoveRange(first, result.Count - first);
            result.Add(bounds);
        }
        return true;
    }

}
