using System.Numerics;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Engine.UI;

/// <summary>
/// The root of a UI: lays its elements out in a reference resolution (1080 × 1920) and scales
/// them to fit the camera's viewport (the main camera's unless <see cref="Camera"/> is set; the
/// whole screen when there is none), so the layout keeps its proportions inside letterbox bars.
/// Canvases draw over the world in <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    public int SortingOrder { get; set; }
    public Camera? Camera { get; set; }

    /// <summary>Screen pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The screen area the canvas covers, in pixels (origin top left), from the last layout.</summary>
    public RectangleF PixelRect { get; private set; }

    /// <summary>The canvas size in canvas units from the last layout.</summary>
    public Vector2 Size { get; private set; } = DefaultReferenceResolution;

    protected internal override void OnEnable() => UiSystem.Of(World).Register(this);
    protected internal override void OnDisable() => UiSystem.Of(World).Unregister(this);

    /// <summary>Fits the canvas to its viewport for this frame.</summary>
    internal void Fit()
    {
        var camera = Camera is { IsActiveAndEnabled: true } c ? c : Rendering.Camera.Main(World);
        var screen = World.ScreenSize;
        PixelRect = camera is not null ? camera.PixelRect : new RectangleF(0f, 0f, screen.X, screen.Y);
        var w = MathF.Max(1f, PixelRect.Width);
        var h = MathF.Max(1f, PixelRect.Height);
        ScaleFactor = MathF.Min(w / ReferenceResolution.X, h / ReferenceResolution.Y);
        Size = new Vector2(w / ScaleFactor, h / ScaleFactor);
    }

    /// <summary>Canvas units (y up) to screen pixels (y down).</summary>
    public RectangleF ToScreen(RectangleF r) =>
        new(PixelRect.X + r.X * ScaleFactor, PixelRect.Y + PixelRect.Height - (r.Y + r.Height) * ScaleFactor, r.Width * ScaleFactor, r.Height * ScaleFactor);

    public Vector2 ScreenToCanvas(Vector2 p) =>
        new((p.X - PixelRect.X) / ScaleFactor, (PixelRect.Y + PixelRect.Height - p.Y) / ScaleFactor);
}

/// <summary>Fades everything below it and can make it ignore the pointer or stop being interactable.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and the pointer of everything below it to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask2D : Component;
