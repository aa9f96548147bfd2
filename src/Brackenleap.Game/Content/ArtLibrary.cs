using System.Collections.Concurrent;
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;

namespace Brackenleap.Content;

/// <summary>The one art and sound kit of the app, painted on first use and kept for every scene after.</summary>
public static class ArtLibrary
{
    private static readonly Lazy<ContentKit> Kit = new(() =>
    {
        var kit = ContentKit.Build(cache: Cache);
        StartupMarks.Mark("art");
        return kit;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Where painted pages are kept between starts; the app sets the user's cache before the kit
    /// is first used. Null (tests, tools) paints every time and writes nothing.
    /// </summary>
    public static ArtCache? Cache { get; set; }

    /// <summary>
    /// Starts loading (or painting) the kit on a thread of its own, so the start-up's other work
    /// (the store, the window) runs beside it and the first scene finds it ready or nearly so.
    /// The first <see cref="Get"/> waits for it; a kit that failed fails there, as it would have.
    /// </summary>
    public static void Preload()
    {
        if (Kit.IsValueCreated) return;
        new Thread(static () =>
        {
            try
            {
                _ = Kit.Value;
            }
            catch (Exception)
            {
                // Kept by the Lazy and thrown again to the scene that asks for the kit.
            }
        }) { IsBackground = true, Name = "Art kit loader" }.Start();
    }

    private static readonly ConcurrentDictionary<SoundClip, AudioClip> Clips = new();

    /// <summary>A synthesised sound as the clip the sound sources play (converted once).</summary>
    public static AudioClip Clip(SoundClip sound) =>
        Clips.GetOrAdd(sound, static s => new AudioClip(s.Name, [.. s.Samples.Select(static v => v / 32768f)], s.SampleRate));

    public static List<AudioClip> Takes(ContentKit kit, string name) => [.. kit.SoundTakes(name).Select(Clip)];

    public static ContentKit Get(World world)
    {
        var fresh = !Kit.IsValueCreated;
        var kit = Kit.Value;
        if (fresh || !world.Figures.ContainsKey("artMs"))
        {
            world.Figures["artMs"] = Math.Round(kit.BuildMilliseconds, 1);
            world.Figures["artFromCache"] = kit.PagesFromCache;
        }
        // A page first drawn in the middle of play (one only a card uses) would be uploaded then.
        Engine.Rendering.Graphics.Of(world).UploadAhead(kit.Pages);
        return kit;
    }
}
