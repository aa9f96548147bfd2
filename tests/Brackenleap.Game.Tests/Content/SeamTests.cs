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
}
