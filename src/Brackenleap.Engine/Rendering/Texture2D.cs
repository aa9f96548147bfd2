namespace Brackenleap.Engine.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A picture held as RGBA bytes (row 0 at the top). Content code paints these procedurally; the
/// backend uploads one the first time it is drawn and again whenever <see cref="Version"/> moves.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' needs a positive size, not {width}x{height}.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException($"Texture '{name}' has {Pixels.Length} bytes for {width}x{height}.", nameof(rgba));
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; private set; }

    /// <summary>
    /// The pixels may be dropped once a window's backend holds the picture: the art kit's atlas
    /// pages are 36 MiB that nothing reads after the upload. Only a backend that says so drops them.
    /// </summary>
    public bool ReleaseAfterUpload { get; set; }

    /// <summary>The pixels were dropped after the upload; reads give clear pixels, writes are ignored.</summary>
    public bool PixelsReleased { get; private set; }

    /// <summary>Drops the pixels (the backend calls it right after uploading a <see cref="ReleaseAfterUpload"/> texture).</summary>
    public void ReleasePixels()
    {
        // What the renderer needs to know of the pixels (which are clear, which solid) stays.
        _ = Coverage;
        Pixels = [];
        PixelsReleased = true;
    }

    private TextureCoverage? _coverage;

    /// <summary>Which texels are clear and which solid, read from the pixels on first use and after each change; kept when the pixels go.</summary>
    public TextureCoverage? Coverage
    {
        get
        {
            if (PixelsReleased || (_coverage is not null && _coverage.Version == Version)) return _coverage;
            if (_coverage is null) _coverage = TextureCoverage.Build(this);
            else _coverage.Read(this);
            return _coverage;
        }
    }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Raised by <see cref="Apply"/>; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>What the backend made of this picture (a GPU texture); opaque to everything else.</summary>
    public object? NativeHandle { get; set; }
    public int NativeVersion { get; set; } = -1;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || PixelsReleased) return;
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || PixelsReleased) return Color.Clear;
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Marks the pixels changed so the next draw uploads them.</summary>
    public void Apply() => Version++;

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
