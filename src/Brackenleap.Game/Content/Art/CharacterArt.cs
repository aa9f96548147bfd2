/*
 * Draws the runners in code and queues their frames for the "characters" atlas. Register describes
 * a stride, jump, fall or breath as a list of poses, the same for the three names; Add turns each
 * pose into a named picture and records the animation that strings them together. When a picture
 * is drawn, Draw picks the runner's method, which places body, ears and limbs from the pose with
 * the help of the shared Foot, Leg, Arm and Face. Later calls paint over earlier ones, so far
 * limbs come first and near limbs last.
 */
using System.Numerics;

namespace Brackenleap.Content.Art;

/// <summary>
/// The three runners. They share a face and a drawing order but not a silhouette: Pinky is a round
/// bunny-eared ball, Bluu a tall droplet on long legs with sneakers, Chubs a wide hamster-bear.
/// Cells are 1.5 units square with the pivot in the middle; feet touch 0.5 units below the pivot.
/// </summary>
internal static class CharacterArt
{
    public const int Cell = 96;
    public static readonly string[] Names = ["Pinky", "Bluu", "Chubs"];
    /// <summary>
    /// Height of the soles above the cell's bottom edge: the pivot at 0.75, less the 0.5 units down
    /// to the feet.
    /// </summary>
    private const float Ground = 0.25f;

    /// <summary>
    /// Offsets are in units and Lean is in radians; Stretch is a factor around 1. FrontX and BackX
    /// are measured from the body's middle, and Bob lifts the body but not the feet.
    /// </summary>
    private readonly record struct Pose(
        float Bob, float Stretch, float FrontX, float FrontLift, float BackX, float BackLift,
        float EarBack, float Blink, float ArmLift, float Lean, bool WideEyes = false);

    public static void Register(AtlasBuilder atlas, AnimationTable anims)
    {
        foreach (var name in Names)
        {
            Add(atlas, anims, name, "run", 14, true, Enumerable.Range(0, 8).Select(i =>
            {
                // One stride over eight frames, the two feet half a turn apart. Frame 0 has c = 1:
                // feet 0.17 to either side, no bob, stretch 0.96. Frame 2 has c = 0: feet under
                // the body, front foot up 0.11, bob 0.045, stretch 1.05.
                var phi = MathF.Tau * i / 8;
                var c = MathF.Cos(phi); var s = MathF.Sin(phi);
                var passing = 1 - MathF.Abs(c);
                return new Pose(0.045f * passing, 1 + 0.05f * passing - 0.04f * (1 - passing),
                    0.17f * c, MathF.Max(0, s) * 0.11f, -0.17f * c, MathF.Max(0, -s) * 0.11f,
                    0.25f + 0.12f * MathF.Sin(2 * phi), 0, 0.25f + 0.35f * s, 0.09f);
            }).ToArray());
            Add(atlas, anims, name, "jump", 8, false,
            [
                new Pose(0.04f, 1.14f, 0.08f, 0.12f, -0.1f, 0.16f, 0.6f, 0, 0.9f, 0.05f),
                new Pose(0.05f, 1.08f, 0.1f, 0.1f, -0.08f, 0.14f, 0.5f, 0, 1.0f, 0.03f),
            ]);
            Add(atlas, anims, name, "fall", 8, true,
            [
                new Pose(0.05f, 0.95f, 0.1f, -0.01f, -0.12f, 0.02f, -0.45f, 0, 1.4f, -0.04f, true),
                new Pose(0.06f, 0.97f, 0.12f, 0.0f, -0.1f, 0.0f, -0.55f, 0, 1.5f, -0.05f, true),
            ]);
            Add(atlas, anims, name, "idle", 5, true, Enumerable.Range(0, 6).Select(i =>
            {
                // A full sine over six frames, so the last leads back into the first; the eyes
                // shut on frame 4 alone.
                var b = MathF.Sin(MathF.Tau * i / 6);
                return new Pose(0, 1 + 0.03f * b, 0.13f, 0, -0.13f, 0, 0.06f * b, i == 4 ? 1 : 0, 0.1f + 0.05f * b, 0);
            }).ToArray());
        }
    }

    private static void Add(AtlasBuilder atlas, AnimationTable anims, string who, string state, float fps, bool loop, Pose[] poses)
    {
        var frames = new string[poses.Length];
        for (var i = 0; i < poses.Length; i++)
        {
            // Copied on each pass: a lambda reading poses[i] would see the loop's final i if it
            // ran after the loop.
            var pose = poses[i];
            frames[i] = $"{who}.{state}.{i}";
            atlas.Add("characters", frames[i], Cell, Cell, new Vector2(0.5f, 0.5f), (c, _) => Draw(c, who, pose));
        }
        anims.Add($"{who}.{state}", frames, fps, loop);
    }

    private static void Draw(Canvas c, string who, Pose p)
    {
        var pivot = new Vector2(0.75f, Ground);
        // Leaning turns about a point on the ground, so the feet hardly shift while the head does.
        // A shape that skips T would stay upright on a tilted body.
        Shape T(Shape s) => p.Lean == 0 ? s : s.Rotated(-p.Lean, pivot);
        // Keeps width squared times height constant, so a stretched body gets thinner: a stretch
        // of 1.14 gives a width of 0.94.
        var sx = 1 / MathF.Sqrt(p.Stretch);
        switch (who)
        {
            case "Pinky": Pinky(c, p, sx, T); break;
            case "Bluu": Bluu(c, p, sx, T); break;
            // Chubs is the default case, so a name added to Names without its own case would be
            // drawn as Chubs.
            default: Chubs(c, p, sx, T); break;
        }
    }

    private static void Pinky(Canvas c, Pose p, float sx, Func<Shape, Shape> T)
    {
        var body = Palette.Pink; var deep = Palette.PinkDeep;
        var rx = 0.34f * sx; var ry = 0.31f * p.Stretch;
        // Built up from the ground: the underside stays 0.07 above it at any stretch, and only Bob
        // raises it.
        var cx = 0.75f; var cy = Ground + 0.07f + ry + p.Bob;
        foreach (var (bx, len, dark) in new[] { (-0.13f, 0.36f, true), (0.04f, 0.4f, false) })
        {
            // Half pi is straight up, and adding to it turns the ear back, to the left; the far
            // ear goes 0.2 further so that both show.
            var theta = MathF.PI / 2 + 0.18f + p.EarBack + (dark ? 0.2f : 0);
            var basePt = new Vector2(cx + bx, cy + ry * 0.7f);
            var dir = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
            var mid = basePt + dir * len * 0.55f + new Vector2(-dir.Y, dir.X) * 0.03f;
            var tip = basePt + dir * len;
            var ear = T(Shape.Curve(basePt, mid, tip, 0.085f, 0.075f));
            c.Body(ear, dark ? body.Shade(0.25f) : body);
            c.Fill(T(Shape.Curve(basePt + dir * 0.12f, mid, tip - dir * 0.04f, 0.035f, 0.03f)), deep.Tint(0.15f));
        }
        Foot(c, T, cx + p.BackX, p.BackLift, 0.12f, 0.075f, deep.Shade(0.2f));
        var torso = T(Shape.Ellipse(cx, cy, rx, ry));
        c.Body(torso, body);
        // The torso has already been through T, so a patch clipped to it must go through T first,
        // or the two would not line up.
        c.Fill(T(Shape.Ellipse(cx + 0.05f, cy - ry * 0.45f, rx * 0.55f, ry * 0.42f)).Within(torso), body.Tint(0.55f), 0.8f);
        Face(c, T, cx + 0.05f, cy + 0.05f, 0.075f, 0.092f, p, deep, torso);
        Arm(c, T, cx + rx * 0.7f, cy - ry * 0.68f, p.ArmLift, 0.13f, 0.052f, body);
        Foot(c, T, cx + p.FrontX, p.FrontLift, 0.12f, 0.075f, deep);
    }

    private static void Bluu(Canvas c, Pose p, float sx, Func<Shape, Shape> T)
    {
        var body = Palette.Blue; var deep = Palette.BlueDeep;
        var r = 0.27f;
        // Leaves 0.25 under the body for the legs. hipY then lies inside the torso, which covers
        // the top of the far leg when it is drawn.
        var cx = 0.75f; var cy = Ground + 0.25f + r * p.Stretch + p.Bob;
        var hipY = cy - r * 0.7f;
        Leg(c, T, new Vector2(cx - 0.06f, hipY), cx + p.BackX, p.BackLift, deep.Shade(0.25f), true);
        var top = new Vector2(cx - 0.05f, cy + r * 0.95f * p.Stretch);
        var torso = T(Shape.Blend(0.14f, Shape.Ellipse(cx, cy, r * sx * 1.05f, r * p.Stretch), Shape.Circle(top.X, top.Y, 0.14f)));
        var tuft = T(Shape.Curve(top + new Vector2(0.02f, 0.1f), top + new Vector2(-0.1f, 0.3f + p.EarBack * 0.08f), top + new Vector2(-0.3f, 0.18f + p.EarBack * 0.12f), 0.06f, 0.025f));
        c.Body(tuft, deep);
        c.Body(torso, body);
        c.Fill(T(Shape.Ellipse(cx + 0.06f, cy - 0.1f, 0.15f, 0.14f)).Within(torso), body.Tint(0.5f), 0.7f);
        Face(c, T, cx + 0.0f, cy + 0.1f, 0.085f, 0.105f, p, deep, torso);
        Arm(c, T, cx + r * 0.6f, cy - r * 0.75f, p.ArmLift, 0.14f, 0.045f, body);
        Leg(c, T, new Vector2(cx + 0.05f, hipY), cx + p.FrontX, p.FrontLift, deep, false);
    }

    private static void Chubs(Canvas c, Pose p, float sx, Func<Shape, Shape> T)
    {
        var body = Palette.Orange; var deep = Palette.OrangeDeep;
        var rx = 0.42f * sx; var ry = 0.28f * p.Stretch;
        var cx = 0.75f; var cy = Ground + 0.06f + ry + p.Bob;
        foreach (var (ex, dark) in new[] { (-0.2f, true), (0.07f, false) })
        {
            // Turning a round ear would not show, so EarBack slides it back instead: 0.6 moves it
            // by 0.036.
            var earTilt = p.EarBack * 0.06f;
            var ear = T(Shape.Circle(cx + ex - earTilt, cy + ry * 0.85f, 0.1f));
            c.Body(ear, dark ? body.Shade(0.25f) : body);
            c.Fill(T(Shape.Circle(cx + ex - earTilt + 0.01f, cy + ry * 0.85f + 0.005f, 0.05f)), deep.Tint(0.35f));
        }
        Foot(c, T, cx + p.BackX * 0.8f, p.BackLift * 0.8f, 0.13f, 0.07f, deep.Shade(0.25f));
        var torso = T(Shape.Blend(0.08f, Shape.Ellipse(cx, cy, rx, ry), Shape.Circle(cx + rx * 0.62f, cy - ry * 0.25f, 0.17f)));
        c.Body(torso, body);
        c.Fill(T(Shape.Ellipse(cx + 0.1f, cy - ry * 0.35f, rx * 0.55f, ry * 0.55f)).Within(torso), Palette.Cream, 0.95f);
        // The stripe on the brow makes the wide shape read as an animal at thumbnail size.
        c.Fill(T(Shape.Curve(new Vector2(cx - 0.22f, cy + ry * 0.9f), new Vector2(cx - 0.05f, cy + ry * 1.05f), new Vector2(cx + 0.1f, cy + ry * 0.85f), 0.035f, 0.015f)).Within(torso), deep, 0.8f);
        Face(c, T, cx + 0.14f, cy + 0.06f, 0.058f, 0.07f, p, deep, torso, teeth: true);
        Arm(c, T, cx + rx * 0.74f, cy - ry * 0.72f, p.ArmLift, 0.12f, 0.055f, body);
        Foot(c, T, cx + p.FrontX * 0.8f, p.FrontLift * 0.8f, 0.13f, 0.07f, deep);
    }

    /// <summary>
    /// Adding ry to the ground height puts the ellipse's lowest point right on the ground when lift
    /// is 0.
    /// </summary>
    private static void Foot(Canvas c, Func<Shape, Shape> T, float x, float lift, float rx, float ry, Rgba color) =>
        c.Body(T(Shape.Ellipse(x, Ground + ry + lift, rx, ry)), color, 0.35f, 0.3f);

    private static void Leg(Canvas c, Func<Shape, Shape> T, Vector2 hip, float footX, float lift, Rgba color, bool back)
    {
        var foot = new Vector2(footX, Ground + 0.05f + lift);
        var knee = (hip + foot) / 2 + new Vector2(0.05f, 0.02f);
        c.Body(T(Shape.Polyline([hip, knee, foot], 0.04f, 0.035f)), color, 0.3f, 0.2f);
        // White sneakers with a red flash: Bluu's signature at a glance.
        var shoe = T(Shape.RoundRect(foot.X - 0.07f, Ground, 0.17f, 0.085f, 0.04f));
        c.Body(shoe, back ? Palette.White.Shade(0.2f) : Palette.White, 0.3f, 0.2f);
        c.Fill(T(Shape.Capsule(foot.X - 0.03f, Ground + 0.04f, foot.X + 0.05f, Ground + 0.045f, 0.013f)), Palette.Red);
    }

    private static void Arm(Canvas c, Func<Shape, Shape> T, float x, float y, float lift, float len, float r, Rgba color)
    {
        // Stubby hands only: long arms across the body hid the face at phone size.
        len *= 0.55f; r *= 0.85f;
        // Lift 0 points the hand down and forward at -0.9 radians, about 0.7 brings it level, and
        // 1.5 raises it to 1.05.
        var a = -0.9f + lift * 1.3f;
        var from = new Vector2(x, y);
        var to = from + new Vector2(MathF.Cos(a), MathF.Sin(a)) * len;
        c.Body(T(Shape.Capsule(from.X, from.Y, to.X, to.Y, r)), color, 0.35f, 0.25f);
    }

    private static void Face(Canvas c, Func<Shape, Shape> T, float x, float y, float erx, float ery, Pose p, Rgba blush, Shape skin, bool teeth = false)
    {
        // x is the centre of the rear eye and the front one sits a gap to its right, so the face
        // reaches further forward than back from x.
        var gap = erx * 2.1f;
        // Cheeks and mouth are placed from ery too, so wide eyes also push them down a little.
        if (p.WideEyes) ery *= 1.15f;
        for (var e = 0; e < 2; e++)
        {
            var ex = x + e * gap;
            var rx = e == 0 ? erx * 0.9f : erx;
            if (p.Blink > 0.5f)
            {
                c.Fill(T(Shape.Curve(new Vector2(ex - rx, y), new Vector2(ex, y - ery * 0.7f), new Vector2(ex + rx, y), 0.014f, 0.014f)), Palette.Outline);
                continue;
            }
            c.Body(T(Shape.Ellipse(ex, y, rx, ery)), Palette.White, 0.25f, 0f, rimPx: 3);
            var px = ex + rx * 0.3f; var py = y - ery * 0.05f;
            c.Fill(T(Shape.Ellipse(px, py, rx * 0.62f, ery * 0.66f)), Palette.Ink);
            c.Fill(T(Shape.Circle(px - rx * 0.18f, py + ery * 0.28f, rx * 0.25f)), Palette.White);
            c.Fill(T(Shape.Circle(px + rx * 0.22f, py - ery * 0.3f, rx * 0.1f)), Palette.White, 0.8f);
        }
        // Cheeks stay on the skin: past the outline they read as a smudge.
        c.Fill(T(Shape.Ellipse(x + gap * 1.5f, y - ery * 1.15f, erx * 0.7f, erx * 0.4f)).Within(skin.Grow(-0.02f)), blush, 0.6f);
        c.Fill(T(Shape.Ellipse(x - gap * 0.6f, y - ery * 1.15f, erx * 0.5f, erx * 0.35f)).Within(skin.Grow(-0.02f)), blush, 0.5f);
        var mx = x + gap * 0.5f; var my = y - ery * 1.25f;
        // The open mouth replaces the smile, and returning here keeps the teeth out of it.
        if (p.WideEyes)
        {
            c.Body(T(Shape.Ellipse(mx, my - 0.01f, erx * 0.3f, erx * 0.36f)), Palette.PinkDeep.Shade(0.6f), 0, 0);
            return;
        }
        // Thick enough to survive being drawn at thirty-odd pixels tall.
        var mouth = T(Shape.Curve(new Vector2(mx - erx * 0.7f, my + 0.012f), new Vector2(mx, my - erx * 0.75f), new Vector2(mx + erx * 0.7f, my + 0.012f), 0.02f, 0.02f));
        c.Fill(mouth, Palette.Outline);
        if (teeth) c.Body(T(Shape.RoundRect(mx - 0.025f, my - erx * 0.95f, 0.05f, 0.045f, 0.01f)), Palette.White, 0.1f, 0, rimPx: 2);
    }
}
