using System.Numerics;

namespace Brackenleap.Engine.Rendering;

/// <summary>
/// Fits a camera's picture to a fixed aspect ratio with bars: on a relatively taller screen the
/// viewport keeps the full width and bars go top and bottom, otherwise it keeps the full height and
/// bars go left and right.
/// </summary>
public static class Letterbox
{
    /// <summary>The normalised viewport rectangle for <paramref name="screen"/> pixels and a ratioX : ratioY picture.</summary>
    public static RectangleF Viewport(Vector2 screen, float ratioX = 9f, float ratioY = 16f)
    {
        if (screen.X <= 0f || screen.Y <= 0f || ratioX <= 0f || ratioY <= 0f) return new RectangleF(0f, 0f, 1f, 1f);
        var r = screen.X / screen.Y / (ratioX / ratioY);
        return r < 1f
            ? new RectangleF(0f, (1f - r) / 2f, 1f, r)
            : new RectangleF((1f - 1f / r) / 2f, 0f, 1f / r, 1f);
    }

    /// <summary>
    /// After the window changed from <paramref name="oldScreen"/> to <paramref name="newScreen"/>:
    /// every camera letterboxed to 9:16 for the old size is letterboxed again for the new one.
    /// Scenes fit their camera once, when they are built (before the window has its size, and
    /// never again on a resize); this keeps the bars right. Cameras given other rectangles are left
    /// alone. Returns how many were refitted.
    /// </summary>
    public static int Refit(World world, System.Numerics.Vector2 oldScreen, System.Numerics.Vector2 newScreen)
    {
        if (oldScreen == newScreen) return 0;
        var before = Viewport(oldScreen);
        var after = Viewport(newScreen);
        var count = 0;
        foreach (var camera in Graphics.Of(world).CamerasInDrawOrder())
        {
            if (!Near(camera.Rect, before)) continue;
            camera.Rect = after;
            count++;
        }
        return count;
    }

    private static bool Near(RectangleF a, RectangleF b) =>
        MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && MathF.Abs(a.Width - b.Width) < 1e-3f && MathF.Abs(a.Height - b.Height) < 1e-3f;
}

/// <summary>
/// Keeps its camera letterboxed to a ratio as the window is resized (the game's own fixed-ratio
/// component applies the same rule once at start; the desktop window can change size any time).
/// </summary>
public sealed class AspectLetterbox : Component
{
    private Vector2 _appliedFor;

    public float RatioX { get; set; } = 9f;
    public float RatioY { get; set; } = 16f;

    protected internal override void Awake() => Apply();
    protected internal override void LateUpdate() => Apply();

    private void Apply()
    {
        var screen = World.ScreenSize;
        if (screen == _appliedFor || GetComponent<Camera>() is not { } camera) return;
        _appliedFor = screen;
        camera.Rect = Letterbox.Viewport(screen, RatioX, RatioY);
    }
}
