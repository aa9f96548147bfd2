/*
 * Registers the interface sprites in the "ui" group and records stretch margins for those that can
 * be resized. Register is the only way in: its local Add passes each drawing callback to the atlas
 * and stores the margins under the same name. Panel, Button, RoundButton, Toggle and Ring each
 * serve several sprites through their arguments, while Icons yields name and painter pairs that
 * Register loops over. Painters work in units, 64 pixels each, with y pointing up, and later
 * shapes cover earlier ones.
 */
using System.Numerics;

namespace Brackenleap.Content.Art;

/// <summary>
/// The interface kit: stretchable panels and buttons (with their nine-slice margins), toggles,
/// bars, a ring for radial fills and icons. Buttons have a chunky lip under the face; pressed
/// buttons sink onto it and disabled ones turn grey, so state reads without text.
/// </summary>
internal static class UiArt
{
    private static readonly Rgba PanelFace = Rgba.Hex(0xFFF6E4);
    private static readonly Rgba Grey = Rgba.Hex(0xCAC4D6);

    /// <summary>
    /// Each entry yields six sprites: a wide and a round button in three states. The name becomes
    /// part of the sprite name, as in "ui.button.green.pressed", so renaming a colour renames its
    /// sprites.
    /// </summary>
    internal static readonly (string name, Rgba face)[] ButtonColors =
    [
        ("green", Palette.Green), ("orange", Palette.Orange), ("blue", Palette.Blue), ("pink", Palette.Pink), ("yellow", Palette.Yellow), ("purple", Palette.Purple),
    ];

    public static void Register(AtlasBuilder atlas, Dictionary<string, NineSlice> nineSlices)
    {
        // All sprites here pivot on their centre, and the random source is dropped because this
        // art uses none. Only sprites given margins enter nineSlices; the others have no entry, so
        // a lookup must allow for that.
        void Add(string name, int w, int h, Action<Canvas> draw, NineSlice? slice = null)
        {
            atlas.Add("ui", name, w, h, new Vector2(0.5f, 0.5f), (c, _) => draw(c));
            if (slice is { } s) nineSlices[name] = s;
        }

        // Margins are in pixels and must cover the rounded corners or stretching distorts them. A
        // panel corner ends at 0.06 + 0.55 = 0.61 units, about 39 pixels, inside the 48 reserved.
        Add("ui.panel", 160, 160, c => Panel(c, PanelFace, 0.18f), new NineSlice(48, 48, 48, 56));
        Add("ui.panel.dark", 160, 160, c => Panel(c, Rgba.Hex(0x3A2652, 0.92f), 0.1f), new NineSlice(48, 48, 48, 56));
        // The lightColor is darker than the face, so the rim reads as shadow and the panel looks
        // sunk in. The bar's back uses the same trick.
        Add("ui.panel.inset", 96, 96, c => c.Body(Shape.RoundRect(0.06f, 0.06f, 1.38f, 1.38f, 0.3f), Rgba.Hex(0xF1DFC4), 0.0f, 0.45f, outline: false, rimPx: 5, lightColor: Rgba.Hex(0xD8C1A0)), new NineSlice(28, 28, 28, 28));
        // The tails end at 1.0 unit, 64 pixels from the side, so the 72-pixel side margins keep
        // them whole however long the banner gets.
        Add("ui.banner", 320, 96, Banner, new NineSlice(72, 24, 72, 24));
        foreach (var (name, face) in ButtonColors)
        {
            var f = face;
            // The last argument is the state: 0 normal, 1 pressed, 2 disabled. All three share
            // size and margins, so swapping sprites on a state change does not shift the layout.
            Add($"ui.button.{name}", 224, 96, c => Button(c, f, 0), new NineSlice(40, 32, 40, 44));
            Add($"ui.button.{name}.pressed", 224, 96, c => Button(c, f, 1), new NineSlice(40, 32, 40, 44));
            Add($"ui.button.{name}.disabled", 224, 96, c => Button(c, f, 2), new NineSlice(40, 32, 40, 44));
            Add($"ui.button.round.{name}", 112, 112, c => RoundButton(c, f, 0));
            Add($"ui.button.round.{name}.pressed", 112, 112, c => RoundButton(c, f, 1));
            Add($"ui.button.round.{name}.disabled", 112, 112, c => RoundButton(c, f, 2));
        }
        Add("ui.toggle.on", 128, 68, c => Toggle(c, true));
        Add("ui.toggle.off", 128, 68, c => Toggle(c, false));
        // The rounded end reaches 0.06 + 0.25 = 0.31 units, 19.84 pixels, so a side margin of 20
        // only just holds it. Back and fill share shape and margins, which makes them line up when
        // laid over each other.
        Add("ui.bar.back", 256, 40, c => c.Body(Shape.RoundRect(0.06f, 0.06f, 3.88f, 0.5f, 0.25f), Rgba.Hex(0x5B4670), 0, 0.4f, lightColor: Rgba.Hex(0x3A2652)), new NineSlice(20, 16, 20, 16));
        Add("ui.bar.fill", 256, 40, c => c.Body(Shape.RoundRect(0.06f, 0.06f, 3.88f, 0.5f, 0.25f), Palette.Yellow, 0.45f, 0.5f, outline: false, shadowColor: Palette.Orange), new NineSlice(20, 16, 20, 16));
        Add("ui.ring", 160, 160, c => Ring(c, Palette.Yellow));
        Add("ui.ring.back", 160, 160, c => Ring(c, Rgba.Hex(0x5B4670)));
        Add("ui.highlight", 160, 160, Highlight);
        Add("ui.badge", 40, 40, c => { c.Body(Shape.Circle(0.3125f, 0.3125f, 0.24f), Palette.Red, 0.35f, 0.4f); });

        Add("ui.logo.thistle", 192, 192, Thistle);
        foreach (var (name, draw) in Icons())
            Add($"ui.icon.{name}", 80, 80, draw);
    }

    private static void Panel(Canvas c, Rgba face, float lip)
    {
        // The body is a darker slab with the face 0.14 higher, and the strip left showing below is
        // the lip. The lip parameter does not set that height; it is only passed on to the face's
        // Body call.
        var w = c.UnitsWide; var h = c.UnitsHigh;
        c.Body(Shape.RoundRect(0.06f, 0.06f, w - 0.12f, h - 0.2f, 0.55f), face.Shade(0.35f), 0.2f, 0f);
        c.Body(Shape.RoundRect(0.06f, 0.2f, w - 0.12f, h - 0.26f, 0.55f), face, lip, 0.5f, rimPx: 6);
    }

    private static void Banner(Canvas c)
    {
        var ribbon = Palette.PinkDeep;
        // s mirrors the tail: the outer edge is at 0.1 or 4.9 and the notch cuts 0.35 inwards. The
        // inner ends at 1.0 and 4.0 are then hidden by the ribbon, which spans 0.6 to 4.4.
        foreach (var s in new[] { -1, 1 })
        {
            var x = s < 0 ? 0.1f : 4.9f;
            var tail = Shape.Polygon(new(x, 0.2f), new(x + s * -0.9f, 0.2f), new(x + s * -0.9f, 1.0f), new(x, 1.0f), new(x + s * -0.35f, 0.6f));
            c.Body(tail, ribbon.Shade(0.3f), 0.2f, 0.1f);
        }
        c.Body(Shape.RoundRect(0.6f, 0.3f, 3.8f, 1.12f, 0.2f), ribbon, 0.4f, 0.45f, rimPx: 6);
        c.Fill(Shape.RoundRect(0.75f, 0.42f, 3.5f, 0.06f, 0.03f), ribbon.Tint(0.3f), 0.8f);
    }

    private static void Button(Canvas c, Rgba face, int state)
    {
        // Disabled buttons lose their own colour here, so the disabled sprites of all colours look
        // the same.
        if (state == 2) face = Grey;
        var w = c.UnitsWide; var h = c.UnitsHigh;
        // Pressing lowers the face from 0.16 to 0.05 above the base, a drop of 0.11. The highlight
        // below subtracts that same 0.11 to stay on the face, so change the numbers together.
        var lipH = state == 1 ? 0.05f : 0.16f;
        var faceY = 0.06f + lipH;
        c.Body(Shape.RoundRect(0.06f, 0.06f, w - 0.12f, h - 0.2f, 0.45f), face.Shade(0.55f), 0.2f, 0);
        var faceShape = Shape.RoundRect(0.06f, faceY, w - 0.12f, h - 0.2f - 0.02f, 0.45f);
        c.Body(faceShape, face, 0.35f, state == 2 ? 0.1f : 0.5f, rimPx: 7);
        if (state != 2)
            c.Fill(Shape.RoundRect(0.3f, h - 0.5f - (state == 1 ? 0.11f : 0), w - 0.6f, 0.16f, 0.08f), Palette.White, 0.45f);
    }

    private static void RoundButton(Canvas c, Rgba face, int state)
    {
        if (state == 2) face = Grey;
        var r = 0.75f;
        var lip = state == 1 ? 0.04f : 0.12f;
        c.Body(Shape.Circle(0.875f, 0.82f, r), face.Shade(0.55f), 0.2f, 0);
        c.Body(Shape.Circle(0.875f, 0.82f + lip, r), face, 0.35f, state == 2 ? 0.1f : 0.5f, rimPx: 7);
        // The highlight's centre and its turning point both include lip, so the shine sinks along
        // with the face when pressed. Disabled buttons have none.
        if (state != 2) c.Fill(Shape.Ellipse(0.72f, 1.2f + lip, 0.25f, 0.1f).Rotated(0.5f, new Vector2(0.72f, 1.2f + lip)), Palette.White, 0.45f);
    }

    private static void Toggle(Canvas c, bool on)
    {
        var track = Shape.RoundRect(0.06f, 0.08f, 1.88f, 0.9f, 0.45f);
        c.Body(track, on ? Palette.Green : Grey, 0.1f, 0.45f, rimPx: 6, lightColor: (on ? Palette.Green : Grey).Shade(0.4f));
        // The knob sits 0.45 to either side of the middle of the 2-unit sprite, so the on and off
        // states mirror each other.
        var kx = on ? 1.45f : 0.55f;
        c.Body(Shape.Circle(kx, 0.55f, 0.36f), Palette.White, 0.4f, 0.2f, shadowColor: Rgba.Hex(0xC9C3D9));
    }

    private static void Ring(Canvas c, Rgba color)
    {
        // A ring is a disc with a smaller disc cut out, 0.27 thick. The coloured ring and its
        // backing come from this one shape, so a partly filled ring covers its backing exactly.
        var ring = Shape.Circle(1.25f, 1.25f, 1.05f).Minus(Shape.Circle(1.25f, 1.25f, 0.78f));
        c.Body(ring, color, 0.35f, 0.35f, rimPx: 5);
    }

    private static void Highlight(Canvas c)
    {
        var ring = Shape.Circle(1.25f, 1.25f, 1.08f).Minus(Shape.Circle(1.25f, 1.25f, 0.92f));
        // The blurred ring goes down first and the crisp one over it, which leaves the glow
        // showing on both sides of the line.
        c.Soft(ring, Palette.Yellow, 8, 0.8f);
        c.Fill(ring, Palette.Yellow.Tint(0.4f));
    }

    /// <summary>The game's emblem, a cheerful thistle, to sit beside the title text.</summary>
    private static void Thistle(Canvas c)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            var pts = new List<Vector2>();
            // Traces the leaf's upper edge from the stem outwards. Even points are lifted by 0.16
            // and odd ones by 0.02, giving a jagged edge whose teeth shrink to half size at the
            // tip.
            for (var i = 0; i <= 6; i++)
            {
                var t = i / 6f;
                var along = new Vector2(1.5f + s * (0.2f + 1.05f * t), 0.55f + 0.55f * t * (1 - t) + 0.1f * t);
                pts.Add(along + new Vector2(0, i % 2 == 0 ? 0.16f : 0.02f) * (1 - t * 0.5f));
            }
            // Runs back from tip to stem along the lower edge, so the points form one closed
            // outline. Counting upwards instead would make the polygon cross itself.
            for (var i = 6; i >= 0; i--)
            {
                var t = i / 6f;
                pts.Add(new Vector2(1.5f + s * (0.2f + 1.0f * t), 0.5f + 0.3f * t * (1 - t) - (i % 2 == 0 ? 0.12f : 0)));
            }
            c.Body(Shape.Polygon(pts.ToArray()), Palette.GreenDeep, 0.35f, 0.35f, rimPx: 4);
        }
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < 13; i++)
            {
                // Thirteen spikes fan from about 40 to 140 degrees, with i = 6 pointing straight
                // up.
                var a = MathF.PI * (0.22f + 0.56f * i / 12f);
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var root = new Vector2(1.5f, 1.45f);
                // The middle spike is longest: 1.05 in the back pass, falling to 0.93 at the
                // sides. The second pass is shorter, 0.8 to 0.68, so the first still shows behind
                // it. All start at y = 1.45, inside the bulb, which is painted later and hides the
                // roots.
                var len = (pass == 0 ? 1.05f : 0.8f) - 0.12f * MathF.Abs(i - 6) / 6f;
                var spike = Shape.Curve(root, root + dir * len * 0.6f + new Vector2(-dir.Y, dir.X) * 0.05f, root + dir * len, pass == 0 ? 0.1f : 0.07f, 0.02f, 5);
                c.Body(spike, pass == 0 ? Palette.Purple : Palette.Pink.Lerp(Palette.Purple, 0.35f), 0.3f, 0.4f, rimPx: 3);
            }
        var bulb = Shape.Ellipse(1.5f, 1.05f, 0.58f, 0.5f);
        c.Body(bulb, Palette.Green, 0.45f, 0.4f, rimPx: 9, shadowColor: Palette.GreenDeep);
        for (var row = 0; row < 3; row++)
            for (var k = -2; k <= 2; k++)
            {
                // Odd rows shift by half a step, like roof tiles. The marks are clipped to a
                // slightly shrunken bulb so that they stay off its outline.
                var x = 1.5f + k * 0.2f + (row % 2) * 0.1f; var y = 0.78f + row * 0.2f;
                c.Fill(Shape.Polyline([new Vector2(x - 0.06f, y + 0.05f), new Vector2(x, y), new Vector2(x + 0.06f, y + 0.05f)], 0.014f, 0.014f).Within(bulb.Grow(-0.05f)), Palette.GreenDeep, 0.7f);
            }
        foreach (var s in new[] { -1f, 1f })
        {
            c.Body(Shape.Ellipse(1.5f + s * 0.17f, 1.12f, 0.085f, 0.11f), Palette.White, 0.2f, 0, rimPx: 3);
            // The pupil's 0.02 offset is not multiplied by s, so both eyes look the same way
            // instead of crossing or parting.
            c.Fill(Shape.Ellipse(1.5f + s * 0.17f + 0.02f, 1.1f, 0.055f, 0.075f), Palette.Ink);
            c.Fill(Shape.Circle(1.5f + s * 0.17f, 1.14f, 0.022f), Palette.White);
            c.Soft(Shape.Ellipse(1.5f + s * 0.33f, 0.95f, 0.07f, 0.04f), Palette.PinkDeep, 2, 0.6f);
        }
        c.Fill(Shape.Curve(new Vector2(1.42f, 0.93f), new Vector2(1.5f, 0.86f), new Vector2(1.58f, 0.93f), 0.018f, 0.018f), Palette.Outline);
    }

    // --- icons (80 px, 1.25 units, centre 0.625) -----------------------------------------------

    private const float M = 0.625f;

    private static IEnumerable<(string, Action<Canvas>)> Icons()
    {
        var white = Palette.White;
        yield return ("pause", c => { c.Body(Shape.RoundRect(0.3f, 0.25f, 0.23f, 0.75f, 0.08f), white, 0.25f, 0); c.Body(Shape.RoundRect(0.72f, 0.25f, 0.23f, 0.75f, 0.08f), white, 0.25f, 0); });
        yield return ("play", c => c.Body(Shape.Polygon(new(0.38f, 0.28f), new(0.98f, M), new(0.38f, 0.97f)).Grow(0.06f), white, 0.25f, 0));
        yield return ("sound", c => Speaker(c, false));
        yield return ("sound.off", c => Speaker(c, true));
        yield return ("music", c => Note(c, false));
        yield return ("music.off", c => Note(c, true));
        yield return ("share", c =>
        {
            // The links are painted first so that the three dots cover their ends.
            c.Body(Shape.Union(Shape.Capsule(0.35f, M, 0.9f, 0.95f, 0.05f), Shape.Capsule(0.35f, M, 0.9f, 0.3f, 0.05f)), white, 0.2f, 0);
            foreach (var (x, y) in new[] { (0.33f, M), (0.92f, 0.96f), (0.92f, 0.29f) }) c.Body(Shape.Circle(x, y, 0.15f), white, 0.25f, 0);
        }
        );
        yield return ("trophy", Trophy);
        yield return ("gift", Gift);
        yield return ("shop", Shop);
        yield return ("settings", c =>
        {
            var teeth = new List<Shape> { Shape.Circle(M, M, 0.34f) };
            // Teeth are 45 degrees apart. Each starts 0.22 from the centre, well inside the 0.34
            // hub, so the union has no gaps. The hole is cut from the finished union.
            for (var i = 0; i < 8; i++) teeth.Add(Shape.RoundRect(M - 0.08f, M + 0.22f, 0.16f, 0.22f, 0.05f).Rotated(MathF.Tau * i / 8, new Vector2(M, M)));
            c.Body(Shape.Union(teeth.ToArray()).Minus(Shape.Circle(M, M, 0.13f)), white, 0.25f, 0);
        }
        );
        yield return ("infinity", c =>
        {
            var pts = new List<Vector2>();
            for (var i = 0; i <= 48; i++)
            {
                var t = MathF.Tau * i / 48;
                // This is the lemniscate, a figure eight: t = 0 gives the right-hand end at M +
                // 0.42 and a quarter turn gives the centre. Using i up to and including 48 repeats
                // the first point and closes the line.
                var d = 1 + MathF.Sin(t) * MathF.Sin(t);
                pts.Add(new Vector2(M + 0.42f * MathF.Cos(t) / d, M + 0.42f * MathF.Sin(t) * MathF.Cos(t) / d));
            }
            c.Body(Shape.Polyline(pts, 0.075f, 0.075f), white, 0.25f, 0);
        }
        );
        yield return ("flower", c =>
        {
            var petals = new List<Shape>();
            for (var i = 0; i < 5; i++) { var a = MathF.Tau * i / 5 + MathF.PI / 2; petals.Add(Shape.Circle(M + MathF.Cos(a) * 0.25f, M + MathF.Sin(a) * 0.25f, 0.19f)); }
            c.Body(Shape.Union(petals.ToArray()), Palette.Petal, 0.4f, 0.35f, rimPx: 4);
            c.Body(Shape.Circle(M, M, 0.16f), Palette.Yellow, 0.35f, 0.4f, rimPx: 3);
        }
        );
        // The door starts at 0.16, below the wall's bottom at 0.2, so the cut opens through the
        // lower edge.
        yield return ("home", c => c.Body(Shape.Union(Shape.Polygon(new(0.17f, 0.68f), new(M, 1.05f), new(1.08f, 0.68f)).Grow(0.04f), Shape.RoundRect(0.3f, 0.2f, 0.65f, 0.55f, 0.06f)).Minus(Shape.RoundRect(0.53f, 0.16f, 0.19f, 0.3f, 0.05f)), white, 0.25f, 0));
        yield return ("restart", c =>
        {
            var pts = new List<Vector2>();
            // The arc covers 4.6 radians, about 264 degrees, and leaves a gap for the arrowhead,
            // which is built around the first point. Moving the start angle would also need a new
            // arrowhead angle.
            for (var i = 0; i <= 20; i++) { var a = 0.9f + 4.6f * i / 20; pts.Add(new Vector2(M + MathF.Cos(a) * 0.34f, M + MathF.Sin(a) * 0.34f)); }
            var tip = pts[0];
            c.Body(Shape.Union(Shape.Polyline(pts, 0.08f, 0.08f), Shape.Polygon(tip + new Vector2(-0.2f, 0.08f), tip + new Vector2(0.18f, 0.2f), tip + new Vector2(0.08f, -0.2f))), white, 0.25f, 0);
        }
        );
        yield return ("close", c => c.Body(Shape.Union(Shape.Capsule(0.33f, 0.33f, 0.92f, 0.92f, 0.09f), Shape.Capsule(0.33f, 0.92f, 0.92f, 0.33f, 0.09f)), white, 0.25f, 0));
        yield return ("check", c => c.Body(Shape.Polyline([new Vector2(0.28f, 0.64f), new Vector2(0.52f, 0.38f), new Vector2(0.98f, 0.9f)], 0.09f, 0.09f), Palette.Green, 0.35f, 0.3f));
        yield return ("lock", c =>
        {
            // The shackle is stroked twice, wide and then narrow in grey, so the wide stroke
            // remains as an edge. The body is painted later and covers its lower part.
            c.Line(Shape.RoundRect(0.4f, 0.5f, 0.45f, 0.55f, 0.22f), 8);
            c.Line(Shape.RoundRect(0.4f, 0.5f, 0.45f, 0.55f, 0.22f), 3.5f, Palette.Grey);
            c.Body(Shape.RoundRect(0.25f, 0.18f, 0.75f, 0.55f, 0.12f), Palette.Yellow, 0.4f, 0.35f);
            c.Fill(Shape.Circle(M, 0.48f, 0.07f), Palette.Outline);
        }
        );
        yield return ("star", c => c.Body(StarShape(new Vector2(M, 0.6f), 0.5f), Palette.Yellow, 0.4f, 0.4f, shadowColor: Palette.Orange));
        yield return ("arrow.left", c => c.Body(Shape.Polyline([new Vector2(0.8f, 0.25f), new Vector2(0.4f, M), new Vector2(0.8f, 1.0f)], 0.1f, 0.1f), white, 0.25f, 0));
        yield return ("arrow.right", c => c.Body(Shape.Polyline([new Vector2(0.45f, 0.25f), new Vector2(0.85f, M), new Vector2(0.45f, 1.0f)], 0.1f, 0.1f), white, 0.25f, 0));
        yield return ("video", c =>
        {
            c.Body(Shape.RoundRect(0.15f, 0.3f, 0.95f, 0.68f, 0.14f), white, 0.25f, 0);
            c.Fill(Shape.Polygon(new(0.52f, 0.44f), new(0.82f, 0.64f), new(0.52f, 0.84f)).Grow(0.02f), Palette.Red);
        }
        );
    }

    private static Shape StarShape(Vector2 at, float r)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Ten corners, 36 degrees apart, start straight up, so one point faces upwards. Odd
            // corners are pulled in to 45% of the radius to form the notches.
            var a = MathF.PI / 2 + MathF.Tau * i / 10;
            pts[i] = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? r : r * 0.45f);
        }
        return Shape.Polygon(pts).Grow(0.03f);
    }

    private static void Speaker(Canvas c, bool off)
    {
        var white = Palette.White;
        c.Body(Shape.Union(Shape.RoundRect(0.15f, 0.45f, 0.25f, 0.36f, 0.05f), Shape.Polygon(new(0.3f, 0.45f), new(0.62f, 0.2f), new(0.62f, 1.05f), new(0.3f, 0.81f)).Grow(0.03f)), white, 0.25f, 0);
        if (off)
        {
            // The muted version shows a cross where the waves would be, so it returns before they
            // are drawn.
            c.Body(Shape.Union(Shape.Capsule(0.75f, 0.45f, 1.05f, 0.8f, 0.06f), Shape.Capsule(0.75f, 0.8f, 1.05f, 0.45f, 0.06f)), Palette.Red, 0.3f, 0.2f);
            return;
        }
        // A wedge opening to the right at about 45 degrees up and down. It trims the two full
        // rings below to arcs in front of the speaker.
        var clip = Shape.Polygon(new(0.66f, M), new(1.4f, M + 0.75f), new(1.4f, M - 0.75f));
        c.Body(Shape.Circle(0.6f, M, 0.26f).Minus(Shape.Circle(0.6f, M, 0.17f)).Within(clip), white, 0.25f, 0);
        c.Body(Shape.Circle(0.6f, M, 0.46f).Minus(Shape.Circle(0.6f, M, 0.37f)).Within(clip), white, 0.25f, 0);
    }

    private static void Note(Canvas c, bool off)
    {
        var white = Palette.White;
        var note = Shape.Union(
            Shape.Ellipse(0.38f, 0.32f, 0.15f, 0.11f), Shape.Ellipse(0.88f, 0.42f, 0.15f, 0.11f),
            Shape.RoundRect(0.47f, 0.32f, 0.07f, 0.68f, 0.03f), Shape.RoundRect(0.97f, 0.42f, 0.07f, 0.62f, 0.03f),
            Shape.Polygon(new(0.47f, 0.92f), new(1.04f, 1.04f), new(1.04f, 0.9f), new(0.47f, 0.78f)));
        c.Body(note, white, 0.25f, 0);
        if (off) c.Body(Shape.Capsule(0.2f, 1.05f, 1.05f, 0.2f, 0.06f), Palette.Red, 0.3f, 0.2f);
    }

    private static void Trophy(Canvas c)
    {
        var gold = Palette.Yellow;
        var handles = Shape.Union(
            Shape.Circle(0.3f, 0.82f, 0.15f).Minus(Shape.Circle(0.3f, 0.82f, 0.08f)),
            Shape.Circle(0.95f, 0.82f, 0.15f).Minus(Shape.Circle(0.95f, 0.82f, 0.08f)));
        c.Body(handles, gold, 0.35f, 0.3f, shadowColor: Palette.Orange);
        c.Body(Shape.Union(Shape.RoundRect(0.52f, 0.22f, 0.21f, 0.3f, 0.04f), Shape.RoundRect(0.32f, 0.1f, 0.61f, 0.16f, 0.05f)), gold.Shade(0.15f), 0.35f, 0.3f, shadowColor: Palette.Orange);
        // The box ends at -1 + 2.12 = 1.12, while the ellipse would reach 1.3. Cutting it there
        // gives the cup a flat rim.
        var cup = Shape.Ellipse(M, 0.85f, 0.34f, 0.45f).Within(Shape.RoundRect(0, -1, 2, 2.12f, 0));
        c.Body(cup, gold, 0.45f, 0.45f, shadowColor: Palette.Orange);
        c.Body(StarShape(new Vector2(M, 0.78f), 0.13f), Palette.White, 0.1f, 0, outline: false);
    }

    private static void Gift(Canvas c)
    {
        c.Body(Shape.RoundRect(0.17f, 0.12f, 0.91f, 0.62f, 0.08f), Palette.PinkDeep, 0.4f, 0.35f);
        c.Body(Shape.RoundRect(0.11f, 0.62f, 1.03f, 0.24f, 0.07f), Palette.Pink, 0.35f, 0.35f);
        // The ribbon runs from 0.12 to 0.86, over both box and lid, so it is painted after them.
        // The knot comes last and covers the place where the two bows meet.
        c.Fill(Shape.RoundRect(0.55f, 0.12f, 0.15f, 0.74f, 0.02f), Palette.Yellow);
        c.Line(Shape.RoundRect(0.55f, 0.12f, 0.15f, 0.74f, 0.02f), 2.2f);
        foreach (var s in new[] { -1f, 1f })
            c.Body(Shape.Ellipse(M + s * 0.17f, 0.98f, 0.17f, 0.1f).Rotated(s * 0.5f, new Vector2(M + s * 0.17f, 0.98f)), Palette.Yellow, 0.35f, 0.3f, shadowColor: Palette.Orange);
        c.Body(Shape.Circle(M, 0.92f, 0.07f), Palette.Yellow, 0.3f, 0.3f, shadowColor: Palette.Orange);
    }

    private static void Shop(Canvas c)
    {
        // Only the circle's upper half is kept as the handle. The bag is painted over it and
        // reaches 0.86 after growing, which hides the handle's cut edge at 0.82.
        c.Line(Shape.Circle(M, 0.82f, 0.22f).Within(Shape.RoundRect(0, 0.82f, 2, 1, 0)), 8);
        c.Line(Shape.Circle(M, 0.82f, 0.22f).Within(Shape.RoundRect(0, 0.82f, 2, 1, 0)), 3.5f, Palette.OrangeDeep);
        c.Body(Shape.Polygon(new(0.2f, 0.15f), new(1.05f, 0.15f), new(0.97f, 0.82f), new(0.28f, 0.82f)).Grow(0.04f), Palette.Orange, 0.4f, 0.4f);
        var petals = new List<Shape>();
        for (var i = 0; i < 5; i++) { var a = MathF.Tau * i / 5 + MathF.PI / 2; petals.Add(Shape.Circle(M + MathF.Cos(a) * 0.1f, 0.48f + MathF.Sin(a) * 0.1f, 0.08f)); }
        c.Body(Shape.Union(petals.ToArray()), Palette.Pink, 0.3f, 0.3f, rimPx: 2);
        c.Fill(Shape.Circle(M, 0.48f, 0.06f), Palette.Yellow);
    }
}
