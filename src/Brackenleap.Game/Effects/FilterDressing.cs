using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Effects;

/// <summary>Puts the filter host on a run's camera: the Neon look when the player chose it, a plain picture otherwise.</summary>
public static class FilterDressing
{
    public static SnapshotMode Dress(Camera camera) =>
        // A run names no filter on screen; the filter demo shows its overlay.
        camera.GameObject.AddComponent(new SnapshotMode { useCanvas = false });
}
