using System.Globalization;
using System.Text;
using Brackenleap.Engine.Storage;
using Raylib_cs;

namespace Brackenleap.Desktop;

/// <summary>
/// Glyphs rasterised ahead, on worker threads, for the font sizes the last session drew with.
/// Raylib's LoadFontEx rasterises every glyph of a size with stb_truetype and packs the atlas on
/// the drawing thread at the first text of that size, 2 to 12 ms apiece, and a menu draws ten sizes
/// in its first frame. The same two steps (LoadFontData, GenImageFontAtlas) run here while the
/// window opens; the drawing thread only uploads the finished atlas. The sizes are remembered in a
/// small text file ("SIZE regular|bold" a line), most recently first used first.
/// One thread makes them in that order: the first frame's sizes are ready long before the window,
/// and the rest never crowd the cores the window and the world are being made on. A size the
/// drawing thread asks for before its turn is made there, as before.
/// </summary>
internal static unsafe class FontRasters
{
    /// <summary>Sizes kept and rasterised ahead: a session's menu, run and cards use about fifteen.</summary>
    public const int MaxRemembered = 16;

    // Raylib's padding round every glyph of a TTF atlas (FONT_TTF_DEFAULT_CHARS_PADDING).
    private const int GlyphPadding = 4;

    /// <summary>One size's glyphs and atlas in native memory, not yet on the GPU.</summary>
    public sealed class Raster
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Size;
        public int Count;

        /// <summary>Uploads the atlas (on the drawing thread) and hands the glyphs over to the font; a failed upload frees them and gives a font without a texture.</summary>
        public Font Upload()
        {
            var font = new Font { BaseSize = Size, GlyphCount = Count, GlyphPadding = GlyphPadding, Glyphs = Glyphs, Recs = Recs };
            font.Texture = Raylib.LoadTextureFromImage(Atlas);
            Raylib.UnloadImage(Atlas);
            Atlas = default;
            if (font.Texture.Id == 0) FreeGlyphs();
            Glyphs = null;
            Recs = null;
            return font;
        }

        /// <summary>Frees a raster that was never uploaded.</summary>
        public void Free()
        {
            if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
            Atlas = default;
            FreeGlyphs();
        }

        private void FreeGlyphs()
        {
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
            if (Recs != null) Raylib.MemFree(Recs);
            Glyphs = null;
            Recs = null;
        }
    }

    /// <summary>What LoadFontEx makes of a TTF file, short of the texture: the glyphs (each image cut from the atlas, as raylib keeps them) and the atlas.</summary>
    public static Raster? Rasterise(string path, int size, int[] codepoints)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Raster { Glyphs = glyphs, Recs = recs, Atlas = atlas, Size = size, Count = codepoints.Length };
    }

    /// <summary>One remembered size: waiting its turn, being made, made, or left to the drawing thread.</summary>
    public sealed class Ahead
    {
        private const int Waiting = 0, Making = 1, Left = 2;
        private int _state;
        private readonly TaskCompletionSource<Raster?> _made = new(TaskCreationOptions.RunContinuationsAsynchronously);

        internal void Make(string? path, int size, int[] codepoints)
        {
            if (Interlocked.CompareExchange(ref _state, Making, Waiting) != Waiting) return;
            Raster? raster = null;
            try
            {
                raster = path is null ? null : Rasterise(path, size, codepoints);
            }
            catch (Exception)
            {
                // Left to the drawing thread, whose LoadFontEx meets the same trouble in the open.
            }
            _made.SetResult(raster);
        }

        /// <summary>The raster, waited for if it is being made; null when its turn has not come (the caller makes the font itself) or it failed. Asked once.</summary>
        public Raster? Take() => Interlocked.CompareExchange(ref _state, Left, Waiting) == Waiting ? null : _made.Task.GetAwaiter().GetResult();
    }

    private static Dictionary<(int Size, bool Bold), Ahead>? _pending;
    private static List<(int Size, bool Bold)> _remembered = [];

    /// <summary>
    /// Reads the sizes remembered in <paramref name="sizesFile"/> and has a thread of its own
    /// rasterise them in order, with the faces fontconfig gives. The next <see cref="FontLibrary"/> takes them.
    /// </summary>
    public static void StartSoon(string? sizesFile, int[] codepoints, Task<(string? Regular, string? Bold)> faces)
    {
        var sizes = sizesFile is null ? [] : Read(sizesFile);
        var pending = sizes.ToDictionary(s => s, _ => new Ahead());
        Interlocked.Exchange(ref _pending, pending);
        _remembered = sizes;
        if (sizes.Count == 0) return;
        new Thread(() =>
        {
            (string? Regular, string? Bold) found = default;
            try
            {
                found = faces.GetAwaiter().GetResult();
            }
            catch (Exception)
            {
                // No faces, no rasters: every size is then made (or stood in for) on the drawing thread.
            }
            foreach (var key in sizes) pending[key].Make(key.Bold ? found.Bold : found.Regular, key.Size, codepoints);
        }) { IsBackground = true, Name = "Font rasteriser" }.Start();
    }

    /// <summary>The rasters started for this window (once) and the sizes they came from.</summary>
    public static (Dictionary<(int Size, bool Bold), Ahead> Pending, List<(int Size, bool Bold)> Remembered) Take() =>
        (Interlocked.Exchange(ref _pending, null) ?? [], _remembered);

    /// <summary>The remembered sizes; a missing, foreign or damaged file gives what it can, never an error.</summary>
    public static List<(int Size, bool Bold)> Read(string sizesFile)
    {
        var list = new List<(int, bool)>();
        if (RegularFile.ReadAllBytes(sizesFile, out _, maxBytes: 4096) is not { } bytes) return list;
        foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var size)) continue;
            if (parts[1] is not ("regular" or "bold") || FontLibrary.RasterSize(size) != size) continue;
            var key = (size, parts[1] == "bold");
            if (!list.Contains(key)) list.Add(key);
            if (list.Count == MaxRemembered) break;
        }
        return list;
    }

    /// <summary>This session's sizes first (in the order first drawn), then the earlier ones, up to <see cref="MaxRemembered"/>.</summary>
    public static List<(int Size, bool Bold)> Merge(IEnumerable<(int Size, bool Bold)> used, IEnumerable<(int Size, bool Bold)> remembered) =>
        [.. used.Concat(remembered).Distinct().Take(MaxRemembered)];

    /// <summary>
    /// Writes the sizes beside the art cache, by way of a temporary file. A cache folder that
    /// cannot be written only costs the next start its head start, so the failure is not reported.
    /// </summary>
    public static void Write(string sizesFile, IReadOnlyList<(int Size, bool Bold)> sizes)
    {
        var temporary = sizesFile + "." + Environment.ProcessId + ".tmp";
        try
        {
            if (Path.GetDirectoryName(sizesFile) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            File.WriteAllLines(temporary, sizes.Select(s => $"{s.Size.ToString(CultureInfo.InvariantCulture)} {(s.Bold ? "bold" : "regular")}"));
            File.Move(temporary, sizesFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
