using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Effects;

/// <summary>
/// A full-screen look for the camera: reads the drawn frame <c>src</c> and writes the filtered one
/// to <c>dst</c>. Intermediate pictures are borrowed from the renderer's pool at the frame's
/// format, with no depth, and given back before the call returns.
/// </summary>
public abstract class SnapshotFilter
{
    public readonly Material mainMaterial;
    public readonly string name;
    public readonly Color color;

    protected SnapshotFilter(string name, Color color, string shader)
    {
        this.name = name;
        this.color = color;
        mainMaterial = new Material(shader);
    }

    /// <summary>Where temporaries come from; the camera's filter host sets it for the whole tree.</summary>
    public virtual RenderTargetPool? Pool { get; set; }

    public string GetName() => name;
    public Color GetColor() => color;

    public abstract void OnRenderImage(RenderTarget src, RenderTarget dst);

    protected RenderTarget Borrow(RenderTarget src, int width, int height) =>
        (Pool ?? throw new InvalidOperationException($"The filter \"{name}\" has no render-target pool.")).GetTemporary(width, height, 0, src.Format);

    protected RenderTarget Borrow(RenderTarget src) => Borrow(src, src.Width, src.Height);

    protected void Return(RenderTarget t) => Pool!.ReleaseTemporary(t);
}

/// <summary>One pass of its material.</summary>
public class BaseFilter(string name, Color color, string shader) : SnapshotFilter(name, color, shader)
{
    public override void OnRenderImage(RenderTarget src, RenderTarget dst) => Graphics.Blit(src, dst, mainMaterial, 0);
}

/// <summary>A separable blur: across into a temporary with pass 0, then down into the result with pass 1.</summary>
public class BlurFilter(string name, Color color, string shader) : SnapshotFilter(name, color, shader)
{
    public override void OnRenderImage(RenderTarget src, RenderTarget dst)
    {
        var t = Borrow(src);
        Graphics.Blit(src, t, mainMaterial, 0);
        Graphics.Blit(t, dst, mainMaterial, 1);
        Return(t);
    }
}

/// <summary>
/// Glow around the bright parts: keep them (pass 0), blur them with the blur sequence on the same
/// material (passes 0 and 1), then add them onto the original, bound as "_SrcTex" (pass 3).
/// </summary>
public class BloomFilter(string name, Color color, string shader) : BlurFilter(name, color, shader)
{
    public const int thresholdPass = 0;
    public const int horizontalPass = 1;
    public const int verticalPass = 2;
    public const int bloomPass = 3;

    public override void OnRenderImage(RenderTarget src, RenderTarget dst)
    {
        var bright = Borrow(src);
        Graphics.Blit(src, bright, mainMaterial, thresholdPass);
        var blurred = Borrow(src);
        base.OnRenderImage(bright, blurred);
        Return(bright);
        mainMaterial.SetTexture("_SrcTex", src);
        Graphics.Blit(blurred, dst, mainMaterial, bloomPass);
        Return(blurred);
    }
}

/// <summary>The neon colour pass, then bloom over it.</summary>
public sealed class NeonFilter(string name, Color color, string shader, BaseFilter neonFilter) : BloomFilter(name, color, shader)
{
    public readonly BaseFilter neonFilter = neonFilter;

    public override RenderTargetPool? Pool
    {
        get => base.Pool;
        set
        {
            base.Pool = value;
            neonFilter.Pool = value;
        }
    }

    public override void OnRenderImage(RenderTarget src, RenderTarget dst)
    {
        var t = Borrow(src);
        neonFilter.OnRenderImage(src, t);
        base.OnRenderImage(t, dst);
        Return(t);
    }
}

/// <summary>Hard pixels three screen pixels wide: a plain downscale to a third, drawn back up through the material with point sampling.</summary>
public class PixelFilter(string name, Color color, string shader) : SnapshotFilter(name, color, shader)
{
    public const int pixelSize = 3;

    /// <summary>The size of the small picture for a frame: a third each way, rounded down.</summary>
    public static (int Width, int Height) SmallSize(int width, int height) => (width / pixelSize, height / pixelSize);

    public override void OnRenderImage(RenderTarget src, RenderTarget dst)
    {
        var (w, h) = SmallSize(src.Width, src.Height);
        var small = Borrow(src, w, h);
        small.Filter = FilterMode.Point;
        Graphics.Blit(src, small);
        Graphics.Blit(small, dst, mainMaterial, 0);
        Return(small);
    }
}

/// <summary>A console's pixels shown on a tube screen.</summary>
public sealed class CRTFilter : BaseFilter
{
    public const float brightness = 27f;
    public const float contrast = 2.1f;

    public readonly PixelFilter pixelFilter;

    public CRTFilter(string name, Color color, string shader, PixelFilter pixelFilter) : base(name, color, shader)
    {
        this.pixelFilter = pixelFilter;
        mainMaterial.SetFloat("_Brightness", brightness);
        mainMaterial.SetFloat("_Contrast", contrast);
    }

    public override RenderTargetPool? Pool
    {
        get => base.Pool;
        set
        {
            base.Pool = value;
            pixelFilter.Pool = value;
        }
    }

    public override void OnRenderImage(RenderTarget src, RenderTarget dst)
    {
        var t = Borrow(src);
        pixelFilter.OnRenderImage(src, t);
        Graphics.Blit(t, dst, mainMaterial, 0);
        Return(t);
    }
}
