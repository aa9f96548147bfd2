namespace Brackenleap.Engine.Rendering;

/// <summary>
/// Decides what each camera sees this frame without drawing: every camera's render list is built
/// and the frame finished, so renderers hear when they come into or leave view. The world runs it
/// when no backend draws (tests, benchmarks, <c>--headless</c>), and the window's renderer goes
/// through the same steps while drawing, so "visible" means the same everywhere. Tints, shadows
/// and anything else that only touches what the player can see rely on that.
/// </summary>
public sealed class VisibilityPass
{
    private readonly RenderList _list = new();

    /// <summary>Whether <paramref name="camera"/> draws anything: its viewport is at least a pixel each way once rounded to the screen.</summary>
    public static bool HasViewport(Camera camera)
    {
        var r = camera.PixelRect;
        return MathF.Round(r.X + r.Width) - MathF.Round(r.X) >= 1f && MathF.Round(r.Y + r.Height) - MathF.Round(r.Y) >= 1f;
    }

    /// <summary>Builds every drawing camera's list for <paramref name="world"/>'s current frame and reports the changes in visibility.</summary>
    public void Run(World world)
    {
        var frame = world.Time.FrameCount;
        var cameras = RenderList.Cameras(world);
        for (var i = 0; i < cameras.Count; i++)
            if (HasViewport(cameras[i])) _list.Build(cameras[i], frame);
        RenderList.FinishFrame(world, frame);
    }
}
