namespace Brackenleap.Engine.Rendering;

/// <summary>
/// A device without a GPU: render targets hold colour arrays and a blit copies them (scaled by
/// nearest sample); shaders do not run, but every blit is recorded with its shader and pass.
/// Enough for tests of filter chains and pools.
/// </summary>
public sealed class SoftwareGraphicsDevice : IGraphicsDevice
{
    public int Frame { get; set; }
    public int BlitCount { get; private set; }
    public List<(string? Shader, int Pass)> Blits { get; } = [];

    public RenderTarget CreateRenderTarget(int width, int height, int depthBits, RenderTargetFormat format) =>
        new(this, width, height, depthBits, format) { Pixels = new Color[width * height] };

    public void DestroyRenderTarget(RenderTarget target) => target.Pixels = null;

    public void Blit(RenderTarget source, RenderTarget destination, Material? material, int pass)
    {
        BlitCount++;
        Blits.Add((material?.Shader, pass));
        if (source.Pixels is not { } src || destination.Pixels is not { } dst) return;
        for (var y = 0; y < destination.Height; y++)
        {
            var sy = y * source.Height / destination.Height;
            for (var x = 0; x < destination.Width; x++)
            {
                var sx = x * source.Width / destination.Width;
                dst[y * destination.Width + x] = src[sy * source.Width + sx];
            }
        }
    }
}
