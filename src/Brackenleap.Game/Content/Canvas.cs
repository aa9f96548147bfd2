using System.Runtime.CompilerServices;
using System.Numerics;

namespace Brackenleap.Content;

/// <summary>
/// A small float RGBA surface that one picture is painted on before it is copied into its atlas
/// page. Drawing units run left to right and bottom to top (y up, like the world), scaled so the
/// canvas is <c>unitsWide</c> across; every fill visits only the pixels of its shape's box.
/// </summary>
public sealed class Canvas
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels per drawing unit.</summary>
    public float Scale { get; }
    public float UnitsWide => Width / Scale;
    public float UnitsHigh => Height / Scale;
    /// <summary>The one outline weight of the game, in pixels of a 64-pixel-per-unit picture.</summary>
    public float OutlinePx { get; set; } = Palette.OutlinePx;
    public Rgba OutlineColor { get; set; } = Palette.Outline;

    private readonly float[] _px; // premultiplied RGBA, possibly longer than needed (reused)

    /// <summary>
    /// A canvas painting into <paramref name="buffer"/> when one is given (at least
    /// width x height x 4 floats; it is cleared first), so a painter can reuse one buffer for many
    /// pictures instead of allocating large short-lived arrays.
    /// </summary>
    public Canvas(int width, int height, float unitsWide, float[]? buffer = null)
    {
        Width = width; Height = height; Scale = width / unitsWide;
        var n = width * height * 4;
        _px = buffer is not null && buffer.Length >= n ? buffer : new float[n];
        Array.Clear(_px, 0, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector2 ToUnits(int x, int y) => new((x + 0.5f) / Scale, (Height - y - 0.5f) / Scale);

    private (int x0, int y0, int x1, int y1) PixelRect(Box b, float growPx)
    {
        var x0 = (int)MathF.Floor(b.MinX * Scale - growPx - 1);
        var x1 = (int)MathF.Ceiling(b.MaxX * Scale + growPx + 1);
        var y0 = (int)MathF.Floor(Height - b.MaxY * Scale - growPx - 1);
        var y1 = (int)MathF.Ceiling(Height - b.MinY * Scale + growPx + 1);
        return (Math.Max(0, x0), Math.Max(0, y0), Math.Min(Width, x1), Math.Min(Height, y1));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Blend(int i, Rgba c, float coverage)
    {
        var a = c.A * coverage;
        if (a <= 0) return;
        var k = 1 - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>Lays a colour under everything already painted (backdrops behind finished work).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BlendUnder(int i, Rgba c, float coverage)
    {
        var a = c.A * coverage * (1 - _px[i + 3]);
        if (a <= 0) return;
        _px[i] += c.R * a; _px[i + 1] += c.G * a; _px[i + 2] += c.B * a; _px[i + 3] += a;
    }

    // Pictures are painted in 8x8 blocks: one distance at the block centre tells whether the
    // block is wholly outside (skipped), wholly deep inside (no per-pixel distance needed) or near
    // an edge. Distance fields grow at most about one unit per unit, with a margin for the
    // approximate ones (ellipses, smooth unions).
    private const int Block = 8;
    private const float BlockReach = Block * 0.7072f * 1.3f;

    private interface IPixelOp
    {
        void Apply(Canvas c, int index, Vector2 p, float distancePx, bool deep);
    }

    // Generic over struct operations rather than delegates: each fill kind gets its own compiled
    // loop, fully optimised from the first call, which matters because the kit is painted once,
    // cold, at start-up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Raster<TOp>(Shape shape, float reachPx, float deepPx, TOp op) where TOp : struct, IPixelOp
    {
        var (x0, y0, x1, y1) = PixelRect(shape.Bounds, reachPx);
        for (var by = y0; by < y1; by += Block)
        {
            var ey = Math.Min(by + Block, y1);
            for (var bx = x0; bx < x1; bx += Block)
            {
                var ex = Math.Min(bx + Block, x1);
                var centre = new Vector2((bx + ex) * 0.5f / Scale, (Height - (by + ey) * 0.5f) / Scale);
                var dc = shape.Distance(centre) * Scale;
                if (dc - BlockReach > reachPx) continue;
                var deep = dc + BlockReach < -deepPx;
                for (var y = by; y < ey; y++)
                    for (var x = bx; x < ex; x++)
                    {
                        var p = ToUnits(x, y);
                        var d = deep ? -deepPx : shape.Distance(p) * Scale;
                        if (d >= reachPx) continue;
                        op.Apply(this, (y * Width + x) * 4, p, d, deep);
                    }
            }
        }
    }

    private readonly struct FillOp(Paint paint, float opacity) : IPixelOp
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
        public void Apply(Canvas c, int i, Vector2 p, float d, bool deep) => c.Blend(i, paint.At(p), Math.Clamp(0.5f - d, 0, 1) * opacity);
    }

    private readonly struct SoftOp(Paint paint, float featherPx, float opacity) : IPixelOp
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
        public void Apply(Canvas c, int i, Vector2 p, float d, bool deep) => c.Blend(i, paint.At(p), (1 - SmoothStep(-featherPx, featherPx, d)) * opacity);
    }

    private readonly struct BodyOp(Shape shape, Rgba color, Rgba darkTone, Rgba lightTone, Rgba outlineColor, float o, float shade, float light,
        Vector2 shadowOffset, Vector2 lightOffset, float deepPx, float scale) : IPixelOp
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
        public void Apply(Canvas c, int i, Vector2 p, float d, bool deep)
        {
            if (deep) { c.Blend(i, color, 1); return; }
            if (o > 0) c.Blend(i, outlineColor, Math.Clamp(o + 0.5f - d, 0, 1));
            var cov = Math.Clamp(0.5f - d, 0, 1);
            if (cov <= 0) return;
            var col = color;
            if (shade > 0 && d > -deepPx)
                col = col.Lerp(darkTone, shade * SmoothStep(-1.2f, 1.2f, shape.Distance(p + shadowOffset) * scale));
            if (light > 0 && d > -deepPx)
                col = col.Lerp(lightTone, light * SmoothStep(-1.2f, 1.2f, shape.Distance(p + lightOffset) * scale));
            c.Blend(i, col, cov);
        }
    }

    private readonly struct LineOp(Rgba color, float half) : IPixelOp
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
        public void Apply(Canvas c, int i, Vector2 p, float d, bool deep)
        {
            if (deep) return;
            var cov = Math.Clamp(half + 0.5f - MathF.Abs(d), 0, 1);
            if (cov > 0) c.Blend(i, color, cov);
        }
    }

    public void Fill(Shape shape, Paint paint, float opacity = 1f) => Raster(shape, 0.5f, 0.5f, new FillOp(paint, opacity));

    /// <summary>A blurred fill: glows, soft shadows, haze. <paramref name="featherPx"/> is the blur half-width.</summary>
    public void Soft(Shape shape, Paint paint, float featherPx, float opacity = 1f) => Raster(shape, featherPx, featherPx, new SoftOp(paint, featherPx, opacity));

    /// <summary>Fills the whole canvas under what is painted already.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Backdrop(Paint paint)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                BlendUnder((y * Width + x) * 4, paint.At(ToUnits(x, y)), 1);
    }

    /// <summary>
    /// The house look for anything solid: the game's outline, a base colour, a soft shadow along the
    /// lower right edge and a light rim along the upper left, all from the shape's own distance field.
    /// </summary>
    public void Body(Shape shape, Rgba color, float shade = 0.45f, float light = 0.35f, bool outline = true, float? rimPx = null, Rgba? lightColor = null, Rgba? shadowColor = null)
    {
        var o = outline ? OutlinePx : 0;
        var b = shape.Bounds;
        var rim = rimPx ?? Math.Clamp(MathF.Min(b.MaxX - b.MinX, b.MaxY - b.MinY) * Scale * 0.16f, 1.5f, 14f);
        // Deeper than the longest offset plus the soft edge, the offset samples are inside too.
        var deepPx = rim * 1.5f + 1.5f;
        Raster(shape, o + 0.5f, deepPx, new BodyOp(shape, color, shadowColor ?? color.Shade(1), lightColor ?? color.Tint(1), OutlineColor, o, shade, light,
            new Vector2(rim, -rim * 1.1f) / Scale, new Vector2(-rim * 0.55f, rim * 0.7f) / Scale, deepPx, Scale));
    }

    /// <summary>Only the outline ring of a shape (seams, creases, mouths).</summary>
    public void Line(Shape shape, float widthPx, Rgba? color = null) =>
        Raster(shape, widthPx / 2 + 0.5f, widthPx / 2 + 0.5f, new LineOp(color ?? OutlineColor, widthPx / 2));

    /// <summary>Multiplies alpha everywhere (fading frames of an effect).</summary>
    public void Fade(float keep)
    {
        for (var i = 0; i < Width * Height * 4; i++) _px[i] *= keep;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SmoothStep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Writes the canvas as straight RGBA8 into a page (rows top to bottom). Fully transparent
    /// pixels next to visible ones take their neighbours' colour (alpha stays 0), so a filtered
    /// texture fetch at an edge blends toward the edge's own colour instead of toward black.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CopyTo(byte[] rgba, int pageWidth, int atX, int atY)
    {
        for (var y = 0; y < Height; y++)
        {
            var row = ((atY + y) * pageWidth + atX) * 4;
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width + x) * 4;
                var a = _px[i + 3];
                var o = row + x * 4;
                if (a <= 1f / 512)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = rgba[o + 3] = 0;
                    continue;
                }
                var inv = 1 / a;
                rgba[o] = ToByte(_px[i] * inv);
                rgba[o + 1] = ToByte(_px[i + 1] * inv);
                rgba[o + 2] = ToByte(_px[i + 2] * inv);
                rgba[o + 3] = ToByte(a);
            }
        }
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var o = ((atY + y) * pageWidth + atX + x) * 4;
                if (rgba[o + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var k = 0; k < 4; k++)
                {
                    var nx = x + (k == 0 ? -1 : k == 1 ? 1 : 0);
                    var ny = y + (k == 2 ? -1 : k == 3 ? 1 : 0);
                    if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                    var q = ((atY + ny) * pageWidth + atX + nx) * 4;
                    if (rgba[q + 3] == 0) continue;
                    r += rgba[q]; g += rgba[q + 1]; b += rgba[q + 2]; n++;
                }
                if (n == 0) continue;
                rgba[o] = (byte)(r / n); rgba[o + 1] = (byte)(g / n); rgba[o + 2] = (byte)(b / n);
            }
        Extrude(rgba, pageWidth, atX, atY);
    }

    /// <summary>
    /// Repeats the picture's left and right pixel columns one pixel out into the atlas gap. A
    /// picture drawn smoothed samples half a texel past its edge; against a clear gap its edge
    /// pixels come out half see-through, which shows as a light line wherever tiles, shadow
    /// pieces or layer copies meet.
    /// </summary>
    private void Extrude(byte[] rgba, int pageWidth, int atX, int atY)
    {
        var pageHeight = rgba.Length / 4 / pageWidth;
        void Copy(int fromX, int fromY, int toX, int toY)
        {
            if (toX < 0 || toY < 0 || toX >= pageWidth || toY >= pageHeight) return;
            var from = (fromY * pageWidth + fromX) * 4; var to = (toY * pageWidth + toX) * 4;
            for (var k = 0; k < 4; k++) rgba[to + k] = rgba[from + k];
        }
        // Sideways only: rows of tiles and layer copies join side by side, while the tops of
        // pictures are often cut through thin details (blade tips, outlines) that would harden
        // into a dotted line if repeated upward.
        for (var y = 0; y < Height; y++)
        {
            Copy(atX, atY + y, atX - 1, atY + y);
            Copy(atX + Width - 1, atY + y, atX + Width, atY + y);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
