/*
 * Registers four stages' background sprites with an AtlasBuilder and returns a plan for placing
 * them. Register calls Stage once per stage; Stage adds the sprites, handing the painters over as
 * callbacks, and lists the layers from back to front. The painters share a few helpers: Hills
 * gives repeating ground lines, Wrapped repeats shapes at both side edges, and CloudPuff, Leaf,
 * Pine and JungleTree build or draw single motifs. Within a painter the call order is the depth
 * order, since later shapes cover earlier ones. No state outlives a painter apart from what it
 * sets on its canvas.
 */
using System.Numerics;

namespace Brackenleap.Content.Art;

/// <summary>
/// The four stage backgrounds as parallax layers, far to near. Each stage has its own light and
/// its own shapes (cloud banks, jungle canopy, sunset hills, night pines) so the four read as four
/// places even in a thumbnail. Layers are painted at half the sprite resolution, since they are
/// soft and sit behind the action; the scrolling layers are 16 units wide and repeat seamlessly.
/// </summary>
internal static class StageArt
{
    /// <summary>
    /// BottomY is in units. Parallax runs from 0 for the sky up to 0.55 for the near layer, so it
    /// rises with closeness to the viewer. Tiles is false for the sky alone, whose art is one view
    /// wide and has no matching side edges.
    /// </summary>
    internal sealed record LayerPlan(string Sprite, float Parallax, float BottomY, bool Tiles);
    /// <summary>
    /// The sky colours are kept here as well as being painted into the sky sprite, so a reader of
    /// the plan can match them without sampling the art.
    /// </summary>
    internal sealed record StagePlan(int Index, string Name, bool GroundStyle, Rgba SkyTop, Rgba SkyBottom, List<LayerPlan> Layers);

    /// <summary>
    /// Pixels per unit for the scrolling layers; the sky uses half of this. Painters work in units,
    /// so a new value changes sharpness and sprite size but not positions. Sizes given in pixels,
    /// such as the outline width set by Thin, do not follow along.
    /// </summary>
    private const float Ppu = 32;
    /// <summary>
    /// Sprite widths, the offsets in Wrapped and the wavelength in Hills all derive from this.
    /// Motif spacing does not: steps such as i * 2.3f are picked by hand to fill 16 units, so
    /// changing the span alone leaves gaps or crowding.
    /// </summary>
    private const float Span = 16; // units; every scrolling layer repeats after this
    private const float ViewW = 11.25f, ViewH = 20;

    /// <summary>
    /// List position and Index agree, 0 to 3, so keep them in step when adding a stage. The name
    /// passed to Stage also becomes part of the sprite names and of the atlas group.
    /// </summary>
    public static List<StagePlan> Register(AtlasBuilder atlas)
    {
        var plans = new List<StagePlan>
        {
            Stage(atlas, 0, "Clouds", false, Rgba.Hex(0x64B2FF), Rgba.Hex(0xFFE3EE), CloudsSky, CloudsFar, CloudsMid, CloudsNear),
            Stage(atlas, 1, "Jungle", true, Rgba.Hex(0x3DB59A), Rgba.Hex(0xFFF2B0), JungleSky, JungleFar, JungleMid, JungleNear, JungleCanopy),
            Stage(atlas, 2, "Hills", false, Rgba.Hex(0xFF8C7A), Rgba.Hex(0xFFDDA0), HillsSky, HillsFar, HillsMid, HillsNear),
            Stage(atlas, 3, "Forest", true, Rgba.Hex(0x1B1F52), Rgba.Hex(0x7556A6), ForestSky, ForestFar, ForestMid, ForestNear),
        };
        return plans;
    }

    private static StagePlan Stage(AtlasBuilder atlas, int index, string name, bool ground, Rgba top, Rgba bottom,
        Action<Canvas, Random> sky, Action<Canvas, Random> far, Action<Canvas, Random> mid, Action<Canvas, Random> near, Action<Canvas, Random>? canopy = null)
    {
        // Each stage gets a group of its own, for example "stage-Jungle", while its sprites are
        // named like "stage.Jungle.far". The layer plans below repeat those names, so a sprite
        // renamed in one place must be renamed in both.
        var group = $"stage-{name}";
        var p = $"stage.{name}";
        // The sky is soft everywhere, so it is painted at half the layers' resolution again.
        atlas.Add(group, $"{p}.sky", (int)(ViewW * Ppu / 2), (int)(ViewH * Ppu / 2), new Vector2(0.5f, 0), (c, r) =>
        {
            sky(c, r);
            // The gradient is applied after the painter has run, so it has to fill in behind the
            // shapes already there. It runs from the top colour at y = 20 to the bottom colour at
            // y = 0.
            c.Backdrop(Paint.Vertical(ViewH, top, 0, bottom));
        }, Ppu / 2);
        // Far, mid and near are all 512 pixels wide and get lower as they come closer: 10, 8 and 6
        // units. Anything a painter puts above that height is cut off.
        atlas.Add(group, $"{p}.far", (int)(Span * Ppu), (int)(10 * Ppu), new Vector2(0, 0), far, Ppu);
        atlas.Add(group, $"{p}.mid", (int)(Span * Ppu), (int)(8 * Ppu), new Vector2(0, 0), mid, Ppu);
        atlas.Add(group, $"{p}.near", (int)(Span * Ppu), (int)(6 * Ppu), new Vector2(0, 0), near, Ppu);
        var layers = new List<LayerPlan>
        {
            new($"{p}.sky", 0f, 0, false),
            new($"{p}.far", 0.1f, 1.4f, true),
            new($"{p}.mid", 0.3f, 0.6f, true),
        };
        // The canopy is added before the near layer so that it lies behind it in the list. Its
        // bottom at 20 - 4 = 16 puts the top edge of the 4-unit sprite exactly at the top of the
        // view.
        if (canopy is not null)
        {
            atlas.Add(group, $"{p}.canopy", (int)(Span * Ppu), (int)(4 * Ppu), new Vector2(0, 0), canopy, Ppu);
            layers.Add(new($"{p}.canopy", 0.45f, ViewH - 4, true));
        }
        layers.Add(new($"{p}.near", 0.55f, 0, true));
        return new StagePlan(index, name, ground, top, bottom, layers);
    }

    /// <summary>Draws a repeating layer's content three times so anything crossing an edge wraps.</summary>
    private static void Wrapped(Action<float> draw)
    {
        // A shape at x = 15.9 with radius 0.5 sticks out past 16; the copy drawn at -0.1 supplies
        // the missing part on the left. This needs identical copies, so painters whose shapes
        // reach an edge create their seeded Random inside the callback, restarting the sequence
        // for each offset.
        draw(-Span); draw(0); draw(Span);
    }

    /// <summary>A height line that repeats every <see cref="Span"/> units.</summary>
    private static Func<float, float> Hills(float baseY, params (int waves, float amplitude, float phase)[] parts) =>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] (float x) =>
    {
        var y = baseY;
        // Wave counts are whole numbers, so each sine finishes complete cycles over 16 units and
        // the line meets itself at the seam: 3 waves are 5.33 units each. A fractional count would
        // leave a step there. The amplitudes add up, so the line stays within baseY plus or minus
        // their sum.
        foreach (var (k, a, ph) in parts) y += a * MathF.Sin(MathF.Tau * k * x / Span + ph);
        return y;
    };

    private static void Thin(Canvas c, Rgba outline, float px = 1.8f)
    {
        // This changes the canvas itself, so it must come before the Body calls that should use it
        // and holds for later ones. Painters that skip it pass outline: false to Body or use only
        // Soft and Fill.
        c.OutlineColor = outline;
        c.OutlinePx = px;
    }

    private static void Sparkles(Canvas c, Random r, int count, float minY, Rgba color, float maxR)
    {
        for (var i = 0; i < count; i++)
        {
            // Dots are spread over the full width and from minY to the top of the canvas. Each
            // takes four further random values or fewer, so changing count or the order of draws
            // shifts what later users of the same Random get.
            var x = r.NextSingle() * c.UnitsWide; var y = minY + r.NextSingle() * (c.UnitsHigh - minY);
            // Radius varies from 30% to 100% of maxR. The solid core is 0.4 of it, and the
            // softness is multiplied by the canvas scale so that the glow keeps its proportion to
            // the dot.
            var rr = maxR * (0.3f + r.NextSingle() * 0.7f);
            c.Soft(Shape.Circle(x, y, rr * 0.4f), color, rr * c.Scale, 0.4f + r.NextSingle() * 0.5f);
        }
    }

    /// <summary>
    /// x is the middle of the cloud and y its flat underside. A rounded slab forms the base and a
    /// row of circles the top.
    /// </summary>
    private static Shape CloudPuff(float x, float y, float w, float h, Random r)
    {
        var parts = new List<Shape> { Shape.RoundRect(x - w / 2, y, w, h * 0.45f, h * 0.22f) };
        // Wider clouds get more circles: w = 2.4 and h = 0.9 give 3 + 2 = 5. One random value is
        // used per circle, so the width also decides how far r advances.
        var n = 3 + (int)(w / h);
        for (var i = 0; i < n; i++)
        {
            var t = (i + 0.5f) / n;
            var px = x - w / 2 + w * t;
            // The sine makes the row swell in the middle: the factor is 0.7 at t = 0.5 and falls
            // towards 0.35 at the ends, before a random change of up to 20% either way.
            var ph = h * (0.35f + 0.35f * MathF.Sin(t * MathF.PI)) * (0.8f + 0.4f * r.NextSingle());
            parts.Add(Shape.Circle(px, y + h * 0.3f, ph));
        }
        return Shape.Blend(h * 0.15f, parts.ToArray());
    }

    // --- 0 Clouds: a bright pastel sky above a sea of clouds -----------------------------------

    private static void CloudsSky(Canvas c, Random r)
    {
        c.Soft(Shape.Circle(8.6f, 16.5f, 1.1f), Rgba.Hex(0xFFF6D8), 60, 0.55f);
        c.Fill(Shape.Circle(8.6f, 16.5f, 0.95f), Rgba.Hex(0xFFFBEA), 0.95f);
        Sparkles(c, r, 14, 10, Palette.White, 0.12f);
        // The haze starts at -1 and is 14 wide, reaching past both sides of the 11.25-unit view so
        // that its own side edges stay out of sight.
        c.Soft(Shape.RoundRect(-1, 0, 14, 6, 0.1f), Rgba.Hex(0xFFD7E6), 80, 0.45f);
    }

    private static void CloudsFar(Canvas c, Random r)
    {
        // The terrain runs from -1 to 17 and down to -1, so the straight sides and bottom that
        // close the shape lie outside the canvas. The other ground shapes use the same margins.
        var bank = Shape.Terrain(Hills(3.2f, (3, 0.5f, 0.3f), (7, 0.25f, 1.1f), (13, 0.12f, 2)), -1, Span + 1, -1);
        Wrapped(o =>
        {
            for (var i = 0; i < 3; i++)
            {
                var x = o + 2.5f + i * 5.2f; var y = 6.2f + (i % 2) * 1.4f;
                var island = Shape.Polygon(new(x - 0.7f, y), new(x + 0.7f, y), new(x + 0.2f, y - 0.7f), new(x - 0.1f, y - 0.9f));
                c.Body(island.Grow(0.05f), Rgba.Hex(0xB9A9D6), 0.3f, 0.2f, outline: false);
                c.Body(Shape.RoundRect(x - 0.78f, y - 0.05f, 1.56f, 0.25f, 0.12f), Rgba.Hex(0xA7D9B6), 0.3f, 0.3f, outline: false);
                // These puffs draw on the shared r, so the three copies differ. That leaves no
                // seam because the last puff ends near 15.2, short of the edge at 16, and the
                // outer copies fall outside the canvas.
                c.Body(CloudPuff(x + 1.4f, y - 0.6f, 1.4f, 0.5f, r), Rgba.Hex(0xF7F5FF), 0.4f, 0.2f, outline: false, shadowColor: Rgba.Hex(0xD7D4F2));
            }
        });
        c.Body(bank, Rgba.Hex(0xF4F1FF), 0.6f, 0.3f, outline: false, rimPx: 10, shadowColor: Rgba.Hex(0xCFC9F0));
        c.Fill(Shape.Terrain(Hills(1.6f, (4, 0.35f, 2.2f), (9, 0.2f, 0.4f)), -1, Span + 1, -1), Rgba.Hex(0xE3DEFA));
    }

    private static void CloudsMid(Canvas c, Random r)
    {
        Thin(c, Rgba.Hex(0xA5A8DD));
        Wrapped(o =>
        {
            // Reseeded per copy because the last cloud, centred at 14.3 and up to 3.6 wide, can
            // cross the edge at 16. Its two halves only match if both copies draw the same random
            // values.
            var rr = new Random(5);
            for (var i = 0; i < 4; i++)
            {
                var x = o + 2 + i * 4.1f; var y = 3.2f + (i % 2) * 2.1f + rr.NextSingle() * 0.6f;
                c.Body(CloudPuff(x, y, 2.4f + rr.NextSingle() * 1.2f, 0.9f, rr), Palette.White, 0.7f, 0.1f, rimPx: 7, shadowColor: Rgba.Hex(0xD5DAF8));
            }
        });
    }

    private static void CloudsNear(Canvas c, Random r)
    {
        Thin(c, Rgba.Hex(0x8E92D0), 2.2f);
        var sea = Shape.Terrain(Hills(1.9f, (5, 0.45f, 0.1f), (11, 0.22f, 1.3f), (2, 0.3f, 0.7f)), -1, Span + 1, -1);
        Wrapped(o =>
        {
            for (var i = 0; i < 8; i++)
            {
                // Positions and sizes come from i alone, so the copies match without a seed. The
                // sea is painted afterwards and covers the lower halves, leaving only rounded
                // crests.
                var x = o + 1 + i * 2f; var y = 1.9f + 0.35f * MathF.Sin(i * 1.9f);
                c.Body(Shape.Circle(x, y, 0.8f + 0.25f * MathF.Sin(i * 2.7f)), Palette.White, 0.6f, 0.1f, rimPx: 8, shadowColor: Rgba.Hex(0xCAD2F6));
            }
        });
        c.Body(sea, Palette.White, 0.7f, 0.1f, rimPx: 10, shadowColor: Rgba.Hex(0xC3CCF4));
    }

    // --- 1 Jungle: green haze, tall canopy, big leaves ---------------------------------------------

    private static void JungleSky(Canvas c, Random r)
    {
        c.Soft(Shape.Circle(3, 7.5f, 1.3f), Rgba.Hex(0xFFF7C2), 40, 0.7f);
        c.Fill(Shape.Circle(3, 7.5f, 0.9f), Rgba.Hex(0xFFFBE0), 0.8f);
        for (var i = 0; i < 5; i++)
        {
            // The five rays fan down to the right, from -0.5 to -1.22 radians, about 29 to 70
            // degrees below the horizon. At 20 units long they leave the canvas before they end.
            var a = -0.5f - i * 0.18f;
            var ray = Shape.Polygon(new(3, 7.5f), new(3 + MathF.Cos(a - 0.04f) * 20, 7.5f + MathF.Sin(a - 0.04f) * 20), new(3 + MathF.Cos(a + 0.04f) * 20, 7.5f + MathF.Sin(a + 0.04f) * 20));
            c.Soft(ray, Rgba.Hex(0xFFFBD8), 7, 0.22f);
        }
    }

    private static void JungleTree(Canvas c, float x, float groundY, float height, float crown, Rgba leaf, Rgba trunk, bool outline, Random r)
    {
        var top = groundY + height;
        // The trunk starts one unit below groundY so that dips in the ground line painted over it
        // later never expose its foot. In JungleFar the hill can sink to 1.55 while the trunks
        // begin at 1.5.
        c.Body(Shape.Polyline([new Vector2(x, groundY - 1), new Vector2(x + 0.15f, groundY + height * 0.5f), new Vector2(x - 0.05f, top)], crown * 0.16f, crown * 0.1f), trunk, 0.4f, 0.2f, outline: outline);
        var blobs = new List<Shape>();
        for (var i = 0; i < 6; i++)
        {
            // Six blobs stand about 60 degrees apart, each turned by up to 1 radian (57 degrees),
            // so they become uneven but never swap order. The ring is half as high as it is wide,
            // which flattens the crown.
            var a = MathF.Tau * i / 6 + r.NextSingle();
            blobs.Add(Shape.Circle(x + MathF.Cos(a) * crown * 0.7f, top + MathF.Sin(a) * crown * 0.35f, crown * (0.45f + r.NextSingle() * 0.2f)));
        }
        c.Body(Shape.Blend(crown * 0.2f, blobs.ToArray()), leaf, 0.5f, 0.35f, outline: outline, rimPx: 7);
    }

    private static void JungleFar(Canvas c, Random r)
    {
        var hill = Shape.Terrain(Hills(2.6f, (2, 0.7f, 0.2f), (5, 0.35f, 1.4f)), -1, Span + 1, -1);
        Wrapped(o =>
        {
            var rr = new Random(11);
            // The tallest tree tops out near 2.5 + 6 + 1.1 = 9.6, just inside the layer's 10
            // units. Raise the heights and the crowns are cut off flat.
            for (var i = 0; i < 7; i++)
                JungleTree(c, o + 1 + i * 2.3f + rr.NextSingle(), 2.5f, 3.5f + rr.NextSingle() * 2.5f, 1.1f, Rgba.Hex(0x6FC7A8), Rgba.Hex(0x5DA893), false, rr);
        });
        c.Body(hill, Rgba.Hex(0x62B99C), 0.3f, 0.2f, outline: false);
    }

    private static void JungleMid(Canvas c, Random r)
    {
        Thin(c, Rgba.Hex(0x1F5A45));
        var ground = Shape.Terrain(Hills(1.6f, (3, 0.4f, 1.0f), (7, 0.2f, 0.3f)), -1, Span + 1, -1);
        Wrapped(o =>
        {
            var rr = new Random(12);
            for (var i = 0; i < 5; i++)
            {
                var x = o + 1.6f + i * 3.2f + rr.NextSingle() * 0.6f;
                JungleTree(c, x, 1.4f, 3.2f + rr.NextSingle() * 1.6f, 1.3f, Rgba.Hex(0x3FAE6A), Rgba.Hex(0x7A5A3C), true, rr);
                for (var v = 0; v < 2; v++)
                {
                    // Two vines per tree, hanging from y = 5 down to 2.8 and 2.3. They are painted
                    // after the tree and so lie in front of its trunk.
                    var vx = x - 0.6f + v * 1.1f; var vy = 1.4f + 3.6f;
                    c.Body(Shape.Curve(new Vector2(vx, vy), new Vector2(vx + 0.3f, vy - 1.2f), new Vector2(vx + 0.1f, vy - 2.2f - v * 0.5f), 0.06f, 0.04f), Rgba.Hex(0x2F8F55), 0.3f, 0.2f);
                }
            }
        });
        c.Body(ground, Rgba.Hex(0x34935A), 0.45f, 0.25f, rimPx: 6);
    }

    /// <summary>Leaves and vines hanging from the top of the screen: the jungle closes in overhead.</summary>
    private static void JungleCanopy(Canvas c, Random r)
    {
        Thin(c, Rgba.Hex(0x173F30), 2.2f);
        var top = c.UnitsHigh;
        Wrapped(o =>
        {
            var rr = new Random(14);
            for (var i = 0; i < 7; i++)
            {
                var x = o + 0.8f + i * 2.3f + rr.NextSingle() * 0.5f;
                var len = 1.6f + rr.NextSingle() * 1.8f;
                var sway = (rr.NextSingle() - 0.5f) * 0.6f;
                var end = new Vector2(x + sway, top - len);
                c.Body(Shape.Curve(new Vector2(x, top + 0.1f), new Vector2(x - sway, top - len * 0.5f), end, 0.05f, 0.035f), Rgba.Hex(0x2F8F55), 0.3f, 0.3f, rimPx: 2);
                // Four leaves at t = 0.22 to 0.89 leave the tip bare, pointing alternately left
                // and right. Their roots use their own formula instead of points read from the
                // curve, so a change to the vine's bend needs a matching change here.
                for (var k = 1; k <= 4; k++)
                {
                    var t = k / 4.5f;
                    var at = new Vector2(x + sway * t * t, top - len * t);
                    var side = k % 2 == 0 ? 1 : -1;
                    c.Body(Leaf(at, -MathF.PI / 2 + side * 0.9f, 0.45f, 0.12f), Rgba.Hex(0x3FAE6A), 0.4f, 0.35f, rimPx: 3);
                }
            }
            for (var i = 0; i < 8; i++)
            {
                var x = o + i * 2f + 0.4f;
                for (var l = 0; l < 3; l++)
                {
                    // Each clump has three leaves, pointing straight down and about 32 degrees to
                    // either side. The middle one is longer (1.6 against 1.3) and lighter. They
                    // are rooted 0.3 above the canvas, so the stems where they meet are cut away.
                    var a = -MathF.PI / 2 + (l - 1) * 0.55f;
                    c.Body(Leaf(new Vector2(x + l * 0.3f, top + 0.3f), a, 1.3f + 0.3f * (l % 2), 0.35f), l == 1 ? Rgba.Hex(0x2F9A5C) : Rgba.Hex(0x267F4D), 0.45f, 0.35f, rimPx: 5);
                }
            }
        });
    }

    private static Shape Leaf(Vector2 root, float angle, float length, float width)
    {
        // Width is measured from the midrib to one side, so the leaf is twice that across. It is
        // widest 35% of the way along and tapers to the tip.
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var side = new Vector2(-dir.Y, dir.X);
        return Shape.SmoothPolygon([root, root + dir * length * 0.35f + side * width, root + dir * length, root + dir * length * 0.35f - side * width]);
    }

    private static void JungleNear(Canvas c, Random r)
    {
        Thin(c, Rgba.Hex(0x173F30), 2.4f);
        Wrapped(o =>
        {
            var rr = new Random(13);
            for (var i = 0; i < 6; i++)
            {
                var x = o + 1.3f + i * 2.7f;
                for (var l = 0; l < 4; l++)
                {
                    // Leaves fan out at about 45, 76, 106 and 137 degrees, each off by at most 0.1
                    // radian. The rib below is 1.9 long, under the shortest leaf's 2.2, and is
                    // clipped to the leaf.
                    var a = MathF.PI * (0.25f + 0.17f * l) + (rr.NextSingle() - 0.5f) * 0.2f;
                    var leaf = Leaf(new Vector2(x, -0.2f), a, 2.2f + rr.NextSingle() * 1.1f, 0.45f);
                    var tone = l % 2 == 0 ? Rgba.Hex(0x2F9A5C) : Rgba.Hex(0x267F4D);
                    c.Body(leaf, tone, 0.45f, 0.35f, rimPx: 6);
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    c.Fill(Shape.Capsule(x, -0.2f, x + dir.X * 1.9f, -0.2f + dir.Y * 1.9f, 0.03f).Within(leaf), Rgba.Hex(0x7BD89A), 0.8f);
                }
                // The last plant stands at 14.8, so its flower is centred at 16, right on the
                // seam. Half of it comes from the neighbouring copy, which has to get the same
                // random height.
                var fx = x + 1.2f; var fy = 0.9f + rr.NextSingle() * 0.6f;
                for (var p = 0; p < 5; p++)
                {
                    var a = MathF.Tau * p / 5;
                    c.Body(Shape.Circle(fx + MathF.Cos(a) * 0.17f, fy + MathF.Sin(a) * 0.17f, 0.15f), Palette.Red.Tint(0.1f), 0.35f, 0.3f, rimPx: 3);
                }
                c.Body(Shape.Circle(fx, fy, 0.09f), Palette.Yellow, 0.3f, 0.3f, rimPx: 2);
            }
        });
    }

    // --- 2 Hills: warm evening over rolling meadows ------------------------------------------------

    private static void HillsSky(Canvas c, Random r)
    {
        c.Soft(Shape.Circle(7.5f, 6.5f, 1.6f), Rgba.Hex(0xFFE9A8), 110, 0.65f);
        // The gradient spans 7.8 to 5.2, nearly the full height of the disc (5.15 to 7.85), so the
        // sun shows the whole change from pale to orange.
        c.Fill(Shape.Circle(7.5f, 6.5f, 1.35f), Paint.Vertical(7.8f, Rgba.Hex(0xFFF6C8), 5.2f, Rgba.Hex(0xFFC36B)));
        var rr = new Random(3);
        for (var i = 0; i < 5; i++)
        {
            var y = 9 + i * 1.9f + rr.NextSingle();
            var x = 1 + rr.NextSingle() * 9;
            c.Soft(CloudPuff(x, y, 2.6f + rr.NextSingle(), 0.45f, rr), Rgba.Hex(0xFFC9B8), 4, 0.8f);
        }
    }

    private static void HillsFar(Canvas c, Random r)
    {
        var peaks = Shape.Terrain([System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] (float x) =>
        {
            var t = x / Span * 4;
            // Four peaks, each 4 units wide. tri is 0 at a valley and 1 at a peak: x = 2 gives t =
            // 0.5 and tri = 1. Squaring it keeps the summits sharp and rounds the valleys. Floor
            // keeps the pattern right for negative x, which the terrain's left margin needs.
            var tri = 1 - MathF.Abs(t - MathF.Floor(t) - 0.5f) * 2;
            return 3.4f + 2.2f * tri * tri + 0.4f * MathF.Sin(MathF.Tau * 9 * x / Span);
        }, -1, Span + 1, -1);
        c.Body(peaks, Rgba.Hex(0xA48BCB), 0.35f, 0.35f, outline: false, rimPx: 10, lightColor: Rgba.Hex(0xF3C6C9));
        c.Fill(Shape.Terrain(Hills(2.8f, (3, 0.5f, 0.7f), (8, 0.2f, 0.1f)), -1, Span + 1, -1), Rgba.Hex(0xC39BC2));
    }

    private static void Lollipop(Canvas c, float x, float y, float size, Rgba leaf)
    {
        c.Body(Shape.Capsule(x, y - 0.3f, x, y + size * 1.2f, size * 0.1f), Rgba.Hex(0x8A5A3E), 0.4f, 0.2f);
        c.Body(Shape.Blend(size * 0.2f, Shape.Circle(x, y + size * 1.5f, size * 0.55f), Shape.Circle(x - size * 0.35f, y + size * 1.2f, size * 0.4f), Shape.Circle(x + size * 0.35f, y + size * 1.25f, size * 0.42f)), leaf, 0.5f, 0.4f, rimPx: 6);
    }

    private static void HillsMid(Canvas c, Random r)
    {
        Thin(c, Rgba.Hex(0x4E5E34));
        var h = Hills(2.2f, (2, 0.9f, 0.4f), (5, 0.3f, 2.0f));
        Wrapped(o =>
        {
            var rr = new Random(21);
            for (var i = 0; i < 6; i++)
            {
                var x = o + 1 + i * 2.6f + rr.NextSingle();
                // The height is read at x - o, so a tree stands at the same level in all three
                // copies. The hill is painted afterwards and hides the foot of the stem, which
                // starts 0.4 below the ridge.
                Lollipop(c, x, h(x - o) - 0.1f, 0.55f + rr.NextSingle() * 0.3f, i % 2 == 0 ? Rgba.Hex(0x8CC25A) : Rgba.Hex(0xB3C84E));
            }
        });
        c.Body(Shape.Terrain(h, -1, Span + 1, -1), Rgba.Hex(0xA9CF62), 0.45f, 0.35f, rimPx: 8, lightColor: Rgba.Hex(0xF2E58A));
    }

    private static void HillsNear(Canvas c, Random r)
    {
        Thin(c, Rgba.Hex(0x2F4A26), 2.4f);
        var h = Hills(1.7f, (3, 0.55f, 1.3f), (7, 0.2f, 0.5f));
        // Here the ground is painted first, unlike in HillsMid, because the flowers and bushes lie
        // on its face and would otherwise be covered.
        c.Body(Shape.Terrain(h, -1, Span + 1, -1), Rgba.Hex(0x74B552), 0.45f, 0.4f, rimPx: 10, lightColor: Rgba.Hex(0xE8E48A));
        Wrapped(o =>
        {
            var rr = new Random(22);
            for (var i = 0; i < 40; i++)
            {
                // Flowers sit 0.25 to 1.45 below the ridge, so none floats against the sky.
                var x = o + rr.NextSingle() * Span; var y = h(x - o) - 0.25f - rr.NextSingle() * 1.2f;
                Rgba[] tones = [Palette.White, Palette.Pink, Palette.Yellow];
                c.Fill(Shape.Circle(x, y, 0.07f + rr.NextSingle() * 0.04f), tones[i % 3]);
            }
            for (var i = 0; i < 3; i++)
            {
                var x = o + 2.5f + i * 5.3f; var y = h(x - o) - 0.2f;
                c.Body(Shape.Blend(0.15f, Shape.Circle(x, y + 0.1f, 0.45f), Shape.Circle(x + 0.45f, y, 0.35f), Shape.Circle(x - 0.4f, y - 0.05f, 0.32f)), Rgba.Hex(0x5EA446), 0.45f, 0.4f, rimPx: 5, lightColor: Rgba.Hex(0xC8E27A));
                for (var k = 0; k < 3; k++)
                    c.Fill(Shape.Circle(x - 0.25f + k * 0.28f, y + 0.25f + (k % 2) * 0.12f, 0.07f), k == 1 ? Palette.Red : Palette.White);
            }
        });
    }

    // --- 3 Forest: a moonlit night among pines -----------------------------------------------------

    private static void ForestSky(Canvas c, Random r)
    {
        // The stars are painted before the moon so that its disc covers those behind it.
        Sparkles(c, r, 60, 6, Rgba.Hex(0xFFF7D6), 0.1f);
        c.Soft(Shape.Circle(3.2f, 16.2f, 1.0f), Rgba.Hex(0xFFF1C9), 70, 0.45f);
        var moon = Shape.Circle(3.2f, 16.2f, 0.95f);
        c.Body(moon, Rgba.Hex(0xFFF4D2), 0.25f, 0.2f, outline: false, rimPx: 8, shadowColor: Rgba.Hex(0xE8CFA0));
        c.Fill(Shape.Circle(2.9f, 16.5f, 0.2f), Rgba.Hex(0xEAD7A8), 0.7f);
        c.Fill(Shape.Circle(3.55f, 15.9f, 0.14f), Rgba.Hex(0xEAD7A8), 0.7f);
        c.Fill(Shape.Circle(3.3f, 16.75f, 0.09f), Rgba.Hex(0xEAD7A8), 0.7f);
    }

    private static Shape Pine(float x, float y, float height, float width)
    {
        var tiers = new List<Shape> { Shape.RoundRect(x - width * 0.07f, y - 1, width * 0.14f, height * 0.3f + 1, 0.02f) };
        for (var t = 0; t < 3; t++)
        {
            // Tiers start at 18%, 43% and 68% of the height and each rises another 42%, so
            // neighbours overlap, and the top one ends at 110%. A pine is thus a tenth taller than
            // its height argument.
            var by = y + height * (0.18f + 0.25f * t);
            var w = width * (1 - 0.25f * t) / 2;
            var top = by + height * 0.42f;
            tiers.Add(Shape.Polygon(new(x - w, by), new(x + w, by), new(x, top)).Grow(0.06f));
        }
        // Joining the parts into one shape gives the tree a single outline, with no lines where
        // the tiers overlap.
        return Shape.Union(tiers.ToArray());
    }

    private static void ForestFar(Canvas c, Random r)
    {
        Wrapped(o =>
        {
            var rr = new Random(31);
            for (var i = 0; i < 14; i++)
            {
                var x = o + i * 1.15f + rr.NextSingle() * 0.5f;
                c.Body(Pine(x, 2.2f + rr.NextSingle() * 0.5f, 3.6f + rr.NextSingle() * 2.2f, 1.4f), Rgba.Hex(0x4C4C8E), 0.25f, 0.3f, outline: false, rimPx: 4, lightColor: Rgba.Hex(0x7C7BC0));
            }
        });
        // The ground uses the same colour as the pines, so their bases merge into it as one
        // silhouette. The haze after it softens the lowest part.
        c.Fill(Shape.Terrain(Hills(2.6f, (3, 0.3f, 0.2f), (7, 0.15f, 1.0f)), -1, Span + 1, -1), Rgba.Hex(0x4C4C8E));
        c.Soft(Shape.RoundRect(-1, -1, Span + 2, 3.2f, 0.1f), Rgba.Hex(0x8A72B8), 30, 0.5f);
    }

    private static void ForestMid(Canvas c, Random r)
    {
        Thin(c, Rgba.Hex(0x12142E));
        Wrapped(o =>
        {
            var rr = new Random(32);
            for (var i = 0; i < 8; i++)
            {
                var x = o + 0.8f + i * 2.0f + rr.NextSingle() * 0.6f;
                c.Body(Pine(x, 1.2f, 4.2f + rr.NextSingle() * 2.0f, 1.8f), Rgba.Hex(0x2E3470), 0.35f, 0.45f, rimPx: 5, lightColor: Rgba.Hex(0x6F83C9));
            }
        });
        c.Body(Shape.Terrain(Hills(1.5f, (4, 0.25f, 0.5f), (9, 0.12f, 2.1f)), -1, Span + 1, -1), Rgba.Hex(0x2A2F66), 0.3f, 0.4f, rimPx: 5, lightColor: Rgba.Hex(0x5F6FB8));
    }

    private static void ForestNear(Canvas c, Random r)
    {
        Thin(c, Rgba.Hex(0x0C0D22), 2.4f);
        var h = Hills(1.1f, (3, 0.3f, 0.9f), (8, 0.15f, 0.2f));
        Wrapped(o =>
        {
            var rr = new Random(33);
            for (var i = 0; i < 6; i++)
            {
                var x = o + 1.2f + i * 2.7f;
                var bush = Shape.Blend(0.2f, Shape.Circle(x, h(x - o) + 0.2f, 0.7f), Shape.Circle(x + 0.6f, h(x - o), 0.55f), Shape.Circle(x - 0.6f, h(x - o) - 0.1f, 0.5f));
                c.Body(bush, Rgba.Hex(0x263064), 0.4f, 0.45f, rimPx: 6, lightColor: Rgba.Hex(0x5E70C0));
                var mx = x + 1.3f; var my = h(x - o) - 0.1f;
                c.Body(Shape.RoundRect(mx - 0.09f, my - 0.2f, 0.18f, 0.5f, 0.08f), Rgba.Hex(0xF3E6D0), 0.35f, 0.2f);
                // The subtracted box ends at my + 0.3, just below the ellipse's centre at my +
                // 0.32. It cuts off the lower half and leaves a flat-bottomed cap resting on the
                // stem, which also ends at my + 0.3.
                var cap = Shape.Ellipse(mx, my + 0.32f, 0.36f, 0.2f).Minus(Shape.RoundRect(mx - 1, my - 0.5f, 2, 0.8f, 0));
                c.Body(cap, Palette.Red, 0.4f, 0.35f, rimPx: 4);
                c.Fill(Shape.Circle(mx - 0.12f, my + 0.42f, 0.05f), Palette.White);
                c.Fill(Shape.Circle(mx + 0.12f, my + 0.38f, 0.04f), Palette.White);
            }
        });
        c.Body(Shape.Terrain(h, -1, Span + 1, -1), Rgba.Hex(0x1C2150), 0.3f, 0.45f, rimPx: 6, lightColor: Rgba.Hex(0x4B5AA8));
        // A second pass after the ground lets these lights glow in front of it; in the first pass
        // the terrain would cover the lower ones.
        Wrapped(o =>
        {
            var rr = new Random(34);
            for (var i = 0; i < 14; i++)
            {
                var x = o + rr.NextSingle() * Span; var y = 1.5f + rr.NextSingle() * 4;
                c.Soft(Shape.Circle(x, y, 0.03f), Rgba.Hex(0xFFF27A), 6, 0.9f);
                c.Fill(Shape.Circle(x, y, 0.035f), Rgba.Hex(0xFFFBD0));
            }
        });
    }
}
