using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Particles;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;
using Raylib_cs;
using Camera = Brackenleap.Engine.Rendering.Camera;
using EColor = Brackenleap.Engine.Color;
using ETexture = Brackenleap.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Brackenleap.Desktop;

/// <summary>
/// Draws a world frame: each camera in depth order into its viewport (through an off-screen
/// target when the camera carries after-render hooks), then the UI canvases, then saves a
/// screenshot if one was asked for. Bars around a letterboxed viewport stay black.
/// </summary>
internal sealed class RaylibRenderer : IFrameRenderer
{
    private readonly RenderList _list = new();
    private readonly UiDrawList _ui = new();
    private readonly AfterRenderChain _chain = new();
    private readonly Stack<Rectangle> _clips = new();

    public RaylibRenderer(RaylibGraphicsDevice device, FontLibrary fonts)
    {
        Device = device;
        Fonts = fonts;
    }

    public RaylibGraphicsDevice Device { get; }
    public FontLibrary Fonts { get; }
    public BatchCounter Batch => Device.Batch;

    public void Render(World world)
    {
        var frame = world.Time.FrameCount;
        var graphics = Graphics.Of(world);
        Device.Frame = frame;
        Batch.BeginFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);

        var cameras = RenderList.Cameras(world);
        for (var i = 0; i < cameras.Count; i++) DrawCamera(world, graphics, cameras[i], frame);
        RenderList.FinishFrame(world, frame);

        _ui.Clear();
        UiSystem.BuildDrawList(world, _ui);
        DrawUi(_ui);

        Rlgl.DrawRenderBatchActive();
        if (graphics.TakePendingScreenshot() is { } path) graphics.ReportScreenshot(path, SaveScreenshot(path));

        // Written only when they change, each into its own box: the counts change most frames.
        if (Batch.DrawCalls != _shownDrawCalls) world.SetFigure("drawCalls", _shownDrawCalls = Batch.DrawCalls);
        if (Batch.Quads != _shownQuads) world.SetFigure("spritesDrawn", _shownQuads = Batch.Quads);
        graphics.Pool.EndFrame();
        Raylib.EndDrawing();
    }

    private int _shownDrawCalls = -1, _shownQuads = -1;

    // ---------------- world ----------------

    private static Rectangle PixelRect(Camera camera)
    {
        var r = camera.PixelRect;
        var x = MathF.Round(r.X);
        var y = MathF.Round(r.Y);
        return new Rectangle(x, y, MathF.Round(r.X + r.Width) - x, MathF.Round(r.Y + r.Height) - y);
    }

    private void DrawCamera(World world, Graphics graphics, Camera camera, int frame)
    {
        if (!VisibilityPass.HasViewport(camera)) return;
        var px = PixelRect(camera);
        _list.Build(camera, frame);

        if (_chain.Collect(camera).Count == 0)
        {
            Batch.Flush();
            Raylib.BeginScissorMode((int)px.X, (int)px.Y, (int)px.Width, (int)px.Height);
            if (camera.ClearBackground) Raylib.DrawRectangleRec(px, RaylibGraphicsDevice.ToRl(camera.BackgroundColor));
            DrawItems(camera, px, new Vector2(px.X, px.Y));
            Raylib.EndScissorMode();
            Batch.Flush();
            return;
        }

        var pool = graphics.Pool;
        var w = (int)px.Width;
        var h = (int)px.Height;
        var source = pool.GetTemporary(w, h);
        Batch.Flush();
        Raylib.BeginTextureMode(RaylibGraphicsDevice.Native(source));
        Raylib.ClearBackground(camera.ClearBackground ? RaylibGraphicsDevice.ToRl(camera.BackgroundColor) : RlColor.Blank);
        DrawItems(camera, px, Vector2.Zero);
        Raylib.EndTextureMode();
        Batch.Flush();

        var current = _chain.Run(source, pool);
        var final = RaylibGraphicsDevice.Native(current);
        RaylibGraphicsDevice.ApplyFilter(current);
        // A camera that clears its background made an opaque picture: it replaces what is under it.
        // The alpha the target kept where see-through sprites were drawn must not darken the screen.
        if (camera.ClearBackground) RaylibGraphicsDevice.BeginCopy();
        Raylib.DrawTexturePro(final.Texture, new Rectangle(0, 0, w, -h), px, Vector2.Zero, 0f, RlColor.White);
        Batch.CountQuad(final.Texture.Id);
        if (camera.ClearBackground) RaylibGraphicsDevice.EndCopy();
        Rlgl.DrawRenderBatchActive();
        Batch.Flush();
        pool.ReleaseTemporary(current);
    }

    private void DrawItems(Camera camera, Rectangle px, Vector2 origin)
    {
        var ppu = px.Height / (2f * camera.OrthographicSize);
        var cam = camera.Transform.Position;
        var centre = new Vector2(origin.X + px.Width / 2f, origin.Y + px.Height / 2f);
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var items = _list.Items;
        for (var i = 0; i < items.Count; i++)
        {
            switch (items[i])
            {
                case SpriteRenderer s: DrawSprite(s, cam, centre, ppu); break;
                case ParticleSystem p: DrawParticles(p, cam, centre, ppu); break;
            }
        }
    }

    private (RlTexture Texture, Rectangle Source) Picture(Sprite? sprite)
    {
        switch (sprite?.Texture)
        {
            case ETexture t:
                var sp = sprite.SourcePixels;
                return (Device.Texture(t), new Rectangle(sp.X, sp.Y, sp.Width, sp.Height));
            case RenderTarget rt when rt.NativeHandle is RenderTexture2D native:
                var rp = sprite.SourcePixels;
                return (native.Texture, new Rectangle(rp.X, rp.Y, rp.Width, -rp.Height));
            default:
                return (RaylibGraphicsDevice.WhiteTexture, new Rectangle(0, 0, 1, 1));
        }
    }

    private void DrawSprite(SpriteRenderer s, Vector3 cam, Vector2 centre, float ppu)
    {
        var sprite = s.Sprite!;
        var (texture, source) = Picture(sprite);
        var scale = s.Transform.LossyScale;
        var tilt = s.Transform.Foreshortening; // turned past 90° about x or y, the picture shows mirrored
        if (s.FlipX ^ (scale.X < 0f) ^ (tilt.X < 0f)) source.Width = -source.Width;
        if (s.FlipY ^ (scale.Y < 0f) ^ (tilt.Y < 0f)) source.Height = -source.Height;
        var size = s.DrawSize * ppu;
        var p = s.DrawPosition;
        var screen = new Vector2(centre.X + (p.X - cam.X) * ppu, centre.Y - (p.Y - cam.Y) * ppu);
        var pivot = new Vector2(sprite.Pivot.X * size.X, (1f - sprite.Pivot.Y) * size.Y);
        Raylib.DrawTexturePro(texture, source, new Rectangle(screen.X, screen.Y, size.X, size.Y), pivot, -s.DrawRotation,
            RaylibGraphicsDevice.ToRl(s.FinalColor));
        Batch.CountQuad(texture.Id);
    }

    private void DrawParticles(ParticleSystem system, Vector3 cam, Vector2 centre, float ppu)
    {
        var (texture, source) = Picture(system.Sprite);
        var particles = system.Particles;
        for (var i = 0; i < particles.Count; i++)
        {
            var q = particles[i];
            var size = q.Size * ppu;
            var screen = new Vector2(centre.X + (q.Position.X - cam.X) * ppu, centre.Y - (q.Position.Y - cam.Y) * ppu);
            Raylib.DrawTexturePro(texture, source, new Rectangle(screen.X, screen.Y, size, size), new Vector2(size / 2f, size / 2f),
                -q.Rotation, RaylibGraphicsDevice.ToRl(q.Color));
            Batch.CountQuad(texture.Id);
        }
    }

    // ---------------- UI ----------------

    private void DrawUi(UiDrawList list)
    {
        _clips.Clear();
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case UiCommandKind.Sprite:
                {
                    var (texture, source) = Picture(c.Sprite);
                    Raylib.DrawTexturePro(texture, source, Rect(c.Rect), Vector2.Zero, 0f, RaylibGraphicsDevice.ToRl(c.Color));
                    Batch.CountQuad(texture.Id);
                    break;
                }
                case UiCommandKind.RadialFill:
                    DrawRadial(c);
                    break;
                case UiCommandKind.Text:
                    if (string.IsNullOrEmpty(c.Text) || c.Color.A <= 0f) break;
                    var font = Fonts.Get(c.FontSize, c.Bold);
                    Fonts.Draw(c.Text, new Vector2(MathF.Round(c.Rect.X), MathF.Round(c.Rect.Y)), c.FontSize, RaylibGraphicsDevice.ToRl(c.Color), c.Bold);
                    Batch.CountQuad(font.Texture.Id);
                    break;
                case UiCommandKind.PushClip:
                {
                    var r = Rect(c.Rect);
                    if (_clips.Count > 0) r = Intersect(r, _clips.Peek());
                    _clips.Push(r);
                    Scissor(r);
                    break;
                }
                case UiCommandKind.PopClip:
                    if (_clips.Count > 0) _clips.Pop();
                    Batch.Flush();
                    if (_clips.Count > 0) Scissor(_clips.Peek());
                    else Raylib.EndScissorMode();
                    break;
            }
        }
        if (_clips.Count > 0) Raylib.EndScissorMode();
        Batch.Flush();
    }

    private void Scissor(Rectangle r)
    {
        Batch.Flush();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)r.Width), Math.Max(0, (int)r.Height));
    }

    private static Rectangle Rect(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.X + a.Width, b.X + b.Width);
        var btm = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }

    private void DrawRadial(in UiCommand c)
    {
        var polygon = RadialFill.Polygon(c.Rect, c.Fill, c.FillOriginDegrees, c.Clockwise);
        if (polygon.Count < 3) return;
        var (texture, source) = Picture(c.Sprite);
        var color = RaylibGraphicsDevice.ToRl(c.Color);
        var centre = new Vector2(c.Rect.X + c.Rect.Width / 2f, c.Rect.Y + c.Rect.Height / 2f);
        // Triangles go in as quads with a repeated corner: switching raylib's batch to triangle mode
        // would start a new draw call on its default texture and lose the sprite.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i + 1 < polygon.Count; i++)
        {
            // Raylib culls faces that are clockwise on screen; a clockwise sweep is wound backwards.
            var (a, b) = c.Clockwise ? (polygon[i + 1], polygon[i]) : (polygon[i], polygon[i + 1]);
            Vertex(centre, c.Rect, source, texture);
            Vertex(a, c.Rect, source, texture);
            Vertex(b, c.Rect, source, texture);
            Vertex(b, c.Rect, source, texture);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Batch.CountQuad(texture.Id);
    }

    private static void Vertex(Vector2 p, RectangleF rect, Rectangle source, RlTexture texture)
    {
        var u = (source.X + (p.X - rect.X) / rect.Width * source.Width) / texture.Width;
        var v = (source.Y + (p.Y - rect.Y) / rect.Height * source.Height) / texture.Height;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---------------- screenshots ----------------

    private static bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameLog.LogError($"Cannot save the screenshot \"{path}\": {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) GameLog.LogError($"Cannot save the screenshot \"{path}\": the file could not be written.");
        return ok;
    }
}
