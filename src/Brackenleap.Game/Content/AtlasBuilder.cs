using System.Numerics;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Content;

/// <summary>
/// Collects pictures to paint, packs them onto shared pages (so a scene draws from few textures)
/// and paints them in parallel. Each picture gets its own random stream seeded from its name, so
/// the result never depends on thread order.
/// </summary>
public sealed class AtlasBuilder(int seed)
{
    private const int Padding = 2;
    private const int MaxPageSide = 2048;
    private const string PagesKind = "pages";

    private sealed record Request(string Group, string Name, int Width, int Height, float UnitsWide, Vector2 SizeUnits, Vector2 Pivot, Action<Canvas, Random> Draw);

    private readonly List<Request> _requests = [];

    /// <summary>
    /// Adds a picture of <paramref name="width"/> x <paramref name="height"/> pixels whose drawing
    /// units are world units at <paramref name="pixelsPerUnit"/>.
    /// </summary>
    public void Add(string group, string name, int width, int height, Vector2 pivot, Action<Canvas, Random> draw, float pixelsPerUnit = Palette.PixelsPerUnit)
    {
        var units = new Vector2(width, height) / pixelsPerUnit;
        _requests.Add(new Request(group, name, width, height, units.X, units, pivot, draw));
    }

    /// <summary>When set, receives each picture's painting time in milliseconds (for the art bench); painting then runs on one thread so the times are honest.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, double>? DrawTimes { get; set; }

    /// <summary>When set, pages painted before by this build of the art are loaded from here, and fresh paintings are stored.</summary>
    public ArtCache? Cache { get; set; }

    /// <summary>Whether the last <see cref="Build"/> loaded its pages from the cache rather than painting them.</summary>
    public bool LoadedFromCache { get; private set; }

    public (List<Texture2D> pages, Dictionary<string, Sprite> sprites) Build()
    {
        var pages = new List<Texture2D>();
        var placed = new List<(Request r, Texture2D page, int x, int y)>();
        foreach (var group in _requests.GroupBy(r => r.Group))
        {
            // Shelf packing, tallest first: pictures here come in families of equal sizes, which shelves suit.
            var items = group.OrderByDescending(r => r.Height).ThenByDescending(r => r.Width).ThenBy(r => r.Name, StringComparer.Ordinal).ToList();
            var pageIndex = 0;
            while (items.Count > 0)
            {
                // Try each power-of-two width and keep the smallest page that holds everything
                // (or, when nothing does, the widest page and carry the rest to the next one).
                var width = Math.Min(MaxPageSide, NextPow2(items.Max(r => r.Width) + Padding * 2));
                var best = Shelve(items, width);
                for (var w = width * 2; w <= MaxPageSide; w *= 2)
                {
                    var tryIt = Shelve(items, w);
                    if (tryIt.rest.Count < best.rest.Count || (tryIt.rest.Count == best.rest.Count && (long)w * tryIt.height < (long)width * best.height))
                    {
                        best = tryIt; width = w;
                    }
                }
                var (layout, rest, height) = best;
                var page = new Texture2D(pageIndex == 0 ? group.Key : $"{group.Key}-{pageIndex}", width, height) { ReleaseAfterUpload = true };
                pages.Add(page);
                foreach (var (r, x, y) in layout) placed.Add((r, page, x, y));
                items = rest;
                pageIndex++;
            }
        }

        var key = CacheKey(pages, placed);
        var pixels = pages.ConvertAll(p => p.Pixels);
        LoadedFromCache = DrawTimes is null && Cache is not null && Cache.TryLoadInto(PagesKind, key, pixels);
        if (!LoadedFromCache)
        {
            // A damaged file may have been read part way in; the gaps between pictures must be clear.
            if (Cache is not null) foreach (var px in pixels) Array.Clear(px);
            Paint(placed);
            // Written beside the start: the pages are final now.
            Cache?.SaveSoon(PagesKind, key, pixels);
        }

        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var (r, page, x, y) in placed)
            sprites.Add(r.Name, new Sprite(r.Name, page, new RectangleF(x, y, r.Width, r.Height), r.SizeUnits, r.Pivot));
        return (pages, sprites);
    }

    /// <summary>
    /// Names one build of the art code (the assembly's version id changes with any change to its
    /// code), the seed and the exact layout of every picture, so a cache file matches only pages
    /// that painting would make byte for byte.
    /// </summary>
    private ulong CacheKey(List<Texture2D> pages, List<(Request r, Texture2D page, int x, int y)> placed)
    {
        var hash = new ContentChecksum();
        hash.Append(typeof(AtlasBuilder).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        var text = new System.Text.StringBuilder();
        text.Append(seed).Append('|');
        foreach (var p in pages) text.Append(p.Name).Append(' ').Append(p.Width).Append('x').Append(p.Height).Append('|');
        foreach (var (r, page, x, y) in placed)
            text.Append(r.Group).Append('/').Append(r.Name).Append(' ').Append(r.Width).Append('x').Append(r.Height)
                .Append('@').Append(page.Name).Append(' ').Append(x).Append(',').Append(y).Append('|');
        hash.Append(System.Text.Encoding.UTF8.GetBytes(text.ToString()));
        return hash.Value;
    }

    private void Paint(List<(Request r, Texture2D page, int x, int y)> placed)
    {
        // Biggest pictures first, handed out one at a time: a large stage layer picked up last
        // would otherwise leave every other thread idle while it finishes.
        var order = Enumerable.Range(0, placed.Count).OrderByDescending(i => placed[i].r.Width * placed[i].r.Height).ThenBy(i => i).ToArray();
        var options = new ParallelOptions { MaxDegreeOfParallelism = DrawTimes is null ? -1 : 1 };
        // Scratch buffers are shared by the painters of this build only: hundreds of large
        // short-lived arrays would land on the large-object heap and stop every painter for full
        // collections, and buffers kept per thread would outlive the build.
        var largest = placed.Count == 0 ? 0 : placed.Max(p => p.r.Width * p.r.Height * 4);
        var scratch = new System.Collections.Concurrent.ConcurrentBag<float[]>();
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(order, loadBalance: true), options, i =>
        {
            var (r, page, x, y) = placed[i];
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var buffer = scratch.TryTake(out var b) ? b : new float[largest];
            var canvas = new Canvas(r.Width, r.Height, r.UnitsWide, buffer);
            r.Draw(canvas, new Random(StableHash(r.Name) ^ seed));
            canvas.CopyTo(page.Pixels, page.Width, x, y);
            scratch.Add(buffer);
            DrawTimes?.TryAdd(r.Name, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        });
    }

    private static (List<(Request r, int x, int y)> layout, List<Request> rest, int height) Shelve(List<Request> items, int width)
    {
        var layout = new List<(Request r, int x, int y)>();
        var rest = new List<Request>();
        int cx = Padding, cy = Padding, shelf = 0;
        foreach (var r in items)
        {
            if (cx + r.Width + Padding > width) { cx = Padding; cy += shelf + Padding; shelf = 0; }
            if (cy + r.Height + Padding > MaxPageSide) { rest.Add(r); continue; }
            layout.Add((r, cx, cy));
            cx += r.Width + Padding;
            shelf = Math.Max(shelf, r.Height);
        }
        return (layout, rest, NextPow2(cy + shelf + Padding));
    }

    private static int NextPow2(int v)
    {
        var p = 64;
        while (p < v) p *= 2;
        return p;
    }

    /// <summary>FNV-1a: the runtime's string hash changes per process, this one never does.</summary>
    public static int StableHash(string s)
    {
        var h = 2166136261u;
        foreach (var c in s) { h ^= c; h *= 16777619u; }
        return (int)h;
    }
}
