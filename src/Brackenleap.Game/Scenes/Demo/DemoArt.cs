/*
 * Draws the showcase's sprites pixel by pixel and makes its three tones in code. The constructor
 * does it all: each lambda gives the colour of one pixel, Paint fills a texture with it, and the
 * shared atlas turns that texture into a sprite. The shape helpers return coverage from 0 to 1,
 * which the lambdas add up, cap and use as alpha or as a blend weight. Pixel y grows downwards,
 * while a sprite pivot has y 0 at the bottom.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Scenes.Demo;

/// <summary>The showcase's pictures and sounds, painted and synthesised at start-up into one atlas.</summary>
internal sealed class DemoArt
{
    /// <summary>
    /// A 64-pixel picture spans one world unit, so ground tiles placed one unit apart meet edge to
    /// edge.
    /// </summary>
    public const float PixelsPerUnit = 64f;
    private readonly SpriteAtlas _atlas = new("demo", 1024);

    public Sprite Sky { get; }
    public Sprite Sun { get; }
    public Sprite Cloud { get; }
    public Sprite Hill { get; }
    public Sprite Ground { get; }
    public Sprite Square { get; }
    public Sprite Plain { get; }
    public Sprite Ball { get; }
    public Sprite[] RunFrames { get; }
    public Sprite[] JumpFrames { get; }
    public Sprite[] FlowerFrames { get; }
    public Sprite Petal { get; }
    public Sprite Panel { get; }
    public Sprite Ring { get; }
    public Sprite Check { get; }
    public AudioClip Click { get; }
    public AudioClip Pop { get; }
    public AudioClip Hum { get; }

    public DemoArt()
    {
        // 256 pixels over 20 units is 12.8 pixels per unit, far coarser than the other sprites,
        // which a smooth gradient can bear.
        Sky = _atlas.Add("sky", Paint(8, 256, (x, y, w, h) =>
            Color.Lerp(new Color(0.55f, 0.78f, 0.98f), new Color(0.99f, 0.86f, 0.78f), y / (float)h)), 256f / 20f);
        Sun = _atlas.Add("sun", Disc(96, new Color(1f, 0.93f, 0.55f), new Color(1f, 0.8f, 0.35f)), PixelsPerUnit);
        Cloud = _atlas.Add("cloud", Paint(160, 80, (x, y, w, h) =>
        {
            // The shapes overlap, so their sum can pass 1 and is capped below. The capsule gives
            // the cloud its long base, from x 10 to 150.
            var a = Blob(x, y, 50, 50, 34) + Blob(x, y, 90, 38, 40) + Blob(x, y, 122, 52, 30) + Capsule(x, y, 30, 130, 58, 20);
            return Color.White.WithAlpha(MathF.Min(1f, a) * 0.95f);
        }), PixelsPerUnit);
        Hill = _atlas.Add("hill", Paint(256, 128, (x, y, w, h) =>
        {
            // First filled row of this column: 128 - 110 = 18 at the middle (x 128) and 128 - 26 =
            // 102 at the left edge.
            var top = 128 - (int)(90 * MathF.Exp(-MathF.Pow((x - 128) / 80f, 2)) + 20);
            if (y < top) return Color.Clear;
            var shade = 0.85f + 0.15f * MathF.Sin(x * 0.05f) * MathF.Cos(y * 0.07f);
            return new Color(0.45f * shade, 0.72f * shade, 0.45f * shade);
        }), PixelsPerUnit, new Vector2(0.5f, 0f));
        Ground = _atlas.Add("ground", Paint(64, 64, (x, y, w, h) =>
        {
            if (y < 12) return new Color(0.36f, 0.74f, 0.3f) * new Color(1f, 1f, 1f - (x * 7 % 5) * 0.03f);
            var speck = ((x * 31 + y * 17) % 23) == 0 ? 0.8f : 1f;
            return new Color(0.62f * speck, 0.44f * speck, 0.3f * speck);
        }), PixelsPerUnit, new Vector2(0f, 1f));
        Square = _atlas.Add("square", Paint(64, 64, (x, y, w, h) =>
            x < 4 || y < 4 || x >= 60 || y >= 60 ? new Color(0f, 0f, 0f, 0.35f) : Color.White), PixelsPerUnit);
        Plain = _atlas.Add("plain", Paint(8, 8, (x, y, w, h) => Color.White), PixelsPerUnit);
        Ball = _atlas.Add("ball", Disc(48, new Color(1f, 0.95f, 0.6f), new Color(0.95f, 0.6f, 0.2f)), PixelsPerUnit);
        RunFrames = [.. Enumerable.Range(0, 4).Select(i => _atlas.Add($"run{i}", Character(i, false), PixelsPerUnit, new Vector2(0.5f, 0f)))];
        JumpFrames = [_atlas.Add("jump", Character(0, true), PixelsPerUnit, new Vector2(0.5f, 0f))];
        FlowerFrames = [.. Enumerable.Range(0, 4).Select(i => _atlas.Add($"flower{i}", Flower(i), PixelsPerUnit, new Vector2(0.5f, 0f)))];
        Petal = _atlas.Add("petal", Paint(16, 16, (x, y, w, h) => Color.White.WithAlpha(MathF.Min(1f, Blob(x, y, 8, 8, 7)))), PixelsPerUnit);
        // The 20-pixel border encloses the 14-pixel corner radius, so slicing leaves the round
        // corners unstretched at any panel size.
        Panel = _atlas.Add("panel", Paint(64, 64, (x, y, w, h) =>
        {
            var a = RoundedRect(x, y, 64, 64, 14);
            return new Color(1f, 1f, 1f, a);
        }), PixelsPerUnit, border: new Vector4(20f));
        Ring = _atlas.Add("ring", Paint(128, 128, (x, y, w, h) =>
        {
            // The band is centred 52 pixels out: fully opaque within 8.5 pixels of that circle,
            // then fading to nothing at 10, so it spans radii 42 to 62.
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(64, 64));
            return Color.White.WithAlpha(Math.Clamp((10f - MathF.Abs(d - 52f)) / 1.5f, 0f, 1f));
        }), PixelsPerUnit);
        Check = _atlas.Add("check", Paint(64, 64, (x, y, w, h) =>
        {
            var a = Segment(x, y, 14, 34, 27, 47, 6) + Segment(x, y, 27, 47, 51, 17, 6);
            return Color.White.WithAlpha(MathF.Min(1f, a));
        }), PixelsPerUnit);

        Click = AudioClip.Tone("click", Waveform.Triangle, 880f, 660f, 0.08f, 0.5f, 30f);
        Pop = AudioClip.Tone("pop", Waveform.Sine, 420f, 1200f, 0.18f, 0.5f, 12f);
        Hum = AudioClip.Tone("hum", Waveform.Sine, 220f, 220f, 1f, 0.15f, 0f);
    }

    public IReadOnlyList<Texture2D> Pages => _atlas.Pages;

    // ---------------- painting helpers ----------------

    private static Texture2D Paint(int w, int h, Func<int, int, int, int, Color> f)
    {
        var t = new Texture2D("paint", w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) t.SetPixel(x, y, f(x, y, w, h));
        return t;
    }

    /// <summary>
    /// Coverage of a disc, measured from the pixel's centre. It is 1 from half a pixel inside the
    /// rim, 0.5 on the rim and 0 from half a pixel outside, which smooths the edge.
    /// </summary>
    private static float Blob(int x, int y, float cx, float cy, float r) =>
        Math.Clamp(r - Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) + 0.5f, 0f, 1f);

    /// <summary>
    /// Moves the centre to the nearest point between x0 and x1, so one disc test draws a bar with
    /// round ends.
    /// </summary>
    private static float Capsule(int x, int y, float x0, float x1, float cy, float r)
    {
        var px = Math.Clamp(x + 0.5f, x0, x1);
        return Blob(x, y, px, cy, r);
    }

    private static float Segment(int x, int y, float ax, float ay, float bx, float by, float r)
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        // Projects the pixel onto the line and holds t between the two ends, which rounds them.
        // The ends must differ, since the squared length is the divisor.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Math.Clamp(r - Vector2.Distance(p, a + ab * t) + 0.5f, 0f, 1f);
    }

    /// <summary>
    /// The nearest point of the rectangle inset by r acts as the disc's centre: inside the inset
    /// the distance is 0, at the corners it draws the arc. r may not exceed half of either side, or
    /// Math.Clamp throws.
    /// </summary>
    private static float RoundedRect(int x, int y, int w, int h, float r)
    {
        var px = Math.Clamp(x + 0.5f, r, w - r);
        var py = Math.Clamp(y + 0.5f, r, h - r);
        return Blob(x, y, px, py, r);
    }

    private static Texture2D Disc(int size, Color inner, Color outer) => Paint(size, size, (x, y, w, h) =>
    {
        var c = new Vector2(size / 2f);
        var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c) / (size / 2f);
        // (1 - d) times the radius is the distance to the rim in pixels, so only the outermost
        // pixel fades.
        var a = Math.Clamp((1f - d) * size / 2f, 0f, 1f);
        return Color.Lerp(inner, outer, d).WithAlpha(a);
    });

    private static Texture2D Character(int frame, bool jumping) => Paint(64, 72, (x, y, w, h) =>
    {
        // Odd frames set the body and face 3 pixels lower; the feet keep their height.
        var bob = jumping ? 0 : (frame % 2) * 3;
        var body = Blob(x, y, 32, 34 + bob, 24);
        // Gives 0, 8, 0, -8 over the four frames. The feet stand at x 22 and 42, close to 30 and
        // 34 in frame 1, and spread to 14 and 50 in frame 3.
        var stride = jumping ? 0f : MathF.Sin(frame * MathF.PI / 2f) * 8f;
        var feet = Blob(x, y, 22 + stride, 64, 7) + Blob(x, y, 42 - stride, 64, 7);
        var eyeL = Blob(x, y, 38, 28 + bob, 4.5f);
        var eyeR = Blob(x, y, 48, 28 + bob, 4.5f);
        var cheek = Blob(x, y, 46, 40 + bob, 4f);
        var pink = new Color(0.98f, 0.5f, 0.68f);
        var c = Color.Clear;
        if (feet > 0f) c = new Color(0.85f, 0.3f, 0.45f, MathF.Min(1f, feet));
        // Taking the larger alpha keeps the feet solid where the body's soft edge crosses them.
        if (body > 0f) c = Color.Lerp(c, pink, body) with { A = MathF.Max(c.A, body) };
        // Cheek and eyes are drawn only where the body is fully opaque, so they can't disturb its
        // soft outline.
        if (cheek > 0f && body >= 1f) c = Color.Lerp(c, new Color(1f, 0.35f, 0.5f), cheek * 0.6f);
        if (eyeL + eyeR > 0f && body >= 1f) c = Color.Lerp(c, new Color(0.15f, 0.1f, 0.2f), MathF.Min(1f, eyeL + eyeR));
        return c;
    });

    private static Texture2D Flower(int frame) => Paint(32, 48, (x, y, w, h) =>
    {
        // The head shifts by 0, 2, 0 and -2 pixels, while the stem's foot stays at x 16, so the
        // flower bends from its root.
        var sway = MathF.Sin(frame * MathF.PI / 2f) * 2f;
        var stem = Segment(x, y, 16 + sway, 16, 16, 47, 2f);
        var petals = 0f;
        for (var i = 0; i < 5; i++)
        {
            // Five petals 72 degrees apart, the whole crown turned by 0.2 radians more in each
            // frame.
            var a = i * MathF.Tau / 5f + frame * 0.2f;
            petals += Blob(x, y, 16 + sway + MathF.Cos(a) * 7f, 14 + MathF.Sin(a) * 7f, 6f);
        }
        var centre = Blob(x, y, 16 + sway, 14, 4.5f);
        var c = stem > 0f ? new Color(0.3f, 0.62f, 0.3f, stem) : Color.Clear;
        if (petals > 0f) c = Color.Lerp(c, new Color(1f, 0.55f, 0.75f), MathF.Min(1f, petals)) with { A = MathF.Max(c.A, MathF.Min(1f, petals)) };
        if (centre > 0f) c = Color.Lerp(c, new Color(1f, 0.85f, 0.3f), centre);
        return c;
    });
}
