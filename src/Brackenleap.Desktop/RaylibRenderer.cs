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
    private readonly Stack<Rectangle> _clips = new(8); // made with room: the first clip of a run came in play
    private readonly OverdrawPlan _plan = new();
    private bool _cut;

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
        UploadAhead(graphics);
        Batch.BeginFrame();
        Raylib.BeginDrawing();
        Clear(RlColor.Black);

        graphics.Overdraw.Reset();
        _cut = graphics.CutOverdraw;
        var cameras = RenderList.Cameras(world);
        for (var i = 0; i < cameras.Count; i++) DrawCamera(world, graphics, cameras[i], frame);
        RenderList.FinishFrame(world, frame);

        _ui.Clear();
        UiSystem.BuildDrawList(world, _ui);
        DrawUi(_ui);

        Rlgl.DrawRenderBatchActive();
        Recording?.Add(new DrawOp { Kind = DrawOpKind.Flush });
        if (graphics.TakePendingScreenshot() is { } path) graphics.ReportScreenshot(path, SaveScreenshot(path));

        // Written only when they change, each into its own box: the counts change most frames.
        if (Batch.DrawCalls != _shownDrawCalls) world.SetFigure("drawCalls", _shownDrawCalls = Batch.DrawCalls);
        if (Batch.Quads != _shownQuads) world.SetFigure("spritesDrawn", _shownQuads = Batch.Quads);
        graphics.Pool.EndFrame();
        Raylib.EndDrawing();
    }

    private int _shownDrawCalls = -1, _shownQuads = -1;

    // One a frame, from the window's second frame on: all of them in the first frame held the
    // first picture back by some 25 ms, and a texture that frame draws is uploaded as it is drawn.
    // Pixels already let go after an earlier window's upload have nothing to upload: drawn, they
    // say so once, as before.
    private void UploadAhead(Graphics graphics)
    {
        if (_framesBegun++ == 0 || graphics.TakeUploadAhead() is not { } texture) return;
        if (!texture.PixelsReleased) Device.Texture(texture);
    }

    private int _framesBegun;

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
        var hooks = _chain.Collect(camera, leaveOutPassThrough: graphics.CutOverdraw).Count;
        // A camera with filters draws into a target of its own even when they all pass the picture
        // on: straight onto the screen, see-through pixels would blend a shade differently.
        var chained = hooks > 0 || _chain.LeftOut > 0;
        var origin = chained ? Vector2.Zero : new Vector2(px.X, px.Y);
        Plan(graphics, camera, px, origin);
        var figures = graphics.Overdraw;
        figures.SpritesLeftOut += _plan.Skipped;
        figures.SpritesClipped += _plan.Clipped;
        figures.PassesLeftOut += _chain.LeftOut;
        if (camera.ClearBackground && !_plan.ClearShows) figures.ClearsLeftOut++;

        if (!chained)
        {
            Batch.Flush();
            Scissor((int)px.X, (int)px.Y, (int)px.Width, (int)px.Height);
            if (camera.ClearBackground && _plan.ClearShows)
            {
                var background = RaylibGraphicsDevice.ToRl(camera.BackgroundColor);
                Raylib.DrawRectangleRec(px, background);
                Recording?.Add(new DrawOp { Kind = DrawOpKind.FillRect, Dest = px, Color = background });
            }
            DrawItems(camera, px, origin, chained);
            EndScissor();
            Batch.Flush();
            return;
        }

        var pool = graphics.Pool;
        var w = (int)px.Width;
        var h = (int)px.Height;
        var source = pool.GetTemporary(w, h);
        Batch.Flush();
        var target = RaylibGraphicsDevice.Native(source);
        Raylib.BeginTextureMode(target);
        Recording?.Add(new DrawOp { Kind = DrawOpKind.BeginTarget, Target = target });
        // A sky that covers the whole view paints every pixel of the target: no clear needed under it.
        if (!camera.ClearBackground) Clear(RlColor.Blank);
        else if (_plan.ClearShows) Clear(RaylibGraphicsDevice.ToRl(camera.BackgroundColor));
        DrawItems(camera, px, origin, chained);
        Raylib.EndTextureMode();
        Recording?.Add(new DrawOp { Kind = DrawOpKind.EndTarget });
        Batch.Flush();

        Device.Recording = Recording;
        var current = hooks > 0 ? _chain.Run(source, pool) : source;
        var final = RaylibGraphicsDevice.Native(current);
        RaylibGraphicsDevice.ApplyFilter(current);
        // A camera that clears its background made an opaque picture: it replaces what is under it.
        // The alpha the target kept where see-through sprites were drawn must not darken the screen.
        if (camera.ClearBackground) Device.BeginCopy();
        Quad(final.Texture, new Rectangle(0, 0, w, -h), px, Vector2.Zero, 0f, RlColor.White);
        if (camera.ClearBackground) Device.EndCopy();
        Device.Recording = null;
        Rlgl.DrawRenderBatchActive();
        Recording?.Add(new DrawOp { Kind = DrawOpKind.Flush });
        Batch.Flush();
        pool.ReleaseTemporary(current);
    }

    private void Plan(Graphics graphics, Camera camera, Rectangle px, Vector2 origin)
    {
        var ppu = px.Height / (2f * camera.OrthographicSize);
        var centre = new Vector2(origin.X + px.Width / 2f, origin.Y + px.Height / 2f);
        var view = new Engine.Rendering.PixelRect((int)origin.X, (int)origin.Y, (int)origin.X + (int)px.Width, (int)origin.Y + (int)px.Height);
        _plan.Build(_list.Items, camera.Transform.Position, centre, ppu, view, _cut);
    }

    private void DrawItems(Camera camera, Rectangle px, Vector2 origin, bool chained)
    {
        var ppu = px.Height / (2f * camera.OrthographicSize);
        var cam = camera.Transform.Position;
        var centre = new Vector2(origin.X + px.Width / 2f, origin.Y + px.Height / 2f);
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var items = _list.Items;
        var clipped = false;
        for (var i = 0; i < items.Count; i++)
        {
            if (!_plan.IsSprite(i))
            {
                if (items[i] is ParticleSystem p)
                {
                    if (clipped) clipped = Unclip(px, chained);
                    DrawParticles(p, cam, centre, ppu);
                }
                continue;
            }
            if (!_plan.Draws(i)) continue;
            var sprite = ((SpriteRenderer)items[i]).Sprite;
            var clips = _plan.Clips(i);
            if (clips.IsEmpty)
            {
                if (clipped) clipped = Unclip(px, chained);
                DrawSprite(sprite, _plan.Quad(i));
                continue;
            }
            // Scissored, not cut smaller: the pixels inside are sampled exactly as the whole quad samples them.
            foreach (var r in clips)
            {
                Batch.Flush();
                Scissor(r.X0, r.Y0, r.Width, r.Height);
                DrawSprite(sprite, _plan.Quad(i));
            }
            clipped = true;
        }
        if (clipped) Unclip(px, chained);
    }

    /// <summary>Back to the camera's own clipping: its viewport on the screen, none in its own target.</summary>
    private bool Unclip(Rectangle px, bool chained)
    {
        Batch.Flush();
        if (chained) EndScissor();
        else Scissor((int)px.X, (int)px.Y, (int)px.Width, (int)px.Height);
        return false;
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

    private void DrawSprite(Sprite? sprite, in SpriteQuad q)
    {
        var (texture, source) = Picture(sprite);
        if (q.FlipX) source.Width = -source.Width;
        if (q.FlipY) source.Height = -source.Height;
        Quad(texture, source, new Rectangle(q.Position.X, q.Position.Y, q.Size.X, q.Size.Y), q.Pivot, q.Rotation, RaylibGraphicsDevice.ToRl(q.Color));
    }

    private void DrawParticles(ParticleSystem system, Vector3 cam, Vector2 centre, float ppu)
    {
        var (texture, source) = Picture(system.Sprite);
        var particles = system.Particles;
        for (var i = 0; i < particles.Count; i++)
        {
            var q = particles[i];
            var color = RaylibGraphicsDevice.ToRl(q.Color);
            if (color.A == 0 && _cut) continue; // clear: it would leave every pixel as it is
            var size = q.Size * ppu;
            var screen = new Vector2(centre.X + (q.Position.X - cam.X) * ppu, centre.Y - (q.Position.Y - cam.Y) * ppu);
            Quad(texture, source, new Rectangle(screen.X, screen.Y, size, size), new Vector2(size / 2f, size / 2f), -q.Rotation, color);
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
                    // A clear image (the night's shade at noon) leaves every pixel as it is.
                    if (_cut && RaylibGraphicsDevice.ToRl(c.Color).A == 0) break;
                    var (texture, source) = Picture(c.Sprite);
                    Quad(texture, source, Rect(c.Rect), Vector2.Zero, 0f, RaylibGraphicsDevice.ToRl(c.Color));
                    break;
                }
                case UiCommandKind.RadialFill:
                    if (_cut && RaylibGraphicsDevice.ToRl(c.Color).A == 0) break;
                    DrawRadial(c);
                    break;
                case UiCommandKind.Text:
                    if (string.IsNullOrEmpty(c.Text) || c.Color.A <= 0f) break;
                    var font = Fonts.Get(c.FontSize, c.Bold);
                    var at = new Vector2(MathF.Round(c.Rect.X), MathF.Round(c.Rect.Y));
                    Fonts.Draw(c.Text, at, c.FontSize, RaylibGraphicsDevice.ToRl(c.Color), c.Bold);
                    Recording?.Add(new DrawOp { Kind = DrawOpKind.Text, Font = font, Text = c.Text, Origin = at, Size = c.FontSize,
                        Spacing = FontLibrary.Spacing(font, c.FontSize), Color = RaylibGraphicsDevice.ToRl(c.Color) });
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
                    else EndScissor();
                    break;
            }
        }
        if (_clips.Count > 0) EndScissor();
        Batch.Flush();
    }

    private void Scissor(Rectangle r)
    {
        Batch.Flush();
        Scissor((int)r.X, (int)r.Y, Math.Max(0, (int)r.Width), Math.Max(0, (int)r.Height));
    }

    // ---------------- the raylib calls a frame is made of (recorded when asked) ----------------

    /// <summary>When set, every draw of the frame is written down too, for a bench to replay with raylib alone.</summary>
    internal DrawRecording? Recording { get; set; }

    private void Quad(RlTexture texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RlColor color)
    {
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, color);
        Batch.CountQuad(texture.Id);
        Recording?.Add(new DrawOp { Kind = DrawOpKind.Quad, Texture = texture, Source = source, Dest = dest, Origin = origin, Rotation = rotation, Color = color });
    }

    private void Clear(RlColor color)
    {
        Raylib.ClearBackground(color);
        Recording?.Add(new DrawOp { Kind = DrawOpKind.Clear, Color = color });
    }

    private void Scissor(int x, int y, int w, int h)
    {
        Raylib.BeginScissorMode(x, y, w, h);
        Recording?.Add(new DrawOp { Kind = DrawOpKind.Scissor, Dest = new Rectangle(x, y, w, h) });
    }

    private void EndScissor()
    {
        Raylib.EndScissorMode();
        Recording?.Add(new DrawOp { Kind = DrawOpKind.EndScissor });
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
        if (Recording is { } recording) recording.NotReplayed++;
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

internal enum DrawOpKind { Clear, FillRect, Quad, Text, Scissor, EndScissor, BeginTarget, EndTarget, BeginCopy, EndCopy, BeginShader, EndShader, Flush }

/// <summary>One raylib call of a frame, with everything it was given.</summary>
internal struct DrawOp
{
    public DrawOpKind Kind;
    public RlTexture Texture;
    public Rectangle Source, Dest;
    public Vector2 Origin;
    public float Rotation, Size, Spacing;
    public RlColor Color;
    public Font Font;
    public string? Text;
    public RenderTexture2D Target;
    public Raylib_cs.Shader Shader;
}

/// <summary>
/// A frame's raylib calls in order, render targets and filter passes included (a pass's uniforms
/// are not written down: they stay set in its program). <see cref="NotReplayed"/>: draws made
/// through rlgl directly (radial fills), which are not.
/// </summary>
internal sealed class DrawRecording
{
    public readonly List<DrawOp> Ops = [];
    public int NotReplayed;

    public void Clear()
    {
        Ops.Clear();
        NotReplayed = 0;
    }

    public void Add(in DrawOp op) => Ops.Add(op);
}
