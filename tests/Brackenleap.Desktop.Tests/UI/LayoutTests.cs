/*
 * Checks UI geometry against numbers worked out by hand. Some tests call RectTransform, RadialFill
 * or TextLayout directly, while the canvas tests build a small world, run UiSystem.BuildDrawList
 * and read back the canvas or the recorded commands. Layout rectangles have y growing upwards, but
 * draw commands are in screen pixels with y growing downwards, so expected values depend on which
 * side is read. The allocation checks make the same call once beforehand, so that only a repeated
 * call is measured.
 */
using System.Numerics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;

namespace Brackenleap.Desktop.Tests.UI;

public sealed class LayoutTests
{
    private static readonly RectangleF Parent = new(0f, 0f, 1000f, 2000f);

    /// <summary>
    /// Columns are anchor min, anchor max, pivot, offset, size and expected result. Size is added
    /// to the span between the anchors, so equal anchors make it absolute and a negative one insets
    /// a stretched rect. In the second row the anchor point (1000, 2000) moves to (990, 1990), and
    /// pivot (1, 1) puts the origin a full size lower, at (790, 1890).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectangleF> Rects => new()
    {
        // fixed size, centred
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200f, 100f), new(400f, 950f, 200f, 100f) },
        // fixed size in the top-right corner, pivot there, moved in by 10
        { new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-10f, -10f), new(200f, 100f), new(790f, 1890f, 200f, 100f) },
        // stretched over the parent with 20 off each side
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40f, -40f), new(20f, 20f, 960f, 1960f) },
        // stretched across the top band, 300 high
        { new(0f, 1f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, new(0f, 300f), new(0f, 1700f, 1000f, 300f) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void A_rect_transform_places_itself_by_anchors_pivot_offset_and_size(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, RectangleF expected)
    {
        var rt = new RectTransform { AnchorMin = min, AnchorMax = max, Pivot = pivot, AnchoredPosition = pos, SizeDelta = size };
        var r = rt.Compute(Parent);
        Assert.Equal(expected.X, r.X, 2);
        Assert.Equal(expected.Y, r.Y, 2);
        Assert.Equal(expected.Width, r.Width, 2);
        Assert.Equal(expected.Height, r.Height, 2);
    }

    /// <summary>
    /// The expected scale is the smaller of w / 1080 and h / 1920, and the canvas size is the
    /// screen divided by it. For 1080 × 1080 that is min(1, 0.5625), giving 1080 / 0.5625 = 1920
    /// units each way.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1080, 0.5625f, 1920f, 1920f)] // wider than 9:16: keeps the height, gains width
    [InlineData(1080, 2340, 1f, 1080f, 2340f)]
    public void The_canvas_scales_its_reference_resolution_to_the_viewport(int w, int h, float scale, float width, float height)
    {
        var world = TestWorld.Create();
        world.ScreenSize = new Vector2(w, h);
        var canvas = world.Add("Canvas", new Canvas());
        var probe = world.CreateObject("Probe");
        probe.Transform.SetParent(canvas.Transform, false);
        probe.AddComponent<RectTransform>().Stretch();
        probe.AddComponent<Image>();
        UiSystem.BuildDrawList(world, new UiDrawList());
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(width, canvas.Size.X, 1);
        Assert.Equal(height, canvas.Size.Y, 1);
    }

    [Fact]
    public void A_canvas_on_a_letterboxed_camera_draws_inside_the_viewport_only()
    {
        var world = TestWorld.Create();
        world.ScreenSize = new Vector2(1920, 1080);
        var cam = world.CreateObject("Camera");
        var camera = cam.AddComponent<Camera>();
        cam.AddComponent<AspectLetterbox>();
        // Runs after the letterbox is attached and before anything is drawn, so its hooks have had
        // a chance to act on the camera.
        world.Frames();
        var canvas = world.Add("Canvas", new Canvas { Camera = camera });
        var full = world.CreateObject("Full");
        full.Transform.SetParent(canvas.Transform, false);
        full.AddComponent<RectTransform>().Stretch();
        full.AddComponent<Image>();
        var list = new UiDrawList();
        UiSystem.BuildDrawList(world, list);
        var r = list.Commands.Single().Rect;
        // A 9:16 view 1080 high is 607.5 wide, which leaves (1920 - 607.5) / 2 = 656.25 on each
        // side.
        Assert.Equal(656.25f, r.X, 1);
        Assert.Equal(607.5f, r.Width, 1);
        Assert.Equal(0f, r.Y, 1);
        Assert.Equal(1080f, r.Height, 1);
    }

    /// <summary>
    /// Sums the triangles between the centre and each neighbouring pair of points. The absolute
    /// value makes the result the same for either winding. The last point is not joined to the
    /// first, so a full fill must repeat its start to reach the whole area; fewer than two points
    /// give zero.
    /// </summary>
    private static float Area(List<Vector2> fan, Vector2 centre)
    {
        var area = 0f;
        for (var i = 0; i + 1 < fan.Count; i++)
        {
            var a = fan[i] - centre;
            var b = fan[i + 1] - centre;
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2f;
        }
        return area;
    }

    /// <summary>
    /// These fills are multiples of one eighth. On a square, a sweep by angle covers an equal share
    /// of the area only at such 45 degree steps, so a fill like 0.2 would not fit this formula.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.625f, true)]
    [InlineData(1f, true)]
    public void A_radial_fill_covers_its_share_of_the_rectangle(float fill, bool clockwise)
    {
        var rect = new RectangleF(10f, 20f, 100f, 100f);
        var fan = RadialFill.Polygon(rect, fill, 90f, clockwise);
        Assert.Equal(fill * 100f * 100f, Area(fan, new Vector2(60f, 70f)), 1);
        Assert.True(Vector2.Distance(new Vector2(60f, 20f), fan[0]) < 1e-3f, $"starts at {fan[0]}, not the top edge");
    }

    [Fact]
    public void A_quarter_fill_from_the_top_clockwise_is_the_top_right_quarter()
    {
        var fan = RadialFill.Polygon(new RectangleF(0f, 0f, 100f, 100f), 0.25f, 90f, true);
        // The corner has to be a point of its own: a straight line from (50, 0) to (100, 50) would
        // cover 1250 of the quarter's 2500.
        Vector2[] expected = [new(50f, 0f), new(100f, 0f), new(100f, 50f)];
        Assert.Equal(expected.Length, fan.Count);
        for (var i = 0; i < expected.Length; i++) Assert.True(Vector2.Distance(expected[i], fan[i]) < 1e-3f, $"point {i} is {fan[i]}");
        Assert.Empty(RadialFill.Polygon(new RectangleF(0f, 0f, 100f, 100f), 0f, 90f, true));
    }

    [Fact]
    public void Text_wraps_at_word_boundaries_to_the_box_width_and_keeps_explicit_breaks()
    {
        var m = new ApproximateTextMeasurer(); // 0.55 × size per character
        // The width comes to 49.5, exactly nine characters of 5.5. "one two" takes 38.5 and fits,
        // while "three four" takes 55 and must break.
        var lines = TextLayout.Lines("one two three four\nfive", 100f * 0.55f * 9f / 100f * 10f, 10f, wrap: true, m);
        Assert.Equal(["one two", "three", "four", "five"], lines);
        Assert.Equal(["a very long line"], TextLayout.Lines("a very long line", 10f, 10f, wrap: false, m));
    }

    [Theory]
    [InlineData("1234", true, TextAnchor.MiddleCenter)] // a counter: placed as it stands, no garbage
    [InlineData("a very long line of text", false, TextAnchor.LowerRight)]
    [InlineData("a very long line of text", true, TextAnchor.UpperLeft)] // wraps
    [InlineData("two\r\nlines", true, TextAnchor.MiddleLeft)]
    public void Placing_into_a_kept_list_matches_placing_and_a_fitting_line_makes_no_garbage(string text, bool wrap, TextAnchor anchor)
    {
        var m = new ApproximateTextMeasurer();
        var box = new RectangleF(10f, 20f, 120f, 90f);
        var kept = new List<(string Line, RectangleF Rect)>(8);
        // A first pass, so one-time costs fall outside the measurement. Clearing the list
        // afterwards keeps its capacity.
        TextLayout.PlaceInto(kept, text, box, 20f, anchor, wrap, 1.15f, m);
        kept.Clear();
        var before = GC.GetAllocatedBytesForCurrentThread();
        TextLayout.PlaceInto(kept, text, box, 20f, anchor, wrap, 1.15f, m);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The carriage return is stripped here before the comparison, so PlaceInto must leave it
        // out of its own lines.
        var lines = TextLayout.Lines(text.Replace("\r", ""), box.Width, 20f, wrap, m);
        Assert.Equal(lines, kept.Select(p => p.Line));
        Assert.Equal(lines.Count, kept.Count);
        Assert.Equal(TextLayout.Place(text, box, 20f, anchor, wrap, 1.15f, m), kept);
        // Only single-line results must be free of allocation. The unwrapped long text counts too,
        // though at 24 × 11 = 264 it overruns the 120 wide box.
        if (lines.Count == 1 && !text.Contains('\n')) Assert.Equal(0, bytes);
    }

    [Fact]
    public void Centred_text_sits_in_the_middle_of_its_box()
    {
        var m = new ApproximateTextMeasurer();
        var (line, rect) = TextLayout.Place("abcd", new RectangleF(0f, 0f, 200f, 100f), 20f, TextAnchor.MiddleCenter, true, 1.15f, m).Single();
        Assert.Equal("abcd", line);
        Assert.Equal((200f - 4 * 11f) / 2f, rect.X, 2);
        // (100 - 20) / 2: a lone line is centred by its font size, and the 1.15 line spacing does
        // not shift it.
        Assert.Equal(40f, rect.Y, 2);
    }

    /// <summary>A face whose bold runs half as wide again as its regular, as real bold faces run wider.</summary>
    private sealed class WideBold : ITextMeasurer
    {
        /// <summary>
        /// Gives the regular width, so bold text measured through this overload would come out too
        /// narrow and fail the bold case below.
        /// </summary>
        public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
        public Vector2 Measure(string text, float fontSize, bool bold) => new(text.Length * fontSize * (bold ? 0.75f : 0.5f), fontSize);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.75f)]
    public void Centred_text_is_measured_in_its_own_face(bool bold, float advance)
    {
        var (_, rect) = TextLayout.Place("abcd", new RectangleF(0f, 0f, 200f, 100f), 20f, TextAnchor.MiddleCenter, true, 1.15f, new WideBold(), bold).Single();
        // Regular text is 40 wide and starts at 80; bold is 60 wide and starts at 70.
        Assert.Equal((200f - 4 * 20f * advance) / 2f, rect.X, 2);
        Assert.Equal(4 * 20f * advance, rect.Width, 2);
    }

    [Fact]
    public void An_outlined_text_draws_its_rim_under_the_text_and_a_plain_one_draws_none()
    {
        var world = TestWorld.Create();
        var canvas = world.Add("Canvas", new Canvas());
        var obj = world.CreateObject("Score");
        obj.Transform.SetParent(canvas.Transform, false);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 200f));
        var text = obj.AddComponent(new Text { Value = "42", FontSize = 100f, Color = Engine.Color.White });
        var list = new UiDrawList();
        UiSystem.BuildDrawList(world, list);
        Assert.Single(list.Commands);

        text.OutlineColor = Engine.Color.Black;
        list = new UiDrawList();
        UiSystem.BuildDrawList(world, list);
        // Eight rim copies and the text itself.
        Assert.Equal(9, list.Commands.Count);
        Assert.All(list.Commands.SkipLast(1), c => Assert.Equal(Engine.Color.Black, c.Color));
        Assert.Equal(Engine.Color.White, list.Commands[^1].Color); // drawn last, on top
        // A rim copy at the text's own place would be hidden beneath it.
        Assert.All(list.Commands.SkipLast(1), c => Assert.NotEqual(list.Commands[^1].Rect, c.Rect));
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_at_their_size()
    {
        var world = TestWorld.Create();
        var canvas = world.Add("Canvas", new Canvas());
        var sprite = new Sprite("panel", null, new RectangleF(0f, 0f, 64f, 64f), Vector2.One) { Border = new Vector4(16f) };
        var obj = world.CreateObject("Panel");
        obj.Transform.SetParent(canvas.Transform, false);
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(800f, 400f), Vector2.Zero, Vector2.Zero);
        obj.AddComponent(new Image { Sprite = sprite, Type = ImageType.Sliced });
        var list = new UiDrawList();
        UiSystem.BuildDrawList(world, list);
        Assert.Equal(9, list.Commands.Count);
        var corner = list.Commands[0];
        // The panel is 400 × 200 pixels at the bottom left of a 960 high screen, so its top edge
        // is at 960 - 200 = 760 and the first command is the top left corner.
        Assert.Equal(new RectangleF(0f, 760f, 8f, 8f), corner.Rect); // 16 border pixels at half a pixel per unit
        Assert.Equal(new RectangleF(0f, 0f, 16f, 16f), corner.Sprite!.SourcePixels);
        // The middle piece takes what two corners leave: 400 - 2 × 8 = 384.
        Assert.Equal(384f, list.Commands[4].Rect.Width, 2);

        // A sliced button stays on screen all run long and is cut again every frame.
        list.Clear();
        // The build above has already run once, so whatever it had to create must be reused here,
        // including the cut sprites.
        var before = GC.GetAllocatedBytesForCurrentThread();
        UiSystem.BuildDrawList(world, list);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(9, list.Commands.Count);
    }
}
