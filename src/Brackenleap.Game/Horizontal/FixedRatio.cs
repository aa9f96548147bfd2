using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Horizontal;

/// <summary>
/// Fixes the camera's zoom (20 units high) and fits the picture to a fixed aspect ratio, with
/// bars at the top and bottom on taller screens and at the sides on wider ones.
/// </summary>
public sealed class FixedRatio : Component
{
    public const float ViewHalfHeight = 10f;

    public float ratioX = 9f;
    public float ratioY = 16f;

    private System.Numerics.Vector2 _appliedFor;

    protected override void Awake() => Apply();

    // A phone screen never changes size, but a desktop window does: keep the picture at the
    // ratio whenever the window is resized.
    protected override void Update()
    {
        if (World.ScreenSize != _appliedFor) Apply();
    }

    private void Apply()
    {
        _appliedFor = World.ScreenSize;
        var main = Camera.Main(World);
        if (main is not null) main.OrthographicSize = ViewHalfHeight;
        var own = GetComponent<Camera>();
        if (own is null) return;
        own.Rect = Viewport(World.ScreenSize.X, World.ScreenSize.Y, ratioX, ratioY);
    }

    /// <summary>The viewport rectangle (x, y from the bottom left, normalised) for a screen size.</summary>
    public static RectangleF Viewport(float screenWidth, float screenHeight, float ratioX, float ratioY)
    {
        if (screenWidth <= 0f || screenHeight <= 0f) return new RectangleF(0f, 0f, 1f, 1f);
        var r = screenWidth / screenHeight / (ratioX / ratioY);
        return r < 1f
            ? new RectangleF(0f, (1f - r) / 2f, 1f, r)
            : new RectangleF((1f - 1f / r) / 2f, 0f, 1f / r, 1f);
    }
}
