using System.Runtime.CompilerServices;

namespace Brackenleap.Engine.Rendering;

/// <summary>
/// The drawing side of one world: the graphics device, its pool of temporary render targets, the
/// renderers that are switched on, and a few services a backend provides (text measuring for UI
/// layout, screenshots). Headless worlds get a software device, so filters and UI run in tests.
/// </summary>
public sealed class Graphics
{
    private static readonly ConditionalWeakTable<World, Graphics> PerWorld = new();
    private readonly List<Renderer> _renderers = [];
    private IGraphicsDevice _device;
    private int _nextSequence;

    private Graphics()
    {
        _device = new SoftwareGraphicsDevice();
        Pool = new RenderTargetPool(_device);
    }

    public static Graphics Of(World world) => PerWorld.GetValue(world, static _ => new Graphics());

    public IGraphicsDevice Device
    {
        get => _device;
        set
        {
            Pool.Clear();
            _device = value;
            Pool = new RenderTargetPool(value);
        }
    }

    public RenderTargetPool Pool { get; private set; }

    /// <summary>Renderers that are enabled on active objects, in the order they were switched on.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Measures text for layout; the backend swaps in its font metrics.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>Where a screenshot was asked to go; the backend saves the next drawn frame there and clears it.</summary>
    public string? PendingScreenshot { get; private set; }

    public void CaptureScreenshot(string path) => PendingScreenshot = path;
    public string? TakePendingScreenshot()
    {
        var p = PendingScreenshot;
        PendingScreenshot = null;
        return p;
    }

    internal void Register(Renderer r)
    {
        if (r.RegisteredIndex >= 0) return;
        if (r.Sequence < 0) r.Sequence = _nextSequence++;
        r.RegisteredIndex = _renderers.Count;
        _renderers.Add(r);
    }

    // Swap-remove keeps switching renderers on and off cheap; draw order comes from sorting, not from this list.
    internal void Unregister(Renderer r)
    {
        var i = r.RegisteredIndex;
        if (i < 0) return;
        var last = _renderers[^1];
        _renderers[i] = last;
        last.RegisteredIndex = i;
        _renderers.RemoveAt(_renderers.Count - 1);
        r.RegisteredIndex = -1;
    }

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> through a material (a plain copy when null).</summary>
    public static void Blit(RenderTarget source, RenderTarget destination, Material? material = null, int pass = -1) =>
        source.Device.Blit(source, destination, material, pass);
}

public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    System.Numerics.Vector2 Measure(string text, float fontSize);
}

/// <summary>Used without a window: about the advance of a common sans-serif face.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public System.Numerics.Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}
