using System.Numerics;

namespace Brackenleap.Engine.Rendering;

/// <summary>
/// What one camera draws this frame: the switched-on renderers whose bounds meet its view, in
/// draw order (sorting layer, order in layer, then farther z first so nearer z lands on top).
/// Renderers that tie on all three are grouped by texture, so a scene that mixes two pictures at
/// one depth costs two draw calls instead of one per sprite; within a texture they keep the order
/// they were switched on in. Backends build one per camera
/// and then call <see cref="FinishFrame"/> so renderers hear when they come into or leave view.
/// </summary>
public sealed class RenderList
{
    // Room for what a run's view holds at its fullest, so the lists do not grow in the middle of play.
    private readonly List<Entry> _entries = new(1024);
    private readonly List<Renderer> _ordered = new(1024);

    public IReadOnlyList<Renderer> Items => _ordered;

    private readonly record struct Entry(Renderer Renderer, int Layer, int Order, float Z, int Texture, int Sequence);

    private static readonly Comparison<Entry> ByDrawOrder = static (a, b) =>
        {
            var c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = b.Z.CompareTo(a.Z);
            if (c != 0) return c;
            c = a.Texture.CompareTo(b.Texture);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        };

    /// <summary>Collects and sorts what <paramref name="camera"/> sees; marks each as seen in <paramref name="frame"/>.</summary>
    public void Build(Camera camera, int frame)
    {
        _entries.Clear();
        _ordered.Clear();
        var (viewMin, viewMax) = camera.VisibleWorld;
        var graphics = Graphics.Of(camera.World);
        var renderers = graphics.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.TryGetBounds(out var min, out var max)) continue;
            if (max.X < viewMin.X || min.X > viewMax.X || max.Y < viewMin.Y || min.Y > viewMax.Y) continue;
            r.SeenFrame = frame;
            _entries.Add(new Entry(r, SortingLayers.IndexOf(r.SortingLayerName), r.SortingOrder, r.Transform.Position.Z, graphics.TextureKey(r.BatchTexture), Sequence(r)));
        }
        // A Comparison made once: sorting through an IComparer wraps it in a new delegate every call.
        _entries.Sort(ByDrawOrder);
        foreach (var e in _entries) _ordered.Add(e.Renderer);
    }

    // The order renderers were first switched on stands in for "order in the scene" when everything else ties.
    private static int Sequence(Renderer r) => r.Sequence;

    /// <summary>Cameras to draw, in depth order (lower depth first, so higher depth lands on top).</summary>
    public static IReadOnlyList<Camera> Cameras(World world) => Graphics.Of(world).CamerasInDrawOrder();

    /// <summary>After all cameras: renderers not seen by any camera in <paramref name="frame"/> become invisible, the others visible.</summary>
    public static void FinishFrame(World world, int frame)
    {
        var graphics = Graphics.Of(world);
        // Hooks may switch renderers on or off; walk a copy (kept between frames, so no garbage).
        var copy = graphics.Scratch;
        copy.Clear();
        copy.AddRange(graphics.Renderers);
        foreach (var r in copy)
            if (!r.IsDestroyed) r.ReportVisibility(r.SeenFrame == frame);
        copy.Clear();
    }
}
