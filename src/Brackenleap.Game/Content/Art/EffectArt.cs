/*
 * Queues the game's particles and effect animations for the "world" atlas. Register adds the
 * particles as single pictures and sends the rest through Frames, which draws one effect several
 * times with t moving from 0 towards 1 and records the frames as an animation. An effect's look
 * depends on t alone: where it needs randomness it uses fixed seeds, so its pieces stay
 * recognisable from frame to frame. Puff, Star, Drop and Debris are the shared pieces, and those
 * that change the canvas's outline settings set them again before returning.
 */
using System.Numerics;

namespace Brackenleap.Content.Art;

/// <summary>
/// Particles and one-shot effects: dust, explosions, bursts, water, and the four trails. Effects
/// use the outline sparingly (only on dust puffs and debris) so they read as light, not as objects.
/// </summary>
internal static class EffectArt
{
    private static readonly Rgba Dust = Rgba.Hex(0xFFF4E6);

    public static void Register(AtlasBuilder atlas, AnimationTable anims)
    {
        // Drawing coordinates are in units of 64 pixels, so a 32-pixel cell is 0.5 wide with its
        // middle at 0.25; changing a cell's size means changing the centre passed with it.
        atlas.Add("world", "particle.puff", 32, 32, new Vector2(0.5f, 0.5f), (c, _) => Puff(c, new Vector2(0.25f, 0.25f), 0.2f, Dust, 1));
        atlas.Add("world", "particle.smoke", 40, 40, new Vector2(0.5f, 0.5f), (c, _) => c.Soft(Shape.Blend(0.1f, Shape.Circle(0.25f, 0.3f, 0.13f), Shape.Circle(0.38f, 0.3f, 0.1f), Shape.Circle(0.3f, 0.4f, 0.1f)), Rgba.Hex(0x6C5A80), 4, 0.8f));
        atlas.Add("world", "particle.spark", 24, 24, new Vector2(0.5f, 0.5f), (c, _) => Star(c, new Vector2(0.1875f, 0.1875f), 0.16f, Palette.Yellow, 1));
        atlas.Add("world", "particle.petal", 20, 20, new Vector2(0.5f, 0.5f), (c, _) => c.Body(Shape.Ellipse(0.156f, 0.156f, 0.1f, 0.06f).Rotated(0.6f, new Vector2(0.156f, 0.156f)), Palette.Petal, 0.4f, 0.4f, rimPx: 2, outline: false));
        atlas.Add("world", "particle.drop", 16, 24, new Vector2(0.5f, 0.5f), (c, _) => Drop(c, new Vector2(0.125f, 0.15f), 0.08f));
        atlas.Add("world", "particle.debris", 20, 20, new Vector2(0.5f, 0.5f), (c, r) => Debris(c, new Vector2(0.156f, 0.156f), 0.09f, r));
        atlas.Add("world", "particle.ember", 16, 16, new Vector2(0.5f, 0.5f), (c, _) => c.Soft(Shape.Circle(0.125f, 0.125f, 0.04f), Palette.Orange.Tint(0.3f), 3));

        Frames(atlas, anims, "fx.dust.double", 6, 14, 96, 64, (c, t) => Ring(c, t, Dust, false));
        Frames(atlas, anims, "fx.dust.triple", 6, 14, 96, 64, (c, t) => Ring(c, t, Palette.Yellow.Tint(0.55f), true));
        Frames(atlas, anims, "fx.dust.land", 5, 14, 128, 48, LandDust);
        Frames(atlas, anims, "fx.explosion", 8, 16, 128, 128, Explosion);
        Frames(atlas, anims, "fx.burst.flower", 6, 16, 96, 96, FlowerBurst);
        Frames(atlas, anims, "fx.water.pour", 4, 12, 48, 96, WaterPour, loop: true);
        Frames(atlas, anims, "fx.water.splash", 5, 14, 64, 48, WaterSplash);

        // Trails stream to the left of a runner moving right; the pivot is their right end.
        Frames(atlas, anims, "trail.Blaze", 4, 14, 128, 64, Blaze, loop: true, pivot: new Vector2(1, 0.5f));
        Frames(atlas, anims, "trail.Woosh", 4, 14, 128, 64, Woosh, loop: true, pivot: new Vector2(1, 0.5f));
        Frames(atlas, anims, "trail.Tri-Color", 4, 12, 128, 64, TriColor, loop: true, pivot: new Vector2(1, 0.5f));
        Frames(atlas, anims, "trail.Ghost", 4, 10, 128, 64, Ghost, loop: true, pivot: new Vector2(1, 0.5f));
    }

    private static void Frames(AtlasBuilder atlas, AnimationTable anims, string name, int count, float fps, int w, int h, Action<Canvas, float> draw, bool loop = false, Vector2? pivot = null)
    {
        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            // A loop stops one step short of 1, because t = 1 would look like t = 0 and show
            // twice: four frames give 0, 0.25, 0.5 and 0.75. A one-shot has to reach its end, so
            // six frames run 0, 0.2 and on to 1. It needs at least two frames, since a count of 1
            // would divide zero by zero.
            var t = loop ? i / (float)count : i / (float)(count - 1);
            names[i] = $"{name}.{i}";
            atlas.Add("world", names[i], w, h, pivot ?? new Vector2(0.5f, 0.5f), (c, _) => draw(c, t));
        }
        anims.Add(name, names, fps, loop);
    }

    internal static void Star(Canvas c, Vector2 at, float r, Rgba color, float alpha)
    {
        var pts = new Vector2[8];
        for (var i = 0; i < 8; i++)
        {
            var a = MathF.Tau * i / 8 + MathF.PI / 2;
            // Eight points, alternately far and near, make a four-pointed star; the quarter turn
            // added above puts one tip straight up.
            var rr = i % 2 == 0 ? r : r * 0.32f;
            pts[i] = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        var star = Shape.Polygon(pts);
        // The glow's width is in pixels, so r is multiplied by the canvas scale to grow with the
        // star.
        c.Soft(Shape.Circle(at.X, at.Y, r * 0.4f), color, r * c.Scale * 0.6f, 0.5f * alpha);
        c.Fill(star, color, alpha);
        c.Fill(Shape.Circle(at.X, at.Y, r * 0.18f), Palette.White, alpha);
    }

    private static void Puff(Canvas c, Vector2 at, float r, Rgba color, float alpha)
    {
        if (r <= 0.005f || alpha <= 0.02f) return;
        var puff = Shape.Blend(r * 0.3f, Shape.Circle(at.X, at.Y, r * 0.8f), Shape.Circle(at.X + r * 0.5f, at.Y - r * 0.15f, r * 0.6f), Shape.Circle(at.X - r * 0.45f, at.Y - r * 0.2f, r * 0.55f));
        // Outline settings stay on the canvas after the call, so both are set again below: the
        // colour to what it was, the width to the Palette default.
        var old = c.OutlineColor;
        c.OutlineColor = Palette.Outline.WithAlpha(0.55f * alpha);
        c.OutlinePx = 2.2f;
        c.Body(puff, color.WithAlpha(alpha), 0.5f, 0.3f, shadowColor: color.Shade(0.45f));
        c.OutlineColor = old;
        c.OutlinePx = Palette.OutlinePx;
    }

    private static void Ring(Canvas c, float t, Rgba color, bool sparkle)
    {
        var centre = new Vector2(0.75f, 0.45f);
        // Fast at first, then slowing: t = 0.2 already gives 0.36, and t = 0.5 gives 0.75.
        var ease = 1 - (1 - t) * (1 - t);
        for (var i = 0; i < 7; i++)
        {
            // Runs from just past pi to just short of two pi, the lower half of a circle, so the
            // puffs spread out and down from the centre.
            var a = MathF.PI * (1.05f + 0.9f * i / 6f);
            var at = centre + new Vector2(MathF.Cos(a) * (0.2f + 0.45f * ease), MathF.Sin(a) * (0.05f + 0.22f * ease) + 0.05f);
            Puff(c, at, 0.11f * (1 - t * 0.85f) + 0.02f, color, 1 - t * 0.8f);
        }
        if (sparkle)
            for (var i = 0; i < 4; i++)
                Star(c, centre + new Vector2(-0.45f + i * 0.3f, 0.15f + 0.3f * ease + (i % 2) * 0.1f), 0.07f * (1 - t * 0.7f), Palette.Yellow, 1 - t);
    }

    private static void LandDust(Canvas c, float t)
    {
        var ease = 1 - (1 - t) * (1 - t);
        for (var s = -1; s <= 1; s += 2)
            for (var i = 0; i < 3; i++)
            {
                // Mirrored about x = 1, the middle of the cell. The outer puffs are smaller,
                // travel further and rise less: at t = 1 the outermost is 0.85 out and has risen
                // 0.04, the innermost 0.45 out and 0.1.
                var at = new Vector2(1 + s * (0.15f + (0.3f + i * 0.2f) * ease), 0.14f + i * 0.02f + 0.1f * ease * (1 - i * 0.3f));
                Puff(c, at, (0.11f - i * 0.02f) * (1 - t * 0.8f), Dust, 1 - t * 0.75f);
            }
    }

    private static void Explosion(Canvas c, float t)
    {
        var centre = new Vector2(1, 1);
        // Seeded anew for each frame, so the lumps of fire keep their angles and relative sizes
        // while r grows. One more draw from rng would shift the lumps or puffs that come after it.
        var rng = new Random(31);
        // Debris first, so the fireball hides the pieces still inside it.
        for (var i = 0; i < 7; i++)
        {
            var a = MathF.Tau * i / 7 + 0.4f;
            var at = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (0.35f + 0.55f * t) - new Vector2(0, 0.3f * t * t);
            // The first frame shows no debris. Seeding with i gives each piece the same outline in
            // each frame.
            if (t > 0.1f) Debris(c, at, 0.065f * (1 - t * 0.4f), new Random(i));
        }
        if (t < 0.5f)
        {
            // Eight frames put t at sevenths: the first four, up to 0.43, are fire and the last
            // four, from 0.57, are smoke. k restarts for each half.
            var k = t / 0.5f;
            var r = 0.35f + 0.5f * k;
            var spikes = new Vector2[16];
            for (var i = 0; i < 16; i++)
            {
                var a = MathF.Tau * i / 16 + k * 0.3f;
                spikes[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * (i % 2 == 0 ? 1.45f : 0.8f);
            }
            c.Fill(Shape.Polygon(spikes), Palette.Yellow, 0.9f * (1 - k * 0.7f));
            var fire = new List<Shape>();
            for (var i = 0; i < 9; i++)
            {
                var a = MathF.Tau * i / 9 + rng.NextSingle() * 0.4f;
                var at = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.55f;
                fire.Add(Shape.Circle(at.X, at.Y, r * (0.35f + rng.NextSingle() * 0.15f)));
            }
            // The nine lumps sit in a ring, and this one fills the hole in the middle.
            fire.Add(Shape.Circle(centre.X, centre.Y, r * 0.6f));
            var ball = Shape.Blend(0.08f, fire.ToArray());
            c.Soft(Shape.Circle(centre.X, centre.Y, r), Palette.Orange, 12, 0.5f * (1 - k));
            c.Body(ball, Palette.Orange.Lerp(Palette.Red, k * 0.6f), 0.5f, 0.5f, lightColor: Palette.Yellow, shadowColor: Palette.Red.Shade(0.3f));
            c.Fill(ball.Grow(-r * 0.3f), Paint.Radial(centre, r * 0.7f, Palette.White, Palette.Yellow), 1 - k * 0.6f);
            if (t == 0) c.Fill(Shape.Circle(centre.X, centre.Y, 0.4f), Palette.White, 0.9f);
        }
        else
        {
            var k = (t - 0.5f) / 0.5f;
            for (var i = 0; i < 8; i++)
            {
                var a = MathF.Tau * i / 8 + rng.NextSingle() * 0.5f;
                // The added 0.3 is scaled with the spread, so the smoke climbs as it widens, from
                // 0.135 to 0.24 above the centre.
                var at = centre + new Vector2(MathF.Cos(a), MathF.Sin(a) + 0.3f) * (0.45f + 0.35f * k);
                Puff(c, at, 0.2f * (1 - k * 0.6f), Rgba.Hex(0x9C8CB0), 1 - k * 0.8f);
            }
        }
    }

    private static void Debris(Canvas c, Vector2 at, float r, Random rng)
    {
        var pts = new Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            // The jitter stays under 0.5 radians while the points are 1.26 apart, so they keep
            // their order and the outline cannot cross itself.
            var a = MathF.Tau * i / 5 + rng.NextSingle() * 0.5f;
            pts[i] = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * (0.7f + rng.NextSingle() * 0.4f);
        }
        var old = c.OutlinePx; c.OutlinePx = 2;
        c.Body(Shape.Polygon(pts), Palette.BrownDark.Tint(0.25f), 0.4f, 0.4f, rimPx: 2);
        c.OutlinePx = old;
    }

    private static void FlowerBurst(Canvas c, float t)
    {
        var centre = new Vector2(0.75f, 0.75f);
        var ease = 1 - (1 - t) * (1 - t);
        for (var i = 0; i < 8; i++)
        {
            var a = MathF.Tau * i / 8;
            var at = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (0.1f + 0.5f * ease);
            // Each petal starts with its long side pointing outward and has spun 3 radians by the
            // last frame.
            var petal = Shape.Ellipse(at.X, at.Y, 0.12f * (1 - t * 0.4f), 0.07f * (1 - t * 0.4f)).Rotated(a + t * 3, at);
            c.Body(petal, i % 2 == 0 ? Palette.Petal : Palette.Yellow, 0.3f, 0.4f, rimPx: 2);
        }
        // Fading works on what is already drawn, so the star comes after it and follows only its
        // own alpha.
        c.Fade(1 - t * 0.7f);
        Star(c, centre, 0.25f * (1 - t * 0.7f), Palette.White, 1 - t * 0.8f);
    }

    private static void Drop(Canvas c, Vector2 at, float r)
    {
        // A small circle 1.4 radii up, blended into the large one, pulls the top into a point.
        var drop = Shape.Blend(r * 0.5f, Shape.Circle(at.X, at.Y, r), Shape.Circle(at.X, at.Y + r * 1.4f, r * 0.15f));
        var old = c.OutlinePx; c.OutlinePx = 2;
        c.Body(drop, Palette.Blue, 0.4f, 0.3f, rimPx: 2);
        c.OutlinePx = old;
        c.Fill(Shape.Circle(at.X - r * 0.35f, at.Y + r * 0.2f, r * 0.25f), Palette.White, 0.9f);
    }

    private static void WaterPour(Canvas c, float t)
    {
        for (var i = 0; i < 5; i++)
        {
            // Each drop falls from 1.4 to 0.1 and wraps to the top. Drop 4 at t = 0.5 has gone 0.8
            // + 0.5 = 1.3, which wraps to 0.3, a height of 1.01. Its x and size depend on i alone,
            // so it falls straight.
            var y = 1.4f - ((i / 5f + t) % 1f) * 1.3f;
            var x = 0.375f + MathF.Sin(i * 2.1f) * 0.08f;
            Drop(c, new Vector2(x, y), 0.05f + 0.015f * (i % 2));
        }
    }

    private static void WaterSplash(Canvas c, float t)
    {
        for (var i = 0; i < 5; i++)
        {
            var a = MathF.PI * (0.15f + 0.7f * i / 4f);
            // A thrown arc: the rise grows with t and the fall with its square. The middle drop is
            // 0.15 up at t = 0.5 and back to 0.1 at t = 1.
            var at = new Vector2(0.5f, 0.1f) + new Vector2(MathF.Cos(a) * 0.35f * t, MathF.Sin(a) * 0.5f * t - 0.4f * t * t);
            Drop(c, at, 0.05f * (1 - t * 0.5f));
        }
        c.Fade(1 - t * 0.7f);
    }

    /// <summary>
    /// Clear at x = 0 and full at x = 2, so it suits only a cell 2 units wide, as the 128-pixel
    /// trails are.
    /// </summary>
    private static Paint FadeLeft(Rgba color) => Paint.Linear(new Vector2(0, 0), color.WithAlpha(0), new Vector2(2, 0), color);

    private static void Blaze(Canvas c, float t)
    {
        var ph = t * MathF.Tau;
        Rgba[] colors = [Palette.Red, Palette.Orange, Palette.Yellow, Palette.White];
        for (var layer = 0; layer < 4; layer++)
        {
            // Each layer is thinner and shorter than the one beneath, from red at 1.75 long to
            // white at 0.85, which leaves the hottest colour as a core.
            var w = 0.3f - layer * 0.065f;
            var pts = new List<Vector2>();
            for (var i = 0; i <= 8; i++)
            {
                var x = 1.95f - i * (1.75f - layer * 0.3f) / 8;
                // The factor i / 8 holds the flame still at the runner's end and lets the tail
                // sway most.
                pts.Add(new Vector2(x, 0.5f + 0.08f * MathF.Sin(ph + i * 1.1f + layer) * i / 8));
            }
            var flame = Shape.Polyline(pts, w, 0.01f);
            if (layer == 0) c.Soft(flame, FadeLeft(Palette.Orange), 8, 0.5f);
            c.Fill(flame, FadeLeft(colors[layer]));
        }
        for (var i = 0; i < 4; i++)
        {
            // Sparks slide from 1.6 to 0.1 and wrap. Their alpha works out as x / 1.6, so they are
            // almost gone before they jump back.
            var x = 1.6f - ((i * 0.27f + t) % 1f) * 1.5f;
            c.Soft(Shape.Circle(x, 0.5f + 0.25f * MathF.Sin(i * 2.3f + ph), 0.03f), Palette.Yellow, 3, 1 - (1.6f - x) / 1.6f);
        }
    }

    private static void Woosh(Canvas c, float t)
    {
        var ph = t * MathF.Tau;
        for (var i = 0; i < 3; i++)
        {
            var y = 0.3f + i * 0.2f;
            // One full sine per loop, so the streaks pulse between 0.8 and 1.6 long without a jump
            // at the seam.
            var len = 1.2f + 0.4f * MathF.Sin(ph + i * 2);
            var a = new Vector2(1.95f - i * 0.1f, y);
            var b = new Vector2(a.X - len, y + 0.06f * MathF.Sin(ph + i));
            var streak = Shape.Curve(a, (a + b) / 2 + new Vector2(0, 0.07f), b, 0.05f, 0.01f);
            c.Soft(streak, FadeLeft(Palette.Blue.Tint(0.3f)), 4, 0.6f);
            c.Fill(streak, FadeLeft(Palette.White));
        }
    }

    private static void TriColor(Canvas c, float t)
    {
        var ph = t * MathF.Tau;
        Rgba[] bands = [Palette.Red, Palette.Yellow, Palette.Blue];
        for (var b = 0; b < 3; b++)
        {
            var pts = new List<Vector2>();
            for (var i = 0; i <= 10; i++)
            {
                var x = 1.95f - i * 0.19f;
                // The wave does not depend on b, so the bands move together and stay 0.12 apart.
                pts.Add(new Vector2(x, 0.62f - b * 0.12f + 0.06f * MathF.Sin(ph + i * 0.8f) * i / 10));
            }
            c.Fill(Shape.Polyline(pts, 0.065f, 0.04f), FadeLeft(bands[b]));
        }
    }

    private static void Ghost(Canvas c, float t)
    {
        // Echoes of a round runner, oldest first; fading the canvas after each one leaves every
        // older echo fainter than the one in front of it.
        var old = c.OutlineColor;
        c.OutlineColor = Rgba.Hex(0x7B6BC4);
        c.OutlinePx = 2.2f;
        // Echo 3 is furthest left and gets faded three times, ending at 0.24 of its strength; echo
        // 2 ends at 0.38 and echo 1 at 0.62.
        for (var i = 3; i >= 1; i--)
        {
            var x = 1.72f - i * 0.42f;
            var y = 0.5f + 0.05f * MathF.Sin(t * MathF.Tau + i * 1.3f);
            var body = Shape.Blend(0.1f, Shape.Circle(x, y, 0.23f), Shape.Polygon(new(x - 0.2f, y - 0.05f), new(x - 0.45f, y + 0.02f - 0.06f * MathF.Sin(t * MathF.Tau + i)), new(x - 0.12f, y - 0.2f)));
            c.Body(body, Rgba.Hex(0xE6DEFF), 0.35f, 0.3f, rimPx: 4, shadowColor: Rgba.Hex(0xB3A6F0));
            c.Fill(Shape.Ellipse(x + 0.06f, y + 0.04f, 0.035f, 0.055f), Rgba.Hex(0x5A4A9E));
            c.Fill(Shape.Ellipse(x + 0.15f, y + 0.04f, 0.035f, 0.055f), Rgba.Hex(0x5A4A9E));
            c.Fade(0.62f);
        }
        c.OutlineColor = old;
        c.OutlinePx = Palette.OutlinePx;
    }
}
