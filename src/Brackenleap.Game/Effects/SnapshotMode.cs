using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Effects;

/// <summary>
/// Passes every frame its camera draws through one of fourteen full-screen filters. Which one is
/// settled when it wakes: "Neon" when the player chose the Neon style (or <see cref="isEnabled"/>
/// is set), "None" otherwise. The HUD is drawn after the camera, so it is never filtered.
/// </summary>
public sealed class SnapshotMode : Component, IAfterRenderHook
{
    public const int NeonIndex = 7;
    public const string NeonColourShader = "Snapshot/Neon";

    public bool useCanvas = true;
    public bool isEnabled;
    public Prefab? snapshotCanvasPrefab;
    public SnapshotCanvas? snapshotCanvas;
    public string neonShader = NeonColourShader;

    public string baseShader = "Snapshot/Base";
    public string greyscaleShader = "Snapshot/Greyscale";
    public string sepiaShader = "Snapshot/Sepia";
    public string gaussianShader = "Snapshot/GaussianBlur";
    public string edgeBlurShader = "Snapshot/EdgeBlur";
    public string silhouetteShader = "Snapshot/Silhouette";
    public string edgeDetectShader = "Snapshot/EdgeDetect";
    public string bloomShader = "Snapshot/Bloom";
    public string crtShader = "Snapshot/CRTScreen";
    public string nesShader = "Snapshot/PixelNES";
    public string snesShader = "Snapshot/PixelSNES";
    public string gameboyShader = "Snapshot/PixelGB";
    public string paintingShader = "Snapshot/Painting";
    public string prideShader = "Snapshot/Pride";

    public List<SnapshotFilter> filters = [];
    public int filterIndex = NeonIndex;

    protected override void Awake()
    {
        if (World.Preferences.GetInt(PreferenceKeys.SelectedMode, 1) != 2 && !isEnabled) filterIndex = 0;
        if (useCanvas && snapshotCanvasPrefab is not null)
            snapshotCanvas = World.Instantiate(snapshotCanvasPrefab, default).GetComponent<SnapshotCanvas>();
        filters = Build(Graphics.Of(World).Pool);
        ReportFilter();
    }

    /// <summary>The fourteen filters in their fixed order, each with its own material.</summary>
    public List<SnapshotFilter> Build(RenderTargetPool pool)
    {
        var white = Color.White;
        var bloomWithNeon = new NeonFilter("Neon", new Color(0f, 1f, 1f), bloomShader, new BaseFilter("", white, neonShader));
        var list = new List<SnapshotFilter>
        {
            new BaseFilter("None", white, baseShader),
            new BaseFilter("Greyscale", white, greyscaleShader),
            new BaseFilter("Sepia Tone", new Color(1f, 1f, 0.79f), sepiaShader),
            Kernel(new BlurFilter("Blur (Full)", white, gaussianShader)),
            Kernel(new BlurFilter("Blur (Edge)", white, edgeBlurShader)),
            new BaseFilter("Silhouette", new Color(0.89f, 0.71f, 0.56f), silhouetteShader),
            new BaseFilter("Outlines", white, edgeDetectShader),
            Spread(Kernel(bloomWithNeon)),
            Spread(Kernel(new BloomFilter("Bloom", white, bloomShader))),
            new CRTFilter("NES", new Color(0.66f, 1f, 1f), crtShader, new PixelFilter("", white, nesShader)),
            new CRTFilter("SNES", new Color(0.8f, 1f, 1f), crtShader, new PixelFilter("", white, snesShader)),
            new PixelFilter("Game Boy", new Color(0.61f, 0.73f, 0.06f), gameboyShader),
            new BaseFilter("Painting", white, paintingShader),
            new BaseFilter("Pride", white, prideShader),
        };
        foreach (var f in list) f.Pool = pool;
        return list;
    }

    private static T Kernel<T>(T f) where T : SnapshotFilter
    {
        f.mainMaterial.SetFloat("_KernelSize", 21f);
        return f;
    }

    private static T Spread<T>(T f) where T : SnapshotFilter
    {
        f.mainMaterial.SetFloat("_Spread", 5f);
        return f;
    }

    /// <summary>The filter frames go through now (the first one if the index is out of range).</summary>
    public SnapshotFilter? Current => filters.Count == 0 ? null : filters[(uint)filterIndex < (uint)filters.Count ? filterIndex : 0];

    public void OnRenderImage(RenderTarget source, RenderTarget destination)
    {
        // The window may bring its device (and pool) after the scene woke.
        var pool = Graphics.Of(World).Pool;
        if (filters.Count > 0 && filters[0].Pool != pool)
            foreach (var f in filters) f.Pool = pool;
        if (Current is { } filter) filter.OnRenderImage(source, destination);
        else Graphics.Blit(source, destination);
    }

    /// <summary>"None" copies the picture through the base shader, which draws it as it is.</summary>
    public bool LeavesPictureAsIs => filters.Count > 0 && Current == filters[0] && baseShader == "Snapshot/Base";

    /// <summary>The summary names the filter in use; a demo that switches filters calls this again.</summary>
    public void ReportFilter()
    {
        if (Current is { } f) World.Figures["filter"] = f.GetName();
        if (snapshotCanvas is not null && Current is { } shown) snapshotCanvas.SetFilterProperties(shown);
    }
}
