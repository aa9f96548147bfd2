using System.Numerics;

namespace Brackenleap.Content.Art;

/// <summary>
/// The chasing darkness: a heaving mound of black chitin and bristles on too many legs, a cluster
/// of hot red eyes in front and smoke trailing behind. It must read as danger at a glance, so it is
/// the only thing in the game with near-black fills and glowing colour. Cell 5 x 6 units, pivot in
/// the middle, feet 0.3 units above the cell's bottom edge, facing right (toward the runner).
/// </summary>
internal static class ChaserArt
{
    private const int W = 240, H = 288, Ppu = 48;
    private const float CenterX = 2.3f, CenterY = 2.9f;

    private readonly record struct Frame(float Phase, float Grow, float Eye, float Gait, bool Laser);

    public static void Register(AtlasBuilder atlas, AnimationTable anims)
    {
        Add(atlas, anims, "idle", 6, true, Enumerable.Range(0, 4).Select(i => new Frame(i / 4f, 1, 0.6f, 0, false)));
        // Hustle, Run and Sprint share the crawl but step faster and burn brighter.
        var crawl = Enumerable.Range(0, 6).Select(i => new Frame(i / 6f, 1, 0.8f, 1, false)).ToArray();
        var names = Add(atlas, anims, "crawl", 8, true, crawl);
        anims.Add("Chaser.Hustle", names, 8, true);
        anims.Add("Chaser.Run", names, 11, true);
        anims.Add("Chaser.Sprint", names, 16, true);
        Add(atlas, anims, "respawn", 8, false, Enumerable.Range(0, 4).Select(i => new Frame(i / 4f, 0.4f + 0.6f * (i / 3f), 0.3f + 0.7f * i / 3f, 0, false)));
        Add(atlas, anims, "laser", 12, true, Enumerable.Range(0, 3).Select(i => new Frame(i / 3f, 1, 1.4f, 0, true)));
        anims.Add("Chaser.Respawn", Enumerable.Range(0, 4).Select(i => $"Chaser.respawn.{i}").ToArray(), 8, false);
        anims.Add("Chaser.doLaserSweep", Enumerable.Range(0, 3).Select(i => $"Chaser.laser.{i}").ToArray(), 12, true);

        for (var i = 0; i < 4; i++)
        {
            var k = i;
            atlas.Add("characters", $"Chaser.beam.{i}", 384, 48, new Vector2(0, 0.5f), (c, _) => Beam(c, k));
        }
        anims.Add("Chaser.beam", Enumerable.Range(0, 4).Select(i => $"Chaser.beam.{i}").ToArray(), 16, true);
    }

    private static string[] Add(AtlasBuilder atlas, AnimationTable anims, string state, float fps, bool loop, IEnumerable<Frame> frames)
    {
        var list = frames.ToArray();
        var names = new string[list.Length];
        for (var i = 0; i < list.Length; i++)
        {
            var f = list[i];
            names[i] = $"Chaser.{state}.{i}";
            atlas.Add("characters", names[i], W, H, new Vector2(0.5f, 0.5f), (c, _) => Draw(c, f), Ppu);
        }
        anims.Add($"Chaser.{state}", names, fps, loop);
        return names;
    }

    private static void Draw(Canvas c, Frame f)
    {
        // A fixed layout for every frame (same seed), then animated by phase: the mass keeps its identity.
        var rng = new Random(917);
        var t = f.Phase * MathF.Tau;
        var g = f.Grow;
        var center = new Vector2(CenterX, 0.3f + (CenterY - 0.3f) * g);
        Vector2 P(float x, float y) => new(CenterX + (x - CenterX) * g, 0.3f + (y - 0.3f) * g);

        // Smoke trailing behind, drawn first so the body sits in it.
        for (var i = 0; i < 7; i++)
        {
            var a = MathF.PI * (0.55f + i * 0.13f);
            var wob = MathF.Sin(t + i * 1.7f) * 0.15f;
            var r = (0.4f + rng.NextSingle() * 0.35f) * g;
            var at = center + new Vector2(MathF.Cos(a), MathF.Sin(a) * 1.1f) * (1.6f + wob) * g + new Vector2(-0.35f * g, 0);
            c.Soft(Shape.Circle(at.X, at.Y, r), Palette.Darkness.WithAlpha(0.45f + 0.1f * (i % 3)), 8 * g + 2);
        }

        // Legs: three pairs, alternate tripods swing when crawling.
        var legColor = Palette.Darkness.Tint(0.08f);
        for (var i = 0; i < 6; i++)
        {
            var side = i % 2 == 0 ? 1f : -1f;
            var order = i / 2;
            var swing = f.Gait * MathF.Sin(t + (i % 2 == 0 ? 0 : MathF.PI) + order * 0.6f);
            var lift = f.Gait * MathF.Max(0, MathF.Cos(t + (i % 2 == 0 ? 0 : MathF.PI) + order * 0.6f)) * 0.25f;
            var hip = P(1.6f + order * 0.75f, 1.9f + side * 0.05f);
            var foot = P(0.7f + order * 1.25f + swing * 0.35f + (side < 0 ? 0.25f : 0), 0.32f + lift);
            var knee = P((hip.X + foot.X) / 2 + 0.15f - order * 0.15f, 2.5f + order * 0.1f + lift);
            var leg = Shape.Polyline([hip, knee, foot], 0.13f * g, 0.035f * g);
            c.Body(leg, side < 0 ? legColor.Shade(0.3f) : legColor, 0f, 0.5f, rimPx: 3, lightColor: Palette.DarknessRim);
            c.Fill(Shape.Circle(knee.X, knee.Y, 0.07f * g), Palette.DarknessRim, 0.6f);
        }

        // The mound: a smooth clump of lumps that breathes.
        var lumps = new List<Shape>();
        for (var i = 0; i < 9; i++)
        {
            var a = MathF.PI * (0.05f + 0.9f * i / 8f);
            var breathe = 1 + 0.05f * MathF.Sin(t * 2 + i);
            var rr = 1.2f + rng.NextSingle() * 0.35f;
            var at = new Vector2(CenterX + MathF.Cos(a) * 1.1f, 2.2f + MathF.Sin(a) * 0.95f);
            lumps.Add(Shape.Circle(P(at.X, at.Y).X, P(at.X, at.Y).Y, (0.55f + rng.NextSingle() * 0.25f) * breathe * g * rr * 0.75f));
        }
        lumps.Add(Shape.Ellipse(center.X, P(0, 2.3f).Y, 1.5f * g, 1.05f * g));
        var mound = Shape.Blend(0.3f * g, lumps.ToArray());

        // Bristles around the rim: the insect part of the mass.
        for (var i = 0; i < 26; i++)
        {
            var a = MathF.PI * (-0.05f + 1.1f * i / 25f) + 0.04f * MathF.Sin(t + i);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var baseR = 1.45f + 0.15f * MathF.Sin(i * 2.3f);
            var b0 = P(CenterX, 2.3f) + dir * baseR * g * new Vector2(1.1f, 0.95f);
            var len = (0.35f + 0.25f * ((i * 7) % 5) / 4f) * g;
            var tip = b0 + (dir + new Vector2(-0.5f, 0.1f)) * len;
            c.Body(Shape.Curve(b0 - dir * 0.2f * g, b0 + dir * len * 0.5f, tip, 0.09f * g, 0.015f * g, 4), Palette.Darkness, 0f, 0.5f, rimPx: 2, lightColor: Palette.DarknessRim);
        }

        // A violet aura keeps the dark mass apart from dark backgrounds (the night forest).
        c.Soft(mound, Palette.DarknessRim, 9 * g + 2, 0.45f);
        c.Body(mound, Palette.Darkness, 0.5f, 0.85f, rimPx: 8, lightColor: Palette.DarknessRim, shadowColor: Rgba.Hex(0x07030C));
        // Shell plates catch a little violet light.
        for (var i = 0; i < 4; i++)
        {
            var px = 1.35f + i * 0.5f;
            var plate = Shape.Curve(P(px, 3.2f - i * 0.05f), P(px + 0.3f, 3.55f - i * 0.02f), P(px + 0.6f, 3.2f), 0.05f * g, 0.02f * g);
            c.Fill(plate, Palette.DarknessRim, 0.55f);
        }

        // Antennae.
        for (var i = 0; i < 2; i++)
        {
            var root = P(3.0f + i * 0.25f, 3.15f);
            var sway = MathF.Sin(t + i) * 0.2f;
            var tip = P(3.9f + i * 0.3f + sway, 4.7f - i * 0.3f);
            c.Body(Shape.Curve(root, P(3.2f + i * 0.4f, 4.4f + sway), tip, 0.05f * g, 0.02f * g), Palette.Darkness, 0.2f, 0.6f, lightColor: Palette.DarknessRim);
        }

        // Mandibles under the eyes.
        var jaw = 0.12f * MathF.Sin(t * 2) + (f.Laser ? 0.25f : 0);
        for (var s = -1; s <= 1; s += 2)
        {
            var root = P(3.45f, 1.75f + s * 0.12f);
            var tip = P(4.15f, 1.6f + s * (0.2f + jaw));
            c.Body(Shape.Curve(root, P(4.0f, 1.72f + s * (0.45f + jaw)), tip, 0.11f * g, 0.02f * g), Palette.Darkness.Tint(0.05f), 0.3f, 0.6f, lightColor: Palette.DarknessRim);
        }

        // The eyes: a cluster, biggest in front, glowing.
        var eyes = new (float x, float y, float r)[] { (3.25f, 2.55f, 0.2f), (3.62f, 2.35f, 0.17f), (2.9f, 2.85f, 0.13f), (3.35f, 2.95f, 0.12f), (3.7f, 2.75f, 0.1f), (2.85f, 2.35f, 0.1f), (3.0f, 2.05f, 0.08f) };
        var flicker = 1 + 0.12f * MathF.Sin(t * 3);
        foreach (var (x, y, r) in eyes)
        {
            var at = P(x, y); var rr = r * g;
            c.Soft(Shape.Circle(at.X, at.Y, rr * 1.4f), Palette.EyeGlow, 10 * g, 0.45f * f.Eye * flicker);
            c.Fill(Shape.Ellipse(at.X, at.Y, rr, rr * 0.8f), Paint.Radial(at + new Vector2(0.02f, 0.02f) * g, rr, f.Laser ? Palette.White : Palette.EyeHot, Palette.EyeGlow));
            c.Fill(Shape.Ellipse(at.X + rr * 0.25f, at.Y, rr * 0.35f, rr * 0.55f), f.Laser ? Palette.EyeHot : Rgba.Hex(0x4A0712), 0.9f);
            c.Fill(Shape.Circle(at.X - rr * 0.35f, at.Y + rr * 0.35f, rr * 0.22f), Palette.White, 0.9f);
        }
        if (g < 1) c.Fade(0.35f + 0.65f * g);
    }

    private static void Beam(Canvas c, int frame)
    {
        var wob = 0.04f * MathF.Sin(frame * MathF.PI / 2);
        var beam = Shape.Capsule(0.1f, 0.375f, 5.9f, 0.375f, 0.16f + wob);
        c.Soft(beam, Palette.EyeGlow, 9, 0.7f);
        c.Fill(beam.Grow(-0.06f), Paint.Linear(new Vector2(0, 0), Palette.EyeHot, new Vector2(6, 0), Palette.EyeGlow));
        c.Fill(Shape.Capsule(0.1f, 0.375f, 5.8f, 0.375f, 0.04f), Palette.White, 0.9f);
    }
}
