/*
 * Checks which sprites an OverdrawPlan leaves out, clips or draws whole, and whether the clear
 * colour can still be seen. Each scene is built with NewWorld and Add; Plan then gathers the
 * renderers into a RenderList and builds the plan from its items, and results are looked up by a
 * renderer's index in that same list. Expected rectangles are in screen pixels with y running
 * down, so world y 0 is row 100 and y -5 is row 200. The last test asks a texture's coverage
 * directly, without a plan.
 */
using System.Numerics;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Engine.Tests.Rendering;

/// <summary>
/// A 100 × 200 pixel view, 20 pixels a unit (the camera sees x −2.5..2.5, y −5..5). Pictures are
/// small textures of their own, so their edges clamp and only their own texels count.
/// </summary>
public sealed class OverdrawPlanTests
{
    private static readonly PixelRect View = new(0, 0, 100, 200);

    /// <summary>
    /// Alpha is the only channel that varies, given per texel with row 0 at the top of the picture.
    /// Apply has to follow the SetPixel calls for the coverage to match them.
    /// </summary>
    private static Texture2D Picture(int w, int h, Func<int, int, float> alpha)
    {
        var t = new Texture2D("pic", w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) t.SetPixel(x, y, new Color(0.5f, 0.7f, 0.3f, alpha(x, y)));
        t.Apply();
        return t;
    }

    private static readonly Texture2D Solid = Picture(4, 4, (_, _) => 1f);

    // Ten rows: four clear, two half see-through, four solid (a landscape strip's shape).
    private static readonly Texture2D Strip = Picture(10, 10, (_, y) => y < 4 ? 0f : y < 6 ? 0.5f : 1f);

    private static World NewWorld(out Camera camera)
    {
        var world = new World(seed: 3) { ScreenSize = new Vector2(100, 200) };
        var cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        // A half-height of 5 units over 200 pixels gives the 20 pixels a unit that Plan passes on;
        // change one and the other must follow.
        camera = cam.AddComponent(new Camera { OrthographicSize = 5f });
        return world;
    }

    /// <summary>A sprite of <paramref name="picture"/> stretched over the world box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    private static SpriteRenderer Add(World world, Texture2D picture, Vector2 min, Vector2 max, int order, Color? color = null, float rotation = 0f)
    {
        var obj = world.CreateObject($"sprite {order}");
        obj.Transform.Position = new Vector3((min + max) / 2f, 0f);
        obj.Transform.Rotation = rotation;
        var sprite = new Sprite("pic", picture, new RectangleF(0, 0, picture.Width, picture.Height), Vector2.One);
        // Size stretches the picture over the whole box whatever its texel count: Strip's 10 rows
        // over 5 units (100 pixels) make each texel 10 pixels high.
        return obj.AddComponent(new SpriteRenderer { Sprite = sprite, Size = max - min, SortingOrder = order, Color = color ?? Color.White });
    }

    private static (OverdrawPlan Plan, IReadOnlyList<Renderer> Items) Plan(World world, Camera camera, bool cut = true)
    {
        var list = new RenderList();
        list.Build(camera, 1);
        var plan = new OverdrawPlan();
        // The centre (50, 100) and the scale of 20 must agree with View and the camera, or the
        // expected pixel rows below no longer hold.
        plan.Build(list.Items, camera.Transform.Position, new Vector2(50, 100), 20f, View, cut);
        return (plan, list.Items);
    }

    /// <summary>
    /// Draws is asked first, since an empty clip list means a sprite is drawn without limits, not
    /// that it is hidden.
    /// </summary>
    private static string Outcome(OverdrawPlan plan, IReadOnlyList<Renderer> items, Renderer r)
    {
        var i = items.ToList().IndexOf(r);
        return !plan.Draws(i) ? "left out" : plan.Clips(i).IsEmpty ? "whole" : "clipped";
    }

    public static TheoryData<string, string> FrontSprites => new()
    {
        { "solid", "left out" },
        { "see-through tint", "whole" },
        { "see-through texel in its top half", "clipped" }, // only its solid lower half hides
        { "turned", "whole" },
        { "too small to count", "whole" },
        { "none, back clear tint", "left out" },
        { "none, back clear texels", "left out" },
        { "solid, cutting off", "whole" },
    };

    /// <summary>
    /// The back sprite covers pixels 30 to 70 across and 80 to 120 down; the larger fronts reach at
    /// least 10 pixels past it on every side. What differs is whether the front counts as a cover:
    /// a tint alpha of 0.99 or a turn of 10 degrees is enough to rule it out.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrontSprites))]
    public void A_sprite_is_left_out_only_when_it_is_clear_or_a_solid_sprite_drawn_after_it_covers_it(string front, string expected)
    {
        var world = NewWorld(out var camera);
        var backColor = front == "none, back clear tint" ? new Color(1f, 1f, 1f, 0f) : Color.White;
        var backPicture = front == "none, back clear texels" ? Picture(4, 4, (_, _) => 0f) : Solid;
        var back = Add(world, backPicture, new Vector2(-1f, -1f), new Vector2(1f, 1f), order: 0, backColor);
        // The two "none" cases match nothing here, so the back sprite stands alone and can only be
        // left out for being clear itself.
        switch (front)
        {
            case "solid" or "solid, cutting off": Add(world, Solid, new Vector2(-1.5f, -1.5f), new Vector2(1.5f, 1.5f), 1); break;
            case "see-through tint": Add(world, Solid, new Vector2(-1.5f, -1.5f), new Vector2(1.5f, 1.5f), 1, new Color(1f, 1f, 1f, 0.99f)); break;
            // Each texel is 15 pixels high here, so the flawed row 1 lies at 85 to 100. The solid
            // rows below it still hide the back sprite's lower part, which leaves it clipped.
            case "see-through texel in its top half": Add(world, Picture(4, 4, (x, y) => x == 2 && y == 1 ? 0.9f : 1f), new Vector2(-1.5f, -1.5f), new Vector2(1.5f, 1.5f), 1); break;
            case "turned": Add(world, Solid, new Vector2(-2f, -2f), new Vector2(2f, 2f), 1, rotation: 10f); break;
            // Two pixels square: below what is worth tracking, so it hides nothing, not even a smaller sprite.
            case "too small to count": Add(world, Solid, new Vector2(-1.5f, -1.5f), new Vector2(-1.4f, -1.4f), 1); break;
        }
        var (plan, items) = Plan(world, camera, cut: front != "solid, cutting off");
        Assert.Equal(expected, Outcome(plan, items, back));
    }

    public static TheoryData<int> StripCopies => new() { 1, 2 };

    /// <summary>
    /// With two copies, each hides only half the width. The sky can be cut to a single rectangle
    /// only if their solid feet are joined into one cover, so both layouts must give the same clip.
    /// </summary>
    [Theory]
    [MemberData(nameof(StripCopies))]
    public void A_sky_under_a_strip_is_drawn_only_above_the_strips_solid_foot_and_the_strip_only_from_its_first_inked_row(int copies)
    {
        var world = NewWorld(out var camera);
        var sky = Add(world, Solid, new Vector2(-3f, -6f), new Vector2(3f, 6f), order: 0);
        // Across the bottom half of the view, whole or as two copies meeting at the middle (x 50).
        var strips = copies == 1
            ? new[] { Add(world, Strip, new Vector2(-2.5f, -5f), new Vector2(2.5f, 0f), 1) }
            : [Add(world, Strip, new Vector2(-2.5f, -5f), new Vector2(0f, 0f), 1), Add(world, Strip, new Vector2(0f, -5f), new Vector2(2.5f, 0f), 1)];
        var (plan, items) = Plan(world, camera);

        // The strip spans screen rows 100..200, a texel every 10 rows: ink from texel row 3.5
        // (bilinear reaches half a texel), solid from 6.5.
        Assert.False(plan.ClearShows, "the sky covers the whole view");
        var skyIndex = items.ToList().IndexOf(sky);
        // The solid part starts at 100 + 6.5 × 10 = 165, so the sky is needed only above that row.
        Assert.Equal([new PixelRect(0, 0, 100, 165)], plan.Clips(skyIndex).ToArray());
        foreach (var strip in strips)
        {
            var clips = plan.Clips(items.ToList().IndexOf(strip)).ToArray();
            var clip = Assert.Single(clips);
            // The first ink is at 100 + 3.5 × 10 = 135; the clear rows above it are not drawn.
            Assert.Equal((135, 200), (clip.Y0, clip.Y1));
        }
    }

    /// <summary>
    /// The same sky makes ClearShows false when cutting is on. With cutting off nothing is taken as
    /// covered, so the clear has to be kept.
    /// </summary>
    [Fact]
    public void Without_cutting_everything_is_drawn_whole_and_the_clear_shows()
    {
        var world = NewWorld(out var camera);
        Add(world, Solid, new Vector2(-3f, -6f), new Vector2(3f, 6f), order: 0);
        Add(world, Strip, new Vector2(-2.5f, -5f), new Vector2(2.5f, 0f), 1);
        var (plan, _) = Plan(world, camera, cut: false);
        Assert.True(plan.ClearShows);
        Assert.Equal((0, 0), (plan.Skipped, plan.Clipped));
    }

    [Fact]
    public void The_clear_shows_where_no_solid_sprite_covers_the_view()
    {
        var world = NewWorld(out var camera);
        Add(world, Solid, new Vector2(-3f, -4.9f), new Vector2(3f, 6f), order: 0); // two pixel rows short at the bottom
        Assert.True(Plan(world, camera).Plan.ClearShows);
    }

    /// <summary>
    /// Rectangles exclude their right and bottom edges, so columns 65 to 69 read as 65 to 70.
    /// </summary>
    [Fact]
    public void A_pictures_coverage_follows_repaints_and_stays_when_the_pixels_go()
    {
        // Column 3 half see-through; columns 65..69 of the middle row solid (across the 64-texel words).
        var t = Picture(70, 3, (x, y) => x >= 65 && y == 1 ? 1f : x == 3 ? 0.5f : 0f);
        var all = new PixelRect(0, 0, 70, 3);
        var middleRow = new PixelRect(0, 1, 70, 2);
        Assert.Equal(new PixelRect(3, 0, 70, 3), t.Coverage!.InkBounds(all));
        // The solid run fills neither the width nor the height of the whole picture, so no solid
        // rectangle is reported for it. Asked of the middle row alone, the same run is as high as
        // the area and is found.
        Assert.True(t.Coverage.SolidRect(all).IsEmpty);
        Assert.Equal(new PixelRect(65, 1, 70, 2), t.Coverage.SolidRect(middleRow));
        Assert.Equal(new PixelRect(65, 1, 70, 2), t.Coverage.SolidRect(new PixelRect(65, 1, 70, 2)));

        // Once column 3 is clear, the ink must shrink to the solid run; coverage kept from before
        // the repaint would still start at column 3.
        for (var y = 0; y < 3; y++) t.SetPixel(3, y, Color.Clear);
        t.Apply();
        Assert.Equal(new PixelRect(65, 1, 70, 2), t.Coverage!.InkBounds(all));

        // Coverage has to outlive the pixels, so both questions are asked again after they are
        // released.
        t.ReleasePixels();
        Assert.Equal(new PixelRect(65, 1, 70, 2), t.Coverage!.InkBounds(all));
        Assert.Equal(new PixelRect(65, 1, 70, 2), t.Coverage.SolidRect(middleRow));
    }
}
