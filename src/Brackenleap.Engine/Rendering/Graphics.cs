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
    // Roomy from the start: a run keeps some 1,500 objects, most of them drawn, and a list that
    // doubled in play left its old array (8 or 16 KB) to the collector in that frame.
    private const int RendererRoom = 2048;
    private readonly SwapList<Renderer> _renderers = new(static r => ref r.RegisteredIndex, RendererRoom);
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

    /// <summary>
    /// Asks for <paramref name="textures"/> to be on the device before anything draws them: a
    /// window's renderer uploads one as it begins each frame (a scene asks as it is built, so they
    /// are up within its first frames). A texture first drawn in the middle of play (a page only a
    /// card uses) was uploaded then, a hitch, and its device handle made in that frame. Headless,
    /// nothing is uploaded, and the frame lets the list go.
    /// </summary>
    public void UploadAhead(IReadOnlyList<Texture2D> textures)
    {
        for (var i = 0; i < textures.Count; i++) _uploadsAhead.Add(textures[i]);
    }

    /// <summary>What <see cref="UploadAhead"/> asked for that the renderer has not taken yet.</summary>
    public IReadOnlyList<Texture2D> UploadsAhead => _uploadsAhead;

    /// <summary>The texture asked for ahead longest ago, taken off the list; null when none is left.</summary>
    public Texture2D? TakeUploadAhead()
    {
        if (_uploadsAhead.Count == 0) return null;
        var texture = _uploadsAhead[0];
        _uploadsAhead.RemoveAt(0);
        return texture;
    }

    public void ClearUploadsAhead() => _uploadsAhead.Clear();
    private readonly List<Texture2D> _uploadsAhead = [];

    /// <summary>
    /// Whether the window leaves out what cannot show: sprites hidden behind solid ones or clear,
    /// the parts of big sprites that are, and a camera's clear under a sky that covers it (see
    /// <see cref="OverdrawPlan"/>). The picture is the same either way; off, every sprite is drawn
    /// whole, for comparing the two.
    /// </summary>
    public bool CutOverdraw { get; set; } = true;

    /// <summary>What the window left out in its last frame, summed over the cameras.</summary>
    public OverdrawFigures Overdraw { get; } = new();

    /// <summary>Marks what the cameras see when no backend draws the frame.</summary>
    public VisibilityPass Visibility { get; } = new();

    internal List<Renderer> Scratch { get; } = new(RendererRoom);
    private readonly List<Camera> _cameras = [];
    private readonly List<Camera> _cameraOrder = [];

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    /// <summary>Switched-on cameras in drawing order: lower depth first, ties in the order they were switched on.</summary>
    public IReadOnlyList<Camera> CamerasInDrawOrder()
    {
        _cameraOrder.Clear();
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled) _cameraOrder.Add(c);
        // Insertion sort: a handful of cameras, and it keeps ties stable without allocating.
        for (var i = 1; i < _cameraOrder.Count; i++)
        {
            var c = _cameraOrder[i];
            var j = i - 1;
            while (j >= 0 && _cameraOrder[j].Depth > c.Depth)
            {
                _cameraOrder[j + 1] = _cameraOrder[j];
                j--;
            }
            _cameraOrder[j + 1] = c;
        }
        return _cameraOrder;
    }

    /// <summary>Renderers that are enabled on active objects (in no particular order).</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers.Items;

    /// <summary>Measures text for layout; the backend swaps in its font metrics.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>Where a screenshot was asked to go; the backend saves the next drawn frame there and clears it.</summary>
    public string? PendingScreenshot { get; private set; }

    /// <summary>
    /// Asks for the next drawn frame to be saved as PNG at <paramref name="path"/>;
    /// <see cref="ScreenshotSaved"/> tells when it was written (or that it could not be). Without a
    /// window there is no picture, and the answer is an immediate failure.
    /// </summary>
    public void CaptureScreenshot(string path)
    {
        if (_device is SoftwareGraphicsDevice)
        {
            Logging.GameLog.Log($"No window to take a screenshot of; \"{path}\" was not written.");
            ScreenshotSaved?.Invoke(path, false);
            return;
        }
        PendingScreenshot = path;
    }

    /// <summary>Raised with the path and whether the file was written.</summary>
    public event Action<string, bool>? ScreenshotSaved;

    /// <summary>The backend reports a finished screenshot here.</summary>
    public void ReportScreenshot(string path, bool saved) => ScreenshotSaved?.Invoke(path, saved);
    public string? TakePendingScreenshot()
    {
        var p = PendingScreenshot;
        PendingScreenshot = null;
        return p;
    }

    private readonly ConditionalWeakTable<object, StrongBox<int>> _textureKeys = new();
    private int _nextTextureKey = 1;

    /// <summary>A small number per texture, handed out in first-seen order so sorting by it is the same every run.</summary>
    /// Looked up for every sprite drawn, so a known texture costs no allocation (no capturing callback).
    internal int TextureKey(object? texture)
    {
        if (texture is null) return 0;
        if (_textureKeys.TryGetValue(texture, out var key)) return key.Value;
        key = new StrongBox<int>(_nextTextureKey++);
        _textureKeys.Add(texture, key);
        return key.Value;
    }

    internal void Register(Renderer r)
    {
        if (r.RegisteredIndex >= 0) return;
        if (r.Sequence < 0) r.Sequence = _nextSequence++;
        _renderers.Add(r);
    }

    // Swap-remove keeps switching renderers on and off cheap; draw order comes from sorting, not from this list.
    internal void Unregister(Renderer r) => _renderers.Remove(r);

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> through a material (a plain copy when null).</summary>
    public static void Blit(RenderTarget source, RenderTarget destination, Material? material = null, int pass = -1) =>
        source.Device.Blit(source, destination, material, pass);
}

public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    System.Numerics.Vector2 Measure(string text, float fontSize);

    /// <summary>The same in the bold face, which runs wider; a measurer with one face measures both alike.</summary>
    System.Numerics.Vector2 Measure(string text, float fontSize, bool bold) => Measure(text, fontSize);
}

/// <summary>Used without a window: about the advance of a common sans-serif face.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public System.Numerics.Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}

/// <summary>Counts of one drawn frame's left-out work (see <see cref="Graphics.CutOverdraw"/>).</summary>
public sealed class OverdrawFigures
{
    /// <summary>Sprites not drawn: clear, or behind solid ones.</summary>
    public int SpritesLeftOut { get; set; }
    /// <summary>Sprites drawn inside scissor rectangles only.</summary>
    public int SpritesClipped { get; set; }
    /// <summary>Camera clears left out under a sky that covers the view.</summary>
    public int ClearsLeftOut { get; set; }
    /// <summary>Camera filters skipped because they leave the picture as it is.</summary>
    public int PassesLeftOut { get; set; }

    public void Reset() => SpritesLeftOut = SpritesClipped = ClearsLeftOut = PassesLeftOut = 0;
}
