using System.Numerics;

namespace Brackenleap.Engine.Rendering;

/// <summary>
/// An orthographic camera looking along +z. <see cref="OrthographicSize"/> is half the visible
/// height in world units; <see cref="Rect"/> is the normalised part of the screen it draws into
/// (x, y from the bottom left, as viewport rectangles are commonly given).
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public RectangleF Rect { get; set; } = new(0f, 0f, 1f, 1f);
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public float Depth { get; set; }
    public bool ClearBackground { get; set; } = true;

    protected internal override void OnEnable() => Graphics.Of(World).AddCamera(this);
    protected internal override void OnDisable() => Graphics.Of(World).RemoveCamera(this);

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main(World world)
    {
        var tagged = world.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (tagged is { IsActiveAndEnabled: true }) return tagged;
        return world.FindComponent<Camera>();
    }

    /// <summary>The camera's viewport in screen pixels (origin top left).</summary>
    public RectangleF PixelRect
    {
        get
        {
            var screen = World.ScreenSize;
            var w = Rect.Width * screen.X;
            var h = Rect.Height * screen.Y;
            return new RectangleF(Rect.X * screen.X, screen.Y - (Rect.Y * screen.Y + h), w, h);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0f ? 1f : r.Width / r.Height;
        }
    }

    public float PixelsPerUnit => PixelRect.Height / (2f * OrthographicSize);

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var r = PixelRect;
        var p = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector2(r.X + r.Width / 2f + (world.X - p.X) * ppu, r.Y + r.Height / 2f - (world.Y - p.Y) * ppu);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var r = PixelRect;
        var p = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3(p.X + (screen.X - r.X - r.Width / 2f) / ppu, p.Y - (screen.Y - r.Y - r.Height / 2f) / ppu, 0f);
    }

    /// <summary>World-space rectangle the camera sees: min and max corners.</summary>
    public (Vector2 Min, Vector2 Max) VisibleWorld
    {
        get
        {
            var p = Transform.Position;
            var halfH = OrthographicSize;
            var halfW = halfH * Aspect;
            return (new Vector2(p.X - halfW, p.Y - halfH), new Vector2(p.X + halfW, p.Y + halfH));
        }
    }
}
