/*
 * Times the building of the content kit and reports what it holds. The first build is the cold
 * figure, and its kit serves all later sections; five more builds give the warm median. With
 * --slowest it breaks the cost down by sound and by group of pictures, and with --png it writes
 * the pages, sounds and preview scenes to a folder. Wav, at the end, stores a clip as a sound
 * file.
 */
using Brackenleap.Engine.Rendering;
using System.Diagnostics;
using Brackenleap.ArtBench;
using Brackenleap.Content;

// Kit generation time: the game builds the whole kit once at start-up, so the first (cold) build
// is what a player waits for; the warm median shows the steady cost without JIT.
//   dotnet run -c Release --project bench/Brackenleap.ArtBench [-- --png /tmp/art]
var pngDir = args.SkipWhile(a => a != "--png").Skip(1).FirstOrDefault();

// Nothing may build a kit before this point, or the cold figure would miss the JIT cost.
var cold = Stopwatch.StartNew();
var kit = ContentKit.Build();
var coldMs = cold.Elapsed.TotalMilliseconds;

var warm = new List<double>();
for (var i = 0; i < 5; i++)
{
    // Packs two counters into one number: 37 gen0 and 2 gen2 collections give a difference of
    // 2037, which the print splits with % and /. This holds while a build has fewer than 1000 gen0
    // collections.
    var gcs = GC.CollectionCount(0) + GC.CollectionCount(2) * 1000;
    // Processor time adds up all threads of the process, so it can exceed the wall time when work
    // runs in parallel.
    var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
    var sw = Stopwatch.StartNew();
    var k = ContentKit.Build();
    gcs = GC.CollectionCount(0) + GC.CollectionCount(2) * 1000 - gcs;
    warm.Add(sw.Elapsed.TotalMilliseconds);
    var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
    Console.WriteLine($"  build {i}: {k.BuildMilliseconds:F0} ms (pictures done at {k.PictureMilliseconds:F0} ms, sound took {k.SoundMilliseconds:F0} ms), CPU {cpuMs:F0} ms, gen0 {gcs % 1000} gen2 {gcs / 1000}");
}
// Sorted so that the middle entry, index 2 of 5, is the median.
warm.Sort();

// The long cast keeps the product and the sum from overflowing an int.
var pixels = kit.Pages.Sum(p => (long)p.Width * p.Height);
var soundSeconds = kit.Sounds.Values.Sum(s => s.Seconds);
Console.WriteLine($"artMs (cold) {coldMs:F0} (pictures done at {kit.PictureMilliseconds:F0} ms, sound took {kit.SoundMilliseconds:F0} ms)");
Console.WriteLine($"artMs (warm median of {warm.Count}) {warm[warm.Count / 2]:F0}");
Console.WriteLine($"pages {kit.Pages.Count} ({string.Join(", ", kit.Pages)}), {pixels / 1e6:F1} Mpx");
Console.WriteLine($"sprites {kit.Sprites.Count}, animations {kit.Animations.Count}, sounds {kit.Sounds.Count} ({soundSeconds:F1} s of audio)");
// The climb paints its few pictures of its own when its first scene is built; a climb's artMs adds them.
var climbArt = Brackenleap.Verical.ClimbArt.Get(new Brackenleap.Engine.World());
Console.WriteLine($"climb art (painted with the first climb scene) {climbArt.PaintMilliseconds:F1} ms");

if (args.Contains("--slowest"))
{
    for (var i = 0; i < 3; i++)
    {
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        ContentKit.BuildSounds();
        Console.WriteLine($"sounds alone: {sw.Elapsed.TotalMilliseconds:F0} ms wall, {(Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds:F0} ms CPU");
    }
    var times = new System.Collections.Concurrent.ConcurrentDictionary<string, double>();
    // The kit is dropped; this build only fills times, keyed by picture name.
    ContentKit.Build(ContentKit.DefaultSeed, times);
    Console.WriteLine($"painting total {times.Values.Sum():F0} ms of CPU over {times.Count} pictures");
    // Groups by the first two parts of the name, so Pinky.idle.0 and Pinky.idle.2 count together,
    // and prints the 12 costliest groups.
    foreach (var group in times.GroupBy(t => string.Join('.', t.Key.Split('.').Take(2))).OrderByDescending(g => g.Sum(t => t.Value)).Take(12))
        Console.WriteLine($"  {group.Key,-24} {group.Sum(t => t.Value),7:F1} ms ({group.Count()})");
}

if (pngDir is not null)
{
    Directory.CreateDirectory(pngDir);
    foreach (var clip in kit.Sounds.Values) Wav.Write(Path.Combine(pngDir, $"{clip.Name}.wav"), clip);
    foreach (var clip in kit.Sounds.Values)
    {
        // Widening to int first matters: Abs of a 16-bit -32768 would throw.
        var peak = clip.Samples.Max(v => Math.Abs((int)v));
        var rms = Math.Sqrt(clip.Samples.Average(v => (double)v * v));
        Console.WriteLine($"  {clip.Name,-12} {clip.Seconds,5:F2} s  peak {peak,5}  rms {rms,6:F0}  first {clip.Samples[0],6} last {clip.Samples[^1],6}");
    }
    Directory.CreateDirectory(pngDir);
    foreach (var page in kit.Pages) PngWriter.Write(Path.Combine(pngDir, $"page-{page.Name}.png"), page.Width, page.Height, page.Pixels);
    Preview.Menu(kit, Path.Combine(pngDir, "menu.png"));
    // The overlays use stage index 2, so the kit must have at least three stages.
    Preview.Overlays(kit, Path.Combine(pngDir, "continue.png"), Path.Combine(pngDir, "gameover.png"), 2);
    Preview.ContactSheet(kit, Path.Combine(pngDir, "contact-sheet.png"));
    for (var s = 0; s < kit.Stages.Count; s++) Preview.RunScene(kit, s, Path.Combine(pngDir, $"scene-{s}-{kit.Stages[s].Name}.png"));
    foreach (var (prefix, scale) in new[] { ("Pinky", 2.5f), ("Bluu", 2.5f), ("Chubs", 2.5f), ("tile", 2f), ("shadow", 2f), ("flower", 3f), ("ui", 1f), ("fx", 2f), ("trail", 1.5f), ("particle", 3f) })
        Preview.Zoom(kit, prefix, scale, Path.Combine(pngDir, $"zoom-{prefix}.png"));
    Console.WriteLine($"PNGs written to {pngDir}");
}

internal static class Wav
{
    public static void Write(string path, SoundClip clip)
    {
        using var w = new BinaryWriter(File.Create(path));
        // The RIFF size leaves out its own first 8 bytes: 36 bytes of remaining header plus the
        // data. For 1000 samples that is 2036, in a file of 2044 bytes.
        w.Write("RIFF"u8); w.Write(36 + clip.Samples.Length * 2); w.Write("WAVE"u8);
        // Plain PCM, one channel, 16 bits, so a sample takes 2 bytes and a second takes SampleRate
        // * 2. The short casts pick the 2-byte overload; without them each field would take 4
        // bytes and shift the rest.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(clip.SampleRate); w.Write(clip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(clip.Samples.Length * 2);
        foreach (var v in clip.Samples) w.Write(v);
    }
}
