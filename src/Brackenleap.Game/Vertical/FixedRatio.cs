using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Verical;

/// <summary>
/// Shows one chunk's height (20 units) and keeps the picture at 9:16, with bands above and below
/// on taller screens and at the sides on wider ones, again whenever the window is resized.
/// </summary>
public sealed class FixedRatio : Component
{
    public const float ViewHalfHeight = 10f;

    public float ratioX = 9f;
    public float ratioY = 16f;

    private System.Numerics.Vector2 _appliedFor;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (World.ScreenSize != _appliedFor) Apply();
    }

    private void Apply()
    {
        _appliedFor = World.ScreenSize;
        if (Camera.Main(World) is { } main) main.OrthographicSize = ViewHalfHeight;
        if (GetComponent<Camera>() is { } own)
            own.Rect = Horizontal.FixedRatio.Viewport(World.ScreenSize.X, World.ScreenSize.Y, ratioX, ratioY);
    }
}
