namespace Brackenleap.Engine.Rendering;

public enum RenderTargetFormat { Default, ARGB32, ARGBHalf }

/// <summary>An off-screen picture a camera or a filter draws into. Made and owned by a graphics device.</summary>
public sealed class RenderTarget
{
    /// <summary>Devices make targets through here; game code asks a device or the pool.</summary>
    public RenderTarget(IGraphicsDevice device, int width, int height, int depthBits, RenderTargetFormat format)
    {
        Device = device;
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
    }

    public IGraphicsDevice Device { get; }

    /// <summary>How the picture is sampled when drawn scaled: bilinear unless a filter asks for hard pixels.</summary>
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public RenderTargetFormat Format { get; }

    /// <summary>The sampling the backend last gave the native texture, so it changes GL state only when asked to.</summary>
    public FilterMode? AppliedFilter { get; set; }

    /// <summary>The backend's object behind this target.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Software devices keep the pixels here (RGBA, row 0 at the top); GPU devices leave it null.</summary>
    public Color[]? Pixels { get; set; }

    public bool IsReleased { get; internal set; }
    internal bool InPoolUse { get; set; }
    internal int LastUsedFrame { get; set; }

    public override string ToString() => $"RenderTarget {Width}x{Height} {Format}";
}

/// <summary>What a backend must offer for off-screen drawing and full-screen passes.</summary>
public interface IGraphicsDevice
{
    RenderTarget CreateRenderTarget(int width, int height, int depthBits, RenderTargetFormat format);
    void DestroyRenderTarget(RenderTarget target);

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> through
    /// <paramref name="material"/>'s shader (a plain copy when null); <paramref name="pass"/> goes to
    /// the shader as "_Pass" (−1: the shader's only pass). The source is bound as "_MainTex".
    /// </summary>
    void Blit(RenderTarget source, RenderTarget destination, Material? material, int pass);

    /// <summary>Frame number the device is drawing; the pool ages its free targets by it.</summary>
    int Frame { get; }
}

/// <summary>
/// Temporary render targets for image filters: borrow one of a size, give it back before the
/// operation ends. Returned targets are reused by later requests of the same size and format and
/// freed after a few frames of disuse, so a filter chain allocates nothing in steady state.
/// </summary>
public sealed class RenderTargetPool(IGraphicsDevice device)
{
    private const int FramesKeptUnused = 30;
    private readonly List<RenderTarget> _free = [];
    private readonly List<RenderTarget> _borrowed = [];

    public IGraphicsDevice Device { get; } = device;
    public int BorrowedCount => _borrowed.Count;
    public int FreeCount => _free.Count;
    public int CreatedCount { get; private set; }

    public RenderTarget GetTemporary(int width, int height, int depthBits = 0, RenderTargetFormat format = RenderTargetFormat.Default)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        for (var i = 0; i < _free.Count; i++)
        {
            var t = _free[i];
            if (t.Width != width || t.Height != height || t.DepthBits != depthBits || t.Format != format) continue;
            _free.RemoveAt(i);
            return Lend(t);
        }
        CreatedCount++;
        return Lend(Device.CreateRenderTarget(width, height, depthBits, format));
    }

    private RenderTarget Lend(RenderTarget t)
    {
        t.InPoolUse = true;
        _borrowed.Add(t);
        return t;
    }

    public void ReleaseTemporary(RenderTarget? target)
    {
        if (target is null) return;
        if (!target.InPoolUse || !_borrowed.Remove(target))
        {
            Logging.GameLog.LogError($"{target} was given back to the pool but was not borrowed from it.");
            return;
        }
        target.InPoolUse = false;
        // The next borrower gets a target as made, whatever the last one set.
        target.Filter = FilterMode.Bilinear;
        target.LastUsedFrame = Device.Frame;
        _free.Add(target);
    }

    /// <summary>Frees targets nobody asked for lately. The renderer calls it once per frame.</summary>
    public void EndFrame()
    {
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            if (Device.Frame - _free[i].LastUsedFrame <= FramesKeptUnused) continue;
            var t = _free[i];
            _free.RemoveAt(i);
            t.IsReleased = true;
            Device.DestroyRenderTarget(t);
        }
    }

    public void Clear()
    {
        foreach (var t in _free.Concat(_borrowed))
        {
            t.IsReleased = true;
            Device.DestroyRenderTarget(t);
        }
        _free.Clear();
        _borrowed.Clear();
    }
}
