using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Horizontal;

/// <summary>Physics layers of the runner's world.</summary>
public static class WorldLayers
{
    /// <summary>Platforms and ground pieces: what the runner's ground test looks for.</summary>
    public const int Ground = 8;
}

/// <summary>
/// Makes the tile templates a tile table describes. Sprites carry the table's sprite name and a
/// one-unit size and no texture yet; the art pass maps the names to pictures.
/// </summary>
public static class TileTemplates
{
    public const string ExplosionName = "Explosion";
    public const string FlowerSpotName = "FlowerSpot";
    public const string ShadowAreaName = "ShadowArea";

    /// <summary>A flower grows this far above its platform tile's centre.</summary>
    public const float FlowerSpotHeight = 0.85f;

    /// <summary>A tile template; <paramref name="skin"/> gives the picture for a table's sprite name when the art is loaded.</summary>
    /// <summary><paramref name="growFlowers"/> turns a platform's hidden spots into flowers (a run scene's; none elsewhere).</summary>
    /// <summary><paramref name="dressBurst"/> gives a platform's hidden burst its look; it stays a plain object without.</summary>
    public static TilePrefab Make(TileEntry tile, Func<string, Sprite?>? skin = null, Action<GameObject, List<GameObject>>? growFlowers = null,
        Action<GameObject>? dressBurst = null) =>
        new(tile.Character, Template(tile, skin, growFlowers, dressBurst));

    public static List<TilePrefab> MakeAll(IEnumerable<TileEntry> tiles, Func<string, Sprite?>? skin = null, Action<GameObject, List<GameObject>>? growFlowers = null,
        Action<GameObject>? dressBurst = null) =>
        tiles.Select(t => Make(t, skin, growFlowers, dressBurst)).ToList();

    public static Prefab Template(TileEntry tile, Func<string, Sprite?>? skin = null, Action<GameObject, List<GameObject>>? growFlowers = null,
        Action<GameObject>? dressBurst = null)
    {
        var painted = skin?.Invoke(tile.SpriteName);
        var sprite = painted ?? new Sprite(tile.SpriteName, null, default, Vector2.One);
        return tile.Kind switch
        {
            TileKind.Platform => new Prefab(tile.SpriteName, obj => { BuildPlatform(obj, sprite, tile.FlowerSpots, growFlowers, dressBurst); AddEnds(obj, skin, tile.SpriteName); }),
            TileKind.Ground => new Prefab(tile.SpriteName, obj => BuildGround(obj, sprite)),
            TileKind.Shadow => new Prefab(tile.SpriteName, obj => { BuildShadow(obj, sprite, painted is not null); AddEnds(obj, skin, tile.SpriteName); }),
            _ => new Prefab(tile.SpriteName, obj => obj.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayerName = "Background" })),
        };
    }

    /// <summary>Row-end pictures, when the skin has them under the tile's name + ".left", ".right" and ".single".</summary>
    private static void AddEnds(GameObject obj, Func<string, Sprite?>? skin, string spriteName)
    {
        if (skin is null) return;
        var left = skin(spriteName + ".left");
        var right = skin(spriteName + ".right");
        var single = skin(spriteName + ".single");
        if (left is null || right is null || single is null) return;
        obj.AddComponent(new TileEnds { left = left, middle = skin(spriteName), right = right, single = single });
    }

    private static void BuildPlatform(GameObject obj, Sprite sprite, int flowerSpots, Action<GameObject, List<GameObject>>? growFlowers,
        Action<GameObject>? dressBurst)
    {
        obj.Tag = Platform.PlatformTag;
        obj.Layer = WorldLayers.Ground;
        obj.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayerName = "Platforms", Size = Overlapping(sprite) });
        obj.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
        obj.AddComponent(new BoxCollider2D { Size = Vector2.One });
        // The burst shown while the platform crumbles.
        var explosion = obj.CreateChild(ExplosionName);
        explosion.SetActive(false);
        dressBurst?.Invoke(explosion);
        // Hidden spots where flowers may grow; the flower pass decides which ones show.
        var spots = new List<GameObject>(flowerSpots);
        for (var i = 0; i < flowerSpots; i++)
        {
            var x = flowerSpots == 1 ? 0f : -0.3f + 0.6f * i / (flowerSpots - 1);
            var spot = obj.CreateChild(FlowerSpotName, new Vector3(x, FlowerSpotHeight, 0f));
            spot.SetActive(false);
            spots.Add(spot);
        }
        if (spots.Count > 0) growFlowers?.Invoke(obj, spots);
        obj.AddComponent(new Platform { explosionParticleContainer = explosion });
    }

    private static void BuildGround(GameObject obj, Sprite sprite)
    {
        obj.Layer = WorldLayers.Ground;
        obj.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayerName = "Platforms", Size = Overlapping(sprite) });
        // No body of its own: bodiless colliders share one static body per area of the world.
        obj.AddComponent(new BoxCollider2D { Size = Vector2.One });
    }

    /// <summary>How far a tile's picture reaches past its cell on each side.</summary>
    public const float PictureOverlap = 0.015f;

    // Tiles sit exactly one unit apart; drawn at exactly one unit, their edges land on fractions
    // of a pixel and the sky shows through as hairlines between them. A hair larger, they overlap.
    private static System.Numerics.Vector2 Overlapping(Sprite sprite) => sprite.Size + new System.Numerics.Vector2(2f * PictureOverlap);

    private static void BuildShadow(GameObject obj, Sprite sprite, bool painted)
    {
        var area = obj.CreateChild(ShadowAreaName);
        area.Tag = Shadow.ShadowTag;
        // A painted shadow brings its own soft colour; the blank stand-in is tinted dark instead.
        var tint = painted ? Color.White : new Color(0f, 0f, 0f, 0.35f);
        var renderer = area.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayerName = "Background", Color = tint });
        // Narrow, and reaching up into the cell above: it meets the platform it belongs to and
        // never its neighbours' shadows.
        area.AddComponent(new BoxCollider2D { Size = new Vector2(0.4f, 0.6f), Offset = new Vector2(0f, 0.5f), IsTrigger = true });
        area.AddComponent(new Shadow { spriteRenderer = renderer });
    }
}
