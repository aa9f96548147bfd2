using System.Numerics;

namespace Brackenleap.Content.Art;

/// <summary>
/// Things the runner meets: platform tiles in the two looks (cloud for stages 0 and 2, grassy
/// ground for 1 and 3), their drop shadows, flowers, the watering can and thorns. Tiles are one
/// unit square; "mid" pieces repeat seamlessly side by side and "ground.fill" repeats below a top.
/// </summary>
internal static class WorldArt
{
    private const int Tile = 64;
    private static readonly string[] Parts = ["left", "mid", "right", "single"];

    public static void Register(AtlasBuilder atlas, AnimationTable anims)
    {
        foreach (var part in Parts)
        {
            var p = part;
            atlas.Add("world", $"tile.cloud.{p}", Tile, Tile, new Vector2(0.5f, 0.5f), (c, _) => CloudTile(c, p));
            atlas.Add("world", $"tile.ground.{p}", Tile, Tile, new Vector2(0.5f, 0.5f), (c, _) => GroundTile(c, p));
            // Shadows sit in the cell under their platform and reach a quarter unit up behind it,
            // so their top never shows an edge. They are the tile's silhouette dropped a little,
            // blurred and see-through, and fade to nothing well before the picture's bottom and
            // row ends: a shadow cut off by its own picture reads as a grey slab.
            atlas.Add("world", $"shadow.cloud.{p}", Tile, ShadowHeight, new Vector2(0.5f, ShadowPivotY), (c, _) => CloudShadow(c, p));
            atlas.Add("world", $"shadow.ground.{p}", Tile, ShadowHeight, new Vector2(0.5f, ShadowPivotY), (c, _) => GroundShadow(c, p));
        }
        atlas.Add("world", "tile.ground.fill", Tile, Tile, new Vector2(0.5f, 0.5f), (c, _) => GroundFill(c));
        // Dressing that sits in the cell above a platform. The plants and the rock grow from the
        // cell's bottom edge, which is the platform's top: drawn behind the tile, their roots hide
        // in its grass. The sky's dressing floats.
        atlas.Add("world", "deco.fern", Tile, Tile, new Vector2(0.5f, 0.5f), (c, r) => Fern(c, r));
        atlas.Add("world", "deco.tuft", Tile, Tile, new Vector2(0.5f, 0.5f), (c, r) => Tuft(c, r));
        atlas.Add("world", "deco.rock", Tile, Tile, new Vector2(0.5f, 0.5f), (c, _) => Rock(c));
        atlas.Add("world", "deco.cloudlet", Tile, Tile, new Vector2(0.5f, 0.5f), (c, _) => Cloudlet(c));
        atlas.Add("world", "deco.bird", Tile, Tile, new Vector2(0.5f, 0.5f), (c, _) => Bird(c));

        var idle = new string[4];
        for (var i = 0; i < 4; i++)
        {
            var k = i;
            idle[i] = $"flower.idle.{i}";
            atlas.Add("world", idle[i], Tile, Tile, new Vector2(0.5f, 0.5f), (c, _) => Flower(c, 0.12f * MathF.Sin(MathF.Tau * k / 4), 1, 1, 0));
        }
        anims.Add("flower.idle", idle, 5, true);
        var collected = new string[6];
        for (var i = 0; i < 6; i++)
        {
            // Stops short of nothing: the animation ends on its last sparkles, the object is hidden after.
            var t = i / 6f;
            collected[i] = $"flower.collected.{i}";
            atlas.Add("world", collected[i], Tile, Tile, new Vector2(0.5f, 0.5f), (c, _) => Flower(c, t * 2.5f, 1 + 0.35f * MathF.Sin(t * MathF.PI * 0.8f), 1 - t, t));
        }
        anims.Add("flower.Collected", collected, 14, false);

        atlas.Add("world", "watering-can", Tile, Tile, new Vector2(0.5f, 0.5f), (c, _) => WateringCan(c));
        atlas.Add("world", "obstacle.thorns", Tile, Tile, new Vector2(0.5f, 0.5f), (c, r) => Thorns(c, r));
    }

    // --- clouds -----------------------------------------------------------------------------

    private static (float left, float right) Span(string part, float inset) => part switch
    {
        "left" => (inset, 3f),
        "right" => (-2f, 1 - inset),
        "single" => (inset, 1 - inset),
        _ => (-2f, 3f),
    };

    private static Shape CloudSilhouette(string part)
    {
        var (l, r) = Span(part, 0.06f);
        var shapes = new List<Shape> { Shape.RoundRect(l, 0.18f, r - l, 0.4f, 0.2f) };
        // Puffs repeat every half unit so neighbouring tiles meet without a seam; big and small
        // alternate so the top reads as a cloud, not a wavy slab.
        for (var k = -4; k <= 6; k++)
        {
            var x = k * 0.5f + 0.25f;
            if (x - 0.12f < l || x + 0.12f > r) continue;
            shapes.Add(Shape.Circle(x, 0.6f, 0.3f));
            shapes.Add(Shape.Circle(x + 0.05f, 0.22f, 0.14f));
        }
        for (var k = -4; k <= 6; k++)
        {
            var x = k * 0.5f;
            if (x - 0.1f < l || x + 0.1f > r) continue;
            shapes.Add(Shape.Circle(x, 0.55f, 0.2f));
        }
        return Shape.Blend(0.05f, shapes.ToArray());
    }

    private static void CloudTile(Canvas c, string part)
    {
        var cloud = CloudSilhouette(part);
        c.Body(cloud, Palette.Cloud, 0.9f, 0f, rimPx: 9, shadowColor: Palette.CloudShade);
        // A second, softer band of shade gives the cloud its belly.
        c.Fill(Shape.RoundRect(-2, -1, 5, 1.3f, 0.1f).Within(cloud.Grow(-0.02f)), Palette.CloudShade, 0.35f);
        var (l, r) = Span(part, 0.06f);
        for (var k = -4; k <= 6; k++)
        {
            var x = k * 0.5f + 0.25f;
            if (x - 0.12f < l || x + 0.12f > r) continue;
            // A soft crease under each big puff shows the lobes.
            var crease = Shape.Circle(x, 0.6f, 0.3f).Minus(Shape.Circle(x - 0.03f, 0.66f, 0.3f)).Within(Shape.RoundRect(x - 0.3f, 0.3f, 0.6f, 0.3f, 0));
            c.Fill(crease.Within(cloud.Grow(-0.04f)), Palette.CloudShade, 0.55f);
            c.Soft(Shape.Ellipse(x - 0.08f, 0.76f, 0.08f, 0.04f), Palette.White, 1.5f, 0.9f);
        }
    }

    // --- ground -------------------------------------------------------------------------------

    private static Shape GroundSilhouette(string part, float bottom)
    {
        var (l, r) = Span(part, 0.04f);
        return Shape.RoundRect(l, -bottom - 1, r - l, 1.92f + bottom, part == "mid" ? 0.01f : 0.14f);
    }

    private static void GroundTile(Canvas c, string part)
    {
        var block = GroundSilhouette(part, 0.2f);
        c.Body(block, Palette.Brown, 0.45f, 0.1f, rimPx: 7);
        Pebbles(c, part, 0.05f, 0.55f);
        var (l, r) = Span(part, 0.04f);
        // Grass lip: a band with scallops hanging over the dirt.
        var lip = new List<Shape> { Shape.RoundRect(l - 0.02f, 0.66f, r - l + 0.04f, 0.3f, part == "mid" ? 0.01f : 0.14f) };
        for (var k = -8; k <= 12; k++)
        {
            var x = k * 0.25f + 0.125f;
            if (x < l + 0.02f || x > r - 0.02f) continue;
            lip.Add(Shape.Circle(x, 0.66f, k % 2 == 0 ? 0.1f : 0.075f));
        }
        var grass = Shape.Blend(0.04f, lip.ToArray());
        c.Body(grass, Palette.Green, 0.5f, 0.45f, rimPx: 6, shadowColor: Palette.GreenDeep);
        for (var k = -4; k <= 8; k++)
        {
            var x = k * 0.25f + 0.06f;
            if (x < l + 0.06f || x > r - 0.06f) continue;
            var blade = Shape.Curve(new Vector2(x, 0.9f), new Vector2(x + 0.02f, 0.98f), new Vector2(x + 0.06f, 1.0f), 0.025f, 0.008f);
            c.Fill(blade, Palette.Green.Tint(0.35f));
        }
    }

    private static void GroundFill(Canvas c)
    {
        c.Body(Shape.RoundRect(-2, -1, 5, 3, 0.01f), Palette.Brown.Shade(0.12f), 0.3f, 0, outline: false);
        Pebbles(c, "fill", 0.05f, 0.95f);
    }

    private static void Pebbles(Canvas c, string part, float y0, float y1)
    {
        // Fixed spots inside the tile (never across an edge), so repeated tiles still line up.
        var spots = new (float x, float y, float rx, float ry)[] { (0.22f, 0.35f, 0.07f, 0.045f), (0.68f, 0.18f, 0.09f, 0.05f), (0.5f, 0.5f, 0.05f, 0.035f), (0.84f, 0.42f, 0.045f, 0.03f), (0.3f, 0.8f, 0.06f, 0.04f), (0.75f, 0.72f, 0.05f, 0.035f) };
        var (l, r) = Span(part == "fill" ? "mid" : part, 0.04f);
        foreach (var (x, y, rx, ry) in spots)
        {
            if (y < y0 || y > y1 || x - rx < l + 0.05f || x + rx > r - 0.05f) continue;
            c.Body(Shape.Ellipse(x, y, rx, ry), Palette.BrownDark.Tint(0.15f), 0.4f, 0.3f, outline: false, rimPx: 2);
        }
        c.Fill(Shape.Curve(new Vector2(0.1f, y0 + 0.1f), new Vector2(0.3f, y0 + 0.2f), new Vector2(0.45f, y0 + 0.08f), 0.012f, 0.008f).Within(Shape.RoundRect(l + 0.05f, -2, r - l - 0.1f, 5, 0)), Palette.BrownDark, 0.6f);
    }

    // --- dressing ---------------------------------------------------------------------------------

    private static Shape Frond(Vector2 root, float angle, float length, float width)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var side = new Vector2(-dir.Y, dir.X);
        return Shape.SmoothPolygon([root, root + dir * length * 0.4f + side * width, root + dir * length, root + dir * length * 0.4f - side * width]);
    }

    private static void Fern(Canvas c, Random r)
    {
        for (var i = 0; i < 5; i++)
        {
            var a = MathF.PI * (0.2f + 0.15f * i) + (r.NextSingle() - 0.5f) * 0.1f;
            var length = i == 2 ? 0.62f : 0.45f + 0.08f * (i % 2);
            c.Body(Frond(new Vector2(0.5f, 0.02f), a, length, 0.085f), i % 2 == 0 ? Palette.GreenDeep : Palette.GreenDeep.Tint(0.15f), 0.4f, 0.35f, rimPx: 3);
        }
    }

    private static void Tuft(Canvas c, Random r)
    {
        for (var i = 0; i < 5; i++)
        {
            var x = 0.36f + i * 0.07f;
            var lean = (i - 2) * 0.06f + (r.NextSingle() - 0.5f) * 0.04f;
            var top = 0.22f + 0.1f * (1 - MathF.Abs(i - 2) / 2f) + r.NextSingle() * 0.04f;
            c.Body(Shape.Curve(new Vector2(x, 0), new Vector2(x + lean * 0.3f, top * 0.6f), new Vector2(x + lean, top), 0.03f, 0.008f), Palette.Green.Shade(0.05f), 0.35f, 0.3f, rimPx: 2);
        }
    }

    private static void Rock(Canvas c)
    {
        var rock = Shape.Blend(0.05f, Shape.Ellipse(0.46f, 0.06f, 0.2f, 0.15f), Shape.Ellipse(0.62f, 0.04f, 0.13f, 0.1f));
        c.Body(rock, Rgba.Hex(0x9C8F99), 0.45f, 0.4f, rimPx: 4);
    }

    private static void Cloudlet(Canvas c)
    {
        var cloud = Shape.Blend(0.06f, Shape.Circle(0.34f, 0.5f, 0.13f), Shape.Circle(0.52f, 0.56f, 0.17f), Shape.Circle(0.68f, 0.5f, 0.12f), Shape.RoundRect(0.22f, 0.4f, 0.58f, 0.14f, 0.07f));
        c.Body(cloud, Palette.Cloud, 0.9f, 0f, rimPx: 5, shadowColor: Palette.CloudShade);
    }

    private static void Bird(Canvas c)
    {
        // A far gull: two bent strokes.
        c.Fill(Shape.Curve(new Vector2(0.3f, 0.56f), new Vector2(0.4f, 0.62f), new Vector2(0.5f, 0.5f), 0.012f, 0.022f), Palette.Ink, 0.75f);
        c.Fill(Shape.Curve(new Vector2(0.7f, 0.56f), new Vector2(0.6f, 0.62f), new Vector2(0.5f, 0.5f), 0.012f, 0.022f), Palette.Ink, 0.75f);
    }

    private const int ShadowHeight = 80;
    // The shadow cell's centre sits half a unit above the picture's bottom; the platform's bottom edge one unit up.
    private const float ShadowPivotY = 0.5f * Tile / ShadowHeight;
    private static readonly Rgba ShadowColor = Rgba.Hex(0x2A1A4A);

    private static void CloudShadow(Canvas c, string part)
    {
        // The end puffs bulge past the cloud's own ends; the shadow keeps inside its picture.
        var (l, r) = Span(part, 0.14f);
        c.Soft(CloudSilhouette(part).Grow(-0.04f).Within(Shape.RoundRect(l, -1, r - l, 3, 0)), ShadowColor, 6, 0.3f);
    }

    private static void GroundShadow(Canvas c, string part)
    {
        // The block's underside, dropped 0.3 below the platform's bottom edge (at y 1 here).
        var (l, r) = Span(part, 0.18f);
        c.Soft(Shape.RoundRect(l, 0.7f, r - l, 2f, part == "mid" ? 0.01f : 0.12f), ShadowColor, 10, 0.32f);
    }

    // --- pickups and hazards ----------------------------------------------------------------------

    private static void Flower(Canvas c, float sway, float scale, float alpha, float burst)
    {
        var basePt = new Vector2(0.5f, 0.12f);
        // Growing, the head sways on its stem; collected, it leaves the stem, rises and spins in place.
        var head = burst == 0 ? basePt + new Vector2(MathF.Sin(sway), MathF.Cos(sway)) * 0.4f : new Vector2(0.5f, 0.52f + 0.12f * burst);
        Shape S(Shape s) => s;
        if (alpha > 0.05f)
        {
            if (burst == 0)
            {
                c.Body(Shape.Curve(basePt, basePt + new Vector2(0, 0.2f), head, 0.03f, 0.025f), Palette.GreenDeep, 0.3f, 0.2f);
                c.Body(Shape.SmoothPolygon([basePt + new Vector2(0.01f, 0.12f), basePt + new Vector2(0.12f, 0.2f), basePt + new Vector2(0.2f, 0.18f), basePt + new Vector2(0.1f, 0.1f)]), Palette.Green, 0.4f, 0.3f);
            }
            var petals = new List<Shape>();
            for (var i = 0; i < 5; i++)
            {
                var a = MathF.Tau * i / 5 + sway * 2 + MathF.PI / 2;
                var at = head + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.125f * scale;
                petals.Add(Shape.Circle(at.X, at.Y, 0.095f * scale));
            }
            c.Body(S(Shape.Union(petals.ToArray())), Palette.Petal, 0.4f, 0.35f, rimPx: 4);
            c.Body(Shape.Circle(head.X, head.Y, 0.08f * scale), Palette.Yellow, 0.35f, 0.4f, rimPx: 3);
            c.Fill(Shape.Circle(head.X - 0.028f * scale, head.Y + 0.01f, 0.013f * scale), Palette.Ink);
            c.Fill(Shape.Circle(head.X + 0.028f * scale, head.Y + 0.01f, 0.013f * scale), Palette.Ink);
            c.Fill(Shape.Curve(head + new Vector2(-0.025f, -0.025f) * scale, head + new Vector2(0, -0.045f) * scale, head + new Vector2(0.025f, -0.025f) * scale, 0.008f, 0.008f), Palette.Ink);
            if (alpha < 1) c.Fade(alpha);
        }
        if (burst > 0)
        {
            for (var i = 0; i < 6; i++)
            {
                var a = MathF.Tau * i / 6 + 0.3f;
                var at = head + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (0.1f + 0.28f * burst);
                EffectArt.Star(c, at, 0.1f * (1 - burst * 0.4f), i % 2 == 0 ? Palette.Yellow : Palette.White, 1 - burst * 0.5f);
            }
        }
    }

    private static void WateringCan(Canvas c)
    {
        var body = Shape.RoundRect(0.22f, 0.2f, 0.46f, 0.42f, 0.12f);
        c.Body(Shape.Polyline([new Vector2(0.6f, 0.38f), new Vector2(0.8f, 0.55f), new Vector2(0.9f, 0.68f)], 0.045f, 0.035f), Palette.Teal.Shade(0.15f), 0.3f, 0.3f);
        c.Body(Shape.Ellipse(0.9f, 0.7f, 0.07f, 0.045f).Rotated(0.6f, new Vector2(0.9f, 0.7f)), Palette.Teal.Shade(0.15f), 0.3f, 0.3f);
        c.Line(Shape.Circle(0.36f, 0.64f, 0.17f).Within(Shape.RoundRect(0, 0.6f, 1, 0.5f, 0)), 6);
        c.Line(Shape.Circle(0.36f, 0.64f, 0.17f).Within(Shape.RoundRect(0, 0.6f, 1, 0.5f, 0)), 2.5f, Palette.Teal.Tint(0.3f));
        c.Body(body, Palette.Teal, 0.45f, 0.4f);
        c.Body(Shape.Circle(0.45f, 0.41f, 0.08f), Palette.Yellow, 0.3f, 0.3f, rimPx: 3);
    }

    private static void Thorns(Canvas c, Random rng)
    {
        var bush = Shape.Blend(0.06f, Shape.Circle(0.3f, 0.3f, 0.2f), Shape.Circle(0.55f, 0.38f, 0.24f), Shape.Circle(0.75f, 0.28f, 0.18f));
        for (var i = 0; i < 9; i++)
        {
            var a = MathF.PI * (0.05f + 0.9f * i / 8f) + (rng.NextSingle() - 0.5f) * 0.2f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var b0 = new Vector2(0.52f, 0.3f) + dir * new Vector2(0.34f, 0.22f);
            var tip = b0 + dir * 0.2f;
            var side = new Vector2(-dir.Y, dir.X) * 0.06f;
            c.Body(Shape.Polygon(b0 - side, tip, b0 + side), Palette.Purple.Shade(0.35f), 0.3f, 0.3f, rimPx: 2);
        }
        c.Body(bush, Palette.Purple.Shade(0.45f), 0.45f, 0.4f, lightColor: Palette.Purple);
        c.Fill(Shape.Ellipse(0.6f, 0.36f, 0.035f, 0.05f), Palette.EyeGlow);
        c.Fill(Shape.Ellipse(0.71f, 0.35f, 0.03f, 0.045f), Palette.EyeGlow);
    }
}
