using System.Numerics;
using Brackenleap.Desktop.Tests.Smoke;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Desktop.Tests.Rendering;

/// <summary>
/// Leaving out what cannot show must leave the picture exactly as it was: one frame of a stage
/// (a sky, landscape strips with clear rows and a solid foot meeting between two pixels, see-through,
/// turned, clear and hidden sprites) is drawn whole and cut, in one frame, and the two screenshots compared.
/// </summary>
[Collection("Windows")]
public sealed class OverdrawPictureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bl-overdraw-" + Guid.NewGuid().ToString("N"));

    public OverdrawPictureTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static Texture2D Picture(int w, int h, Func<int, int, Color> colour)
    {
        var t = new Texture2D("pic", w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) t.SetPixel(x, y, colour(x, y));
        t.Apply();
        return t;
    }

    /// <summary>A camera filter set to "no filter": it copies, and says so.</summary>
    private sealed class NoFilter : Component, IAfterRenderHook
    {
        public void OnRenderImage(RenderTarget source, RenderTarget destination) => Graphics.Blit(source, destination);
        public bool LeavesPictureAsIs => true;
    }

    /// <summary>Draws one chosen frame twice, whole then cut, each saved as a screenshot.</summary>
    private sealed class Twice(IFrameRenderer inner, int frame, string whole, string cut) : IFrameRenderer
    {
        public OverdrawFigures? Figures;

        public void Render(World world)
        {
            var graphics = Graphics.Of(world);
            if (world.Time.FrameCount != frame)
            {
                inner.Render(world);
                return;
            }
            graphics.CutOverdraw = false;
            graphics.CaptureScreenshot(whole);
            inner.Render(world);
            graphics.CutOverdraw = true;
            graphics.CaptureScreenshot(cut);
            inner.Render(world);
            Figures = new OverdrawFigures
            {
                SpritesLeftOut = graphics.Overdraw.SpritesLeftOut, SpritesClipped = graphics.Overdraw.SpritesClipped,
                ClearsLeftOut = graphics.Overdraw.ClearsLeftOut, PassesLeftOut = graphics.Overdraw.PassesLeftOut,
            };
        }
    }

    private static SpriteRenderer Add(World world, Texture2D picture, Vector2 min, Vector2 max, int order, Color? color = null, float rotation = 0f)
    {
        var obj = world.CreateObject($"sprite {order}");
        obj.Transform.Position = new Vector3((min + max) / 2f, 0f);
        obj.Transform.Rotation = rotation;
        var sprite = new Sprite("pic", picture, new RectangleF(0, 0, picture.Width, picture.Height), Vector2.One);
        return obj.AddComponent(new SpriteRenderer { Sprite = sprite, Size = max - min, SortingOrder = order, Color = color ?? Color.White });
    }

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_frame_drawn_cut_is_the_same_picture_as_drawn_whole(bool throughFilter)
    {
        var world = TestWorld.Create();
        var cam = world.CreateObject("Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0.013f, -0.021f, -10f);
        // Straight to the screen the camera is letterboxed, so its view sits off the window's corner.
        cam.AddComponent(new Camera { OrthographicSize = 5f, Rect = throughFilter ? new RectangleF(0, 0, 1, 1) : new RectangleF(0.1f, 0.05f, 0.8f, 0.9f) });
        if (throughFilter) cam.AddComponent(new NoFilter());

        var sky = Picture(8, 32, (_, y) => new Color(0.3f + y / 64f, 0.5f, 0.9f - y / 64f));
        // Clear rows with see-through edges, then a solid foot: the shape of a stage's hills.
        var strip = Picture(32, 24, (x, y) => y < 6 ? Color.Clear
            : y < 12 ? new Color(0.2f, 0.6f, 0.3f, (x * 7 + y * 3) % 11 / 10f)
            : new Color(0.1f + x / 64f, 0.45f, 0.2f));
        var solid = Picture(4, 4, (x, y) => new Color(0.8f, 0.3f + x / 8f, 0.2f + y / 8f));
        var clear = Picture(4, 4, (_, _) => Color.Clear);
        Add(world, sky, new Vector2(-3.5f, -5.7f), new Vector2(3.5f, 5.7f), 0);
        Add(world, solid, new Vector2(-1f, -4.5f), new Vector2(0.5f, -3.8f), 1);            // behind the strips' foot
        Add(world, strip, new Vector2(-3.2f, -5.3f), new Vector2(0.137f, -1.1f), 2);         // two copies meeting off the pixel grid
        Add(world, strip, new Vector2(0.137f, -5.3f), new Vector2(3.474f, -1.1f), 2).FlipX = true;
        Add(world, solid, new Vector2(-1f, 1f), new Vector2(1f, 2f), 3, new Color(1f, 1f, 1f, 0.5f)); // see-through tint
        Add(world, solid, new Vector2(0.5f, -0.5f), new Vector2(1.7f, 0.7f), 3, rotation: 17f);
        Add(world, solid, new Vector2(-2f, 2f), new Vector2(2f, 3f), 4, new Color(1f, 1f, 1f, 0f));
        Add(world, clear, new Vector2(-2f, 3f), new Vector2(2f, 4f), 4);
        Add(world, solid, new Vector2(-1.6f, -0.4f), new Vector2(-0.4f, 0.8f), 5);
        Add(world, solid, new Vector2(-1.3f, -0.1f), new Vector2(-0.7f, 0.5f), 4);           // under the one just above

        var whole = Path.Combine(_dir, "whole.png");
        var cut = Path.Combine(_dir, "cut.png");
        Twice? twice = null;
        world.FrameStarted += () =>
        {
            if (twice is null && world.Renderer is { } inner) world.Renderer = twice = new Twice(inner, 5, whole, cut);
        };
        DesktopApp.Run(world, new DesktopOptions { Width = 270, Height = 480, Frames = 7, TargetFps = 0, VSync = false });

        var (a, b) = (Png.Read(whole), Png.Read(cut));
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var differing = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
                if (a.Pixel(x, y) != b.Pixel(x, y)) differing++;
        Assert.Equal(0, differing);
        // And the cut frame did leave things out: the two hidden, the clear-tinted and the clear sprite, the
        // clipped sky and strips, the clear under the sky, the filter's copy.
        var f = twice!.Figures!;
        Assert.Equal(4, f.SpritesLeftOut);
        Assert.True(f.SpritesClipped >= 3, $"{f.SpritesClipped} sprites clipped");
        Assert.Equal(1, f.ClearsLeftOut);
        Assert.Equal(throughFilter ? 1 : 0, f.PassesLeftOut);
    }
}
