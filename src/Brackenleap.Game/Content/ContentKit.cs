using System.Diagnostics;
using Brackenleap.Content.Art;
using Brackenleap.Content.Audio;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Content;

/// <summary>
/// Every picture, animation and sound of the game, made by code at start-up. The same seed always
/// gives the same bytes. Pictures sit on a few atlas pages (<see cref="Pages"/>); a sprite's
/// <see cref="Sprite.Texture"/> is the <see cref="Texture2D"/> it was packed on, so a scene that
/// draws from one stage page, the characters page and the world page needs three textures.
///
/// Names (frames of an animation are its name plus ".0", ".1", ...):
///   animations  Pinky|Bluu|Chubs . run|jump|fall|idle
///               Chaser . idle|crawl|Respawn|Hustle|Run|Sprint|doLaserSweep|beam
///               flower.idle, flower.Collected, trail.Blaze|Woosh|Tri-Color|Ghost,
///               fx.dust.land|double|triple, fx.explosion, fx.burst.flower, fx.water.pour|splash
///   sprites     tile.cloud|ground . left|mid|right|single, tile.ground.fill,
///               shadow.cloud|ground . left|mid|right|single, watering-can, obstacle.thorns,
///               deco.fern|tuft|rock|cloudlet|bird (dressing in the cells of a chunk),
///               particle.puff|smoke|spark|petal|drop|debris|ember,
///               stage.&lt;Name&gt;.sky|far|mid|near (+ stage.Jungle.canopy; see <see cref="Stages"/>),
///               ui.panel, ui.panel.dark, ui.panel.inset, ui.banner, ui.logo.thistle,
///               ui.button.&lt;colour&gt;[.pressed|.disabled] and ui.button.round.&lt;colour&gt;[...]
///               (colours green, orange, blue, pink, yellow, purple), ui.toggle.on|off,
///               ui.bar.back|fill, ui.ring, ui.ring.back, ui.highlight, ui.badge,
///               ui.icon.pause|play|sound|sound.off|music|music.off|share|trophy|gift|shop|
///               settings|infinity|flower|home|restart|close|check|lock|star|arrow.left|arrow.right|video
///   sounds      jump (+ jump.1, jump.2), airjump, land, step (+ step.1, step.2), flower, death, explosion, click, purchase, reward,
///               music.title, music.run (the two music clips have Loop set)
/// Sizes are in world units at 64 pixels a unit (characters 1.5 x 1.5 with the feet 0.5 below the
/// pivot; tiles 1 x 1; the chaser 5 x 6 with its feet 0.3 above the bottom edge, facing right). UI sprites are meant to
/// be drawn at their pixel size (<see cref="Sprite.SourcePixels"/>), stretched by
/// <see cref="NineSlices"/> where one is given.
/// </summary>
public sealed class ContentKit
{
    public const int DefaultSeed = 0x7157;

    public IReadOnlyList<Texture2D> Pages { get; }
    public IReadOnlyDictionary<string, Sprite> Sprites { get; }
    public IReadOnlyDictionary<string, SpriteAnimation> Animations { get; }
    public IReadOnlyDictionary<string, SoundClip> Sounds { get; }
    public IReadOnlyDictionary<string, NineSlice> NineSlices { get; }
    /// <summary>Stages 0 "Clouds", 1 "Jungle", 2 "Hills", 3 "Forest", by index.</summary>
    public IReadOnlyList<StageBackground> Stages { get; }
    /// <summary>Wall-clock milliseconds the build took (pictures and sounds together).</summary>
    public double BuildMilliseconds { get; }
    /// <summary>Wall-clock milliseconds until the pictures were done, and the synthesiser's own time.</summary>
    public double PictureMilliseconds { get; private init; }
    public double SoundMilliseconds { get; private init; }
    /// <summary>The pages came from the art cache instead of being painted.</summary>
    public bool PagesFromCache { get; private init; }

    private ContentKit(List<Texture2D> pages, Dictionary<string, Sprite> sprites, Dictionary<string, SpriteAnimation> animations,
        Dictionary<string, SoundClip> sounds, Dictionary<string, NineSlice> nineSlices, List<StageBackground> stages, double ms)
    {
        Pages = pages; Sprites = sprites; Animations = animations; Sounds = sounds; NineSlices = nineSlices; Stages = stages; BuildMilliseconds = ms;
    }

    /// <param name="cache">Pages painted before by this build of the art are loaded from it; painting stays the fallback.</param>
    public static ContentKit Build(int seed = DefaultSeed, System.Collections.Concurrent.ConcurrentDictionary<string, double>? drawTimes = null, ArtCache? cache = null)
    {
        var clock = Stopwatch.StartNew();
        // Sound and pictures share nothing, so the synthesiser runs beside the painters, on
        // threads of its own: queued on the pool it would only start once painting let go.
        var soundTask = Task.Factory.StartNew(() =>
        {
            var sw = Stopwatch.StartNew();
            var result = SoundCache.Load(cache, seed) ?? SoundCache.Store(cache, seed, SoundBank.Build(seed));
            return (result, sw.Elapsed.TotalMilliseconds);
        }, TaskCreationOptions.LongRunning);

        var atlas = new AtlasBuilder(seed) { DrawTimes = drawTimes, Cache = cache };
        var anims = new AnimationTable();
        var nineSlices = new Dictionary<string, NineSlice>(StringComparer.Ordinal);
        CharacterArt.Register(atlas, anims);
        ChaserArt.Register(atlas, anims);
        WorldArt.Register(atlas, anims);
        EffectArt.Register(atlas, anims);
        UiArt.Register(atlas, nineSlices);
        var stageLayers = StageArt.Register(atlas);

        var (pages, sprites) = atlas.Build();
        var animations = anims.Resolve(sprites);
        var stages = stageLayers.Select(s => new StageBackground(s.Index, s.Name, s.GroundStyle, s.SkyTop, s.SkyBottom,
            s.Layers.Select(l => new ParallaxLayer(sprites[l.Sprite], l.Parallax, l.BottomY, l.Tiles)).ToArray())).ToList();
        var paintMs = clock.Elapsed.TotalMilliseconds;
        var (sounds, soundMs) = soundTask.GetAwaiter().GetResult();
        return new ContentKit(pages, sprites, animations, sounds, nineSlices, stages, clock.Elapsed.TotalMilliseconds)
        {
            PictureMilliseconds = paintMs, SoundMilliseconds = soundMs, PagesFromCache = atlas.LoadedFromCache,
        };
    }

    /// <summary>Only the sounds (for a host without a screen, and for measuring the synthesiser alone).</summary>
    public static IReadOnlyDictionary<string, SoundClip> BuildSounds(int seed = DefaultSeed) => SoundBank.Build(seed);

    public Sprite Sprite(string name) =>
        Sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"No sprite named \"{name}\"");

    public SpriteAnimation Animation(string name) =>
        Animations.TryGetValue(name, out var a) ? a : throw new KeyNotFoundException($"No animation named \"{name}\"");

    public SoundClip Sound(string name) =>
        Sounds.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"No sound named \"{name}\"");

    /// <summary>A sound and its other takes ("jump", "jump.1", "jump.2"), for lists played at random.</summary>
    public IReadOnlyList<SoundClip> SoundTakes(string name) =>
        Sounds.Values.Where(c => c.Name == name || (c.Name.StartsWith(name + ".", StringComparison.Ordinal) && char.IsDigit(c.Name[name.Length + 1])))
            .OrderBy(c => c.Name, StringComparer.Ordinal).ToArray();

    /// <summary>The runner's animation for a state ("run", "jump", "fall", "idle") and the stored character (1 Pinky, 2 Bluu, 3 Chubs).</summary>
    public SpriteAnimation CharacterAnimation(int selectedCharacter, string state) =>
        Animation($"{CharacterArt.Names[selectedCharacter is >= 1 and <= 3 ? selectedCharacter - 1 : 0]}.{state}");

    /// <summary>The platform tile look for a stage: cloud tiles for 0 and 2, ground tiles for 1 and 3.</summary>
    public static string PlatformStyle(int stage) => stage is 1 or 3 ? "ground" : "cloud";
}
