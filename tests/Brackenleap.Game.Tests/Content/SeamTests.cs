using Brackenleap.Content;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Game.Tests.Content;

/// <summary>Things that repeat must not show where they repeat: music loops and tiling pictures.</summary>
public class SeamTests(KitFixture fixture) : IClassFixture<KitFixture>
{
    private readonly ContentKit _kit = fixture.Kit;

    [Theory]
    [InlineData("music.title")]
    [InlineData("music.run")]
    public void Music_loops_join_without_a_click(string name)
    {
        var clip = _kit.Sound(name);
        Assert.True(clip.Loop);
        Assert.True(clip.Seconds > 8, "a loop this short would tire");
        var s = clip.Samples;
        var steps = new int[s.Length - 1];
        for (var i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        var typical = steps[(int)(steps.Length * 0.99)];
        var seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical, $"seam step {seam} is larger than 99% of the track's steps ({typical})");

        // A cut-off tail shows as one step far larger than its neighbours; in a loop whose tails
        // wrap around, the seam step looks like the steps on either side of it.
        var near = 0;
        for (var k = 1; k <= 32; k++) near = Math.Max(near, Math.Max(Math.Abs(s[k] - s[k - 1]), Math.Abs(s[^k] - s[^(k + 1)])));
        Assert.True(seam <= near * 1.5 + 16, $"seam step {seam} stands out from the steps around it (up to {near})");
    }

    [Fact]
    public void One_shot_effects_start_and_end_in_silence()
    {
        foreach (var clip in _kit.Sounds.Values.Where(c => !c.Loop))
        {
            Assert.True(Math.Abs((int)clip.Samples[0]) < 64 && Math.Abs((int)clip.Samples[^1]) < 64, $"{clip.Name} clicks at an end");
            Assert.InRange(clip.Seconds, 0.02f, 1.5f);
            Assert.Contains(clip.Samples, v => Math.Abs((int)v) > 8000);
        }
    }

    public static TheoryData<string> TilingPictures()
    {
        var names = new TheoryData<string> { "tile.cloud.mid", "tile.ground.mid", "tile.ground.fill", "shadow.cloud.mid", "shadow.ground.mid" };
        foreach (var stage in new[] { "Clouds", "Jungle", "Hills", "Forest" })
            foreach (var layer in new[] { "far", "mid", "near" }) names.Add($"stage.{stage}.{layer}");
        names.Add("stage.Jungle.canopy");
        return names;
    }

    [Theory]
    [MemberData(nameof(TilingPictures))]
    public void Repeating_pictures_wrap_around_seamlessly(string name)
    {
        var sprite = _kit.Sprite(name);
        var page = (Texture2D)sprite.Texture!;
        var r = sprite.SourcePixels;
        double Step(int xa, int xb)
        {
            // Compared as seen: colour weighted by coverage, since a transparent pixel's colour never shows.
            double sum = 0;
            for (var y = (int)r.Y; y < (int)r.Bottom; y++)
            {
                var a = (y * page.Width + (int)r.X + xa) * 4; var b = (y * page.Width + (int)r.X + xb) * 4;
                for (var ch = 0; ch < 3; ch++)
                    sum += Math.Abs(page.Pixels[a + ch] * page.Pixels[a + 3] - page.Pixels[b + ch] * page.Pixels[b + 3]) / 255.0;
                sum += Math.Abs(page.Pixels[a + 3] - page.Pixels[b + 3]);
            }
            return sum / r.Height;
        }
        var w = (int)r.Width;
        var interior = Enumerable.Range(1, w - 1).Select(x => Step(x - 1, x)).OrderBy(v => v).ToArray();
        var seam = Step(w - 1, 0);
        Assert.True(seam <= interior[(int)(interior.Length * 0.95)] + 2, $"seam {seam:F1} vs interior steps up to {interior[(int)(interior.Length * 0.95)]:F1}");
    }
    [Theory]
    [MemberData(nameof(TilingPictures))]
    public void Repeating_pictures_sample_their_own_edge_colours_just_past_the_edge(string name)
    {
        // Drawn smoothed, a picture's outermost pixels blend with the atlas just outside them;
        // clear there, each join of two copies shows as a see-through line.
        var sprite = _kit.Sprite(name);
        var page = (Texture2D)sprite.Texture!;
        var r = sprite.SourcePixels;
        int x0 = (int)r.X, x1 = (int)r.Right - 1;
        for (var y = (int)r.Y; y < (int)r.Bottom; y++)
            for (var ch = 0; ch < 4; ch++)
            {
                Assert.Equal(page.Pixels[(y * page.Width + x0) * 4 + ch], page.Pixels[(y * page.Width + x0 - 1) * 4 + ch]);
                Assert.Equal(page.Pixels[(y * page.Width + x1) * 4 + ch], page.Pixels[(y * page.Width + x1 + 1) * 4 + ch]);
            }
    }

    public static TheoryData<string, bool, bool> ShadowPieces() => new()
    {
        // name, open to the left, open to the right (a row's inner sides continue into a neighbour)
        { "shadow.ground.mid", true, true }, { "shadow.ground.left", false, true },
        { "shadow.ground.right", true, false }, { "shadow.ground.single", false, false },
        { "shadow.cloud.mid", true, true }, { "shadow.cloud.left", false, true },
        { "shadow.cloud.right", true, false }, { "shadow.cloud.single", false, false },
    };

    [Theory]
    [MemberData(nameof(ShadowPieces))]
    public void Shadows_fade_out_before_the_edges_of_their_picture(string name, bool openLeft, bool openRight)
    {
        var sprite = _kit.Sprite(name);
        var page = (Texture2D)sprite.Texture!;
        var r = sprite.SourcePixels;
        int w = (int)r.Width, h = (int)r.Height;
        int A(int x, int y) => page.Pixels[(((int)r.Y + y) * page.Width + (int)r.X + x) * 4 + 3];
        var darkest = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                darkest = Math.Max(darkest, A(x, y));
                // A soft shadow changes a little from pixel to pixel; a cut-off one jumps.
                if (x > 0) Assert.True(Math.Abs(A(x, y) - A(x - 1, y)) <= 16, $"{name}: alpha jumps at ({x},{y})");
                if (y > 0) Assert.True(Math.Abs(A(x, y) - A(x, y - 1)) <= 16, $"{name}: alpha jumps at ({x},{y})");
            }
        Assert.InRange(darkest, 50, 120);
        // The top reaches up behind the platform; every other side that ends the shadow is clear.
        for (var x = 0; x < w; x++) Assert.True(A(x, h - 1) == 0, $"{name}: the bottom row is not clear at x {x}");
        for (var y = 0; y < h; y++)
        {
            if (!openLeft) Assert.True(A(0, y) == 0, $"{name}: the left column is not clear at y {y}");
            if (!openRight) Assert.True(A(w - 1, y) == 0, $"{name}: the right column is not clear at y {y}");
        }
    }
}
