/*
 * Tests the rendering helpers without opening a window: letterboxing, camera order, pooled render
 * targets, blits, screenshots, shader lookup, the sprite atlas and the chain of after-render
 * hooks. Where pixels matter, they are read straight from the Pixels array of software render
 * targets. Pool tests follow a borrow and return cycle, in which each GetTemporary is matched by a
 * ReleaseTemporary and the pool's counters show what is still out. Tests that expect an error
 * start capturing the log before they provoke it.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Desktop.Tests.Rendering;

public sealed class GraphicsTests
{
    /// <summary>
    /// The rectangle is in fractions of the window. At 1080 by 2340 the width limits: 1080 * 16 / 9
    /// = 1920 rows, 1920 / 2340 = 0.8205 high, and half of the rest, 0.0897, is the bar on each
    /// side. At 1920 by 1080 the height limits: 607.5 / 1920 = 0.3164 wide.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f, 0.0897f, 1f, 0.8205f)]
    [InlineData(1920, 1080, 0.3418f, 0f, 0.3164f, 1f)]
    [InlineData(1080, 1920, 0f, 0f, 1f, 1f)]
    [InlineData(640, 640, 0.21875f, 0f, 0.5625f, 1f)]
    public void Letterbox_keeps_nine_by_sixteen_with_bars(int w, int h, float x, float y, float width, float height)
    {
        var r = Letterbox.Viewport(new Vector2(w, h));
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(width, r.Width, 3);
        Assert.Equal(height, r.Height, 3);
    }

    [Fact]
    public void The_letterbox_component_follows_window_resizes()
    {
        var world = TestWorld.Create();
        var cam = world.CreateObject("Camera");
        var camera = cam.AddComponent<Camera>();
        cam.AddComponent<AspectLetterbox>();
        world.ScreenSize = new Vector2(1920, 1080);
        // The component refits the camera while frames run, so the rectangle is read only after
        // Frames, not straight after the size is set.
        world.Frames();
        Assert.Equal(0.3164f, camera.Rect.Width, 3);
        world.ScreenSize = new Vector2(1080, 2340);
        world.Frames();
        Assert.Equal(0.8205f, camera.Rect.Height, 3);
    }

    [Fact]
    public void A_resize_refits_letterboxed_cameras_and_leaves_others_alone()
    {
        var world = TestWorld.Create(); // 540 × 960: 9:16, so a full-screen camera counts as letterboxed
        var main = world.Add("Main", new Camera());
        var inset = world.Add("Inset", new Camera { Rect = new RectangleF(0.7f, 0.7f, 0.3f, 0.3f) });
        // Refit takes the old and the new size: a camera counts as letterboxed if its rectangle
        // fits the old one. The inset does not, so one camera is changed.
        Assert.Equal(1, Letterbox.Refit(world, world.ScreenSize, new Vector2(1920, 1080)));
        Assert.Equal(0.3164f, main.Rect.Width, 3);
        Assert.Equal(new RectangleF(0.7f, 0.7f, 0.3f, 0.3f), inset.Rect);
        // The old size must now be the one main was last fitted to, or its 0.3164 wide rectangle
        // would not be recognised.
        Letterbox.Refit(world, new Vector2(1920, 1080), new Vector2(1080, 2340));
        Assert.Equal(0.8205f, main.Rect.Height, 3);
    }

    [Fact]
    public void Cameras_draw_lowest_depth_first_and_switched_off_ones_not_at_all()
    {
        var world = TestWorld.Create();
        var ui = world.Add("UI", new Camera { Depth = 5f });
        var main = world.Add("Main", new Camera { Depth = -1f });
        var off = world.Add("Off", new Camera { Depth = 0f });
        var overlay = world.Add("Overlay", new Camera { Depth = 5f });
        off.GameObject.SetActive(false);
        // ui and overlay share depth 5 and keep the order in which they were added.
        Assert.Equal([main, ui, overlay], RenderList.Cameras(world));
        off.GameObject.SetActive(true);
        // Switched on again, the camera at depth 0 takes its place between -1 and 5.
        Assert.Equal([main, off, ui, overlay], RenderList.Cameras(world));
    }

    [Fact]
    public void The_pool_reuses_a_returned_target_of_the_same_size_and_frees_it_after_long_disuse()
    {
        var device = new SoftwareGraphicsDevice();
        var pool = new RenderTargetPool(device);
        var a = pool.GetTemporary(64, 32);
        pool.ReleaseTemporary(a);
        var again = pool.GetTemporary(64, 32);
        Assert.Same(a, again);
        var other = pool.GetTemporary(64, 32); // a is still out, so this is a new one
        Assert.NotSame(a, other);
        var differentFormat = pool.GetTemporary(64, 32, 0, RenderTargetFormat.ARGBHalf);
        Assert.NotSame(other, differentFormat);
        // Four requests made three targets, since the second was served with the returned one.
        Assert.Equal(3, pool.CreatedCount);
        pool.ReleaseTemporary(again);
        pool.ReleaseTemporary(other);
        pool.ReleaseTemporary(differentFormat);
        // Moving the device's frame number on makes the returned targets look long unused without
        // rendering a hundred frames; EndFrame then frees them.
        device.Frame = 100;
        pool.EndFrame();
        Assert.Equal(0, pool.FreeCount);
        Assert.True(a.IsReleased);
    }

    [Fact]
    public void Giving_back_a_target_twice_is_logged_and_does_not_hand_it_out_twice()
    {
        var pool = new RenderTargetPool(new SoftwareGraphicsDevice());
        var a = pool.GetTemporary(8, 8);
        using var log = GameLog.Capture();
        pool.ReleaseTemporary(a);
        pool.ReleaseTemporary(a);
        Assert.Single(log.Errors);
        // One of these may be the returned target, but the other must be new. Had the second
        // return been accepted, both calls would give out the same target and two users would draw
        // over each other.
        var first = pool.GetTemporary(8, 8);
        var second = pool.GetTemporary(8, 8);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void A_software_blit_scales_the_source_and_records_the_shader_and_pass()
    {
        var device = new SoftwareGraphicsDevice();
        var src = device.CreateRenderTarget(2, 2, 0, RenderTargetFormat.Default);
        src.Pixels![0] = new Color(1f, 1f, 1f);
        var dst = device.CreateRenderTarget(4, 4, 0, RenderTargetFormat.Default);
        var m = new Material("Hidden/Test") { Color = new Color(0.5f, 1f, 1f) };
        Graphics.Blit(src, dst, m, 2);
        // Doubling the size turns each source pixel into a 2 by 2 block. Indexes 0 and 5 are (0,
        // 0) and (1, 1), both from the white source pixel (0, 0); index 2 is (2, 0), from the
        // unpainted pixel (1, 0). The white stays white despite the material's 0.5 red: the
        // software device records the shader name and pass but does not apply the tint.
        Assert.Equal(new Color(1f, 1f, 1f), dst.Pixels![0]);
        Assert.Equal(new Color(1f, 1f, 1f), dst.Pixels![5]);
        Assert.Equal(Color.Black with { A = 0f }, dst.Pixels![2] with { A = 0f });
        Assert.Equal(("Hidden/Test", 2), device.Blits.Single());
    }

    [Fact]
    public void A_screenshot_asked_for_without_a_window_is_answered_at_once_as_not_written()
    {
        var world = TestWorld.Create();
        var graphics = Graphics.Of(world);
        var answers = new List<(string, bool)>();
        // The answer comes inside the CaptureScreenshot call itself, so the handler has to be
        // attached first.
        graphics.ScreenshotSaved += (path, ok) => answers.Add((path, ok));
        graphics.CaptureScreenshot("/tmp/never.png");
        Assert.Equal([("/tmp/never.png", false)], answers);
        Assert.Null(graphics.TakePendingScreenshot());
    }

    [Fact]
    public void Shaders_are_found_by_name_from_a_folder_of_sources()
    {
        var dir = Directory.CreateTempSubdirectory("bl-shaders");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Hidden"));
            File.WriteAllText(Path.Combine(dir.FullName, "Hidden", "TestGlow.fs"), "#version 330\nvoid main() {}");
            File.WriteAllText(Path.Combine(dir.FullName, "Hidden", "TestGlow.vs"), "#version 330\nvoid main() {}");
            // The .vs and .fs files with the same base name count as one shader, named by its path
            // below the folder without the extension.
            Assert.Equal(1, ShaderLibrary.LoadFolder(dir.FullName));
            var shader = Shader.Find("Hidden/TestGlow");
            Assert.NotNull(shader);
            Assert.NotNull(shader!.VertexSource);
            Assert.Null(Shader.Find("Hidden/NoSuchShader"));
            Assert.Same(shader, new Material(shader).ShaderAsset);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void The_atlas_packs_pictures_apart_with_repeated_edges_and_opens_a_page_when_full()
    {
        var atlas = new SpriteAtlas("t", 64);
        var red = new Texture2D("red", 20, 20);
        red.Fill(new Color(1f, 0f, 0f));
        var blue = new Texture2D("blue", 20, 20);
        blue.Fill(new Color(0f, 0f, 1f));
        var a = atlas.Add("a", red, 10f);
        var b = atlas.Add("b", blue, 10f);
        Assert.Same(a.Texture, b.Texture);
        // 20 pixels at 10 pixels per unit make 2 units.
        Assert.Equal(new Vector2(2f, 2f), a.Size);
        var page = (Texture2D)a.Texture!;
        var (ax, ay) = ((int)a.SourcePixels.X, (int)a.SourcePixels.Y);
        Assert.Equal(new Color(1f, 0f, 0f), page.GetPixel(ax - 1, ay - 1)); // the repeated edge
        Assert.Equal(new Color(1f, 0f, 0f), page.GetPixel(ax + 19, ay + 19));
        Assert.Equal(new Color(0f, 0f, 1f), page.GetPixel((int)b.SourcePixels.X, (int)b.SourcePixels.Y));
        // The gap leaves room for the repeated edge, which keeps a neighbour's colour from
        // bleeding in when a sprite's border is sampled.
        Assert.True(b.SourcePixels.X >= a.SourcePixels.Right + 1);
        for (var i = 0; i < 6; i++) atlas.Add($"more{i}", red, 10f);
        // With an edge on every side a picture takes at least 22 pixels, so a 64 pixel page holds
        // two across and two down. Eight pictures therefore need two pages.
        Assert.Equal(2, atlas.Pages.Count);
        // A picture as wide as the page leaves no room for its edges, so it is refused rather than
        // given a page.
        Assert.Throws<ArgumentException>(() => atlas.Add("huge", new Texture2D("huge", 64, 10)));
    }
}

/// <summary>
/// Collect picks the hooks of a camera and Run then passes the picture through them. Run takes over
/// the source it is given and hands back a borrowed target, which the caller must release.
/// </summary>
public sealed class AfterRenderChainTests
{
    /// <summary>
    /// Adds By to red only, so the red of the final picture is the sum of the hooks that ran on it.
    /// It goes through a half-size temporary, as a blur would, to exercise borrowing inside a hook.
    /// </summary>
    private sealed class Brighten : Component, IAfterRenderHook
    {
        public float By = 0.25f;
        public readonly List<(int W, int H)> Seen = [];

        public void OnRenderImage(RenderTarget source, RenderTarget destination)
        {
            Seen.Add((source.Width, source.Height));
            var pool = Graphics.Of(World).Pool;
            var temp = pool.GetTemporary(source.Width / 2, source.Height / 2, 0, source.Format);
            Graphics.Blit(source, temp);
            Graphics.Blit(temp, destination);
            pool.ReleaseTemporary(temp);
            for (var i = 0; i < destination.Pixels!.Length; i++)
                destination.Pixels[i] = destination.Pixels[i] with { R = destination.Pixels[i].R + By };
        }
    }

    /// <summary>
    /// Throws before touching the destination, so anything seen after it must have come from the
    /// chain.
    /// </summary>
    private sealed class Broken : Component, IAfterRenderHook
    {
        public void OnRenderImage(RenderTarget source, RenderTarget destination) => throw new InvalidOperationException("no shader");
    }

    [Fact]
    public void Hooks_run_in_component_order_each_feeding_the_next_and_every_temporary_goes_back()
    {
        var world = TestWorld.Create();
        var cam = world.CreateObject("Camera");
        var camera = cam.AddComponent<Camera>();
        var first = cam.AddComponent(new Brighten { By = 0.25f });
        cam.AddComponent(new Brighten { By = 0.5f, Enabled = false });
        var third = cam.AddComponent(new Brighten { By = 0.125f });
        var pool = Graphics.Of(world).Pool;
        var chain = new AfterRenderChain();
        Assert.Equal(2, chain.Collect(camera).Count);

        var source = pool.GetTemporary(8, 4);
        var result = chain.Run(source, pool);
        // 0.25 + 0.125: the third hook got the first one's output, and the disabled one would have
        // added 0.5.
        Assert.Equal(0.375f, result.Pixels![0].R, 4);
        Assert.Equal([(8, 4)], first.Seen);
        Assert.Equal([(8, 4)], third.Seen);
        // The test never releases source, so a count of one shows that Run gave it back.
        Assert.Equal(1, pool.BorrowedCount); // only the result is still out
        pool.ReleaseTemporary(result);
        Assert.Equal(0, pool.BorrowedCount);
    }

    [Fact]
    public void A_hook_that_throws_passes_its_input_through_and_is_reported_once()
    {
        var world = TestWorld.Create();
        var cam = world.CreateObject("Camera");
        var camera = cam.AddComponent<Camera>();
        cam.AddComponent<Broken>();
        cam.AddComponent(new Brighten { By = 0.5f });
        var pool = Graphics.Of(world).Pool;
        var chain = new AfterRenderChain();
        using var log = GameLog.Capture();
        for (var frame = 0; frame < 3; frame++)
        {
            chain.Collect(camera);
            var result = chain.Run(pool.GetTemporary(4, 4), pool);
            // The 0.5 comes from Brighten, which still runs after the failed hook and gets that
            // hook's input.
            Assert.Equal(0.5f, result.Pixels![0].R, 4);
            pool.ReleaseTemporary(result);
        }
        // Three frames threw, yet only one error is logged, so a broken hook does not flood the
        // log.
        Assert.Single(log.Errors);
        Assert.Equal(0, pool.BorrowedCount);
    }
}
