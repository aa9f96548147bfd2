using System.Diagnostics;
using System.Numerics;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Rendering;
using Raylib_cs;

namespace Brackenleap.Desktop;

/// <summary>
/// The game's TTF face, found through fontconfig, rasterised at the pixel size each text is drawn
/// at (rounded to a few steps) so text stays sharp at every window size. Without fontconfig or a
/// readable face, raylib's own bitmap font stands in.
/// </summary>
internal sealed class FontLibrary : ITextMeasurer, IDisposable
{
    private const int MaxRasterSize = 192;
    internal static readonly int[] Codepoints = BuildCodepoints();
    // Both with room for every size a session draws: the game-over card brings four new sizes
    // at once, and the table doubling in that frame was 1.3 KB of garbage.
    private readonly Dictionary<(int Size, bool Bold), Font> _fonts = new(64);
    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly string? _sizesFile;
    private readonly Dictionary<(int Size, bool Bold), FontRasters.Ahead> _ahead;
    private readonly List<(int Size, bool Bold)> _remembered;
    private readonly List<(int Size, bool Bold)> _drawn = new(64);

    /// <param name="sizesFile">Where the sizes drawn are remembered for the next start (see <see cref="FontRasters"/>); null remembers nothing.</param>
    public FontLibrary(string? sizesFile = null)
    {
        (_regularPath, _boldPath) = FindFacesSoon().GetAwaiter().GetResult();
        if (_regularPath is null) GameLog.Log("No TTF font found through fontconfig; using the built-in font.");
        _sizesFile = sizesFile;
        (_ahead, _remembered) = FontRasters.Take();
    }

    private static Task<(string? Regular, string? Bold)>? _faces;

    /// <summary>
    /// Asks fontconfig for the two faces on threads of their own (each answer is a process start),
    /// so a window that is still opening hides the wait; the library then takes the answers. The
    /// faces installed do not change while the game runs, so one answer serves every window.
    /// </summary>
    public static Task<(string? Regular, string? Bold)> FindFacesSoon()
    {
        var faces = Volatile.Read(ref _faces);
        if (faces is not null) return faces;
        faces = Task.Run(static async () =>
        {
            var regular = Task.Run(static () => FindFont("sans-serif"));
            var bold = Task.Run(static () => FindFont("sans-serif:bold"));
            return (await regular, await bold ?? await regular);
        });
        return Interlocked.CompareExchange(ref _faces, faces, null) ?? faces;
    }

    public string? FacePath => _regularPath;

    /// <summary>Sizes drawn so far whose glyphs were rasterised ahead, while the window opened.</summary>
    public int RasterisedAhead { get; private set; }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2026, 0x20AC, 0x2013, 0x2014, 0x2022, 0x2190, 0x2192, 0x2605, 0x2713]);
        return [.. list];
    }

    private static string? FindFont(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(info);
            if (p is null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return path.Length > 0 && File.Exists(path) && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Raster sizes step by 2 px up to 32, then by 4 and 8, so a resize loads only a few new ones.</summary>
    internal static int RasterSize(float pixels)
    {
        var s = (int)MathF.Ceiling(pixels);
        s = s <= 32 ? (s + 1) / 2 * 2 : s <= 64 ? (s + 3) / 4 * 4 : (s + 7) / 8 * 8;
        return Math.Clamp(s, 8, MaxRasterSize);
    }

    public Font Get(float pixels, bool bold = false)
    {
        var size = RasterSize(pixels);
        if (_fonts.TryGetValue((size, bold), out var font)) return font;
        var path = bold ? _boldPath : _regularPath;
        if (path is not null)
        {
            _drawn.Add((size, bold));
            if (_ahead.Remove((size, bold), out var ahead) && ahead.Take() is { } raster)
            {
                font = raster.Upload();
                RasterisedAhead++;
            }
            else
            {
                font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            }
            if (font.Texture.Id == 0) font = Raylib.GetFontDefault();
            else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        else
        {
            font = Raylib.GetFontDefault();
        }
        _fonts[(size, bold)] = font;
        return font;
    }

    internal static float Spacing(Font font, float pixels) => font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? pixels / 10f : 0f;

    public Vector2 Measure(string text, float fontSize) => Measure(text, fontSize, false);

    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0f, fontSize);
        var font = Get(fontSize, bold);
        return Raylib.MeasureTextEx(font, text, fontSize, Spacing(font, fontSize));
    }

    public void Draw(string text, Vector2 position, float fontSize, Color color, bool bold = false)
    {
        var font = Get(fontSize, bold);
        Raylib.DrawTextEx(font, text, position, fontSize, Spacing(font, fontSize), color);
    }

    public void Dispose()
    {
        foreach (var ahead in _ahead.Values) ahead.Take()?.Free();
        _ahead.Clear();
        if (_sizesFile is not null && _drawn.Count > 0)
        {
            var sizes = FontRasters.Merge(_drawn, _remembered);
            if (!sizes.SequenceEqual(_remembered)) FontRasters.Write(_sizesFile, sizes);
        }
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != defaultId) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
