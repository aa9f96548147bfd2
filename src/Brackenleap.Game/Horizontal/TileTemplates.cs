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

    public static TilePrefab Make(TileEntry tile) => new(tile.Character, Template(tile));

    public static List<TilePrefab> MakeAll(IEnumerable<TileEntry> tiles) => tiles.Select(Make).ToList();

    public static Prefab Template(TileEntry tile)
    {
        var sprite = new Sprite(tile.SpriteName, null, default, Vector2.One);
        return tile.Kind switch
        {
            TileKind.Platform => new Prefab(tile.SpriteName, obj => BuildPlatform(obj, sprite, tile.FlowerSpots)),
            TileKind.Ground => new Prefab(tile.SpriteName, obj => BuildGround(obj, sprite)),
            TileKind.Shadow => new Prefab(tile.SpriteName, obj => BuildShadow(obj, sprite)),
            _ => new Prefab(tile.SpriteName, obj => obj.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayerName = "Background" })),
        };
    }

    private static void BuildPlatform(GameObject obj, Sprite sprite, int flowerSpots)
    {
        obj.Tag = Platform.PlatformTag;
        obj.Layer = WorldLayers.Ground;
        obj.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayerName = "Platforms" });
        obj.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
        obj.AddComponent(new BoxCollider2D { Size = Vector2.One });
        // The burst shown while the platform crumbles: a plain child until the effect art exists.
        var explosion = obj.CreateChild(ExplosionName);
        explosion.SetActive(false);
        // Hidden spots where flowers may grow; the flower pass decides which ones show.
        for (var i = 0; i < flowerSpots; i++)
        {
            var x = flowerSpots == 1 ? 0f : -0.3f + 0.6f * i / (flowerSpots - 1);
            obj.CreateChild(FlowerSpotName, new Vector3(x, FlowerSpotHeight, 0f)).SetActive(false);
        }
        obj.AddComponent(new Platform { explosionParticleContainer = explosion });
    }

    private static void BuildGround(GameObject obj, Sprite sprite)
    {
        obj.Layer = WorldLayers.Ground;
        obj.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayerName = "Platforms" });
        // No body of its own: bodiless colliders share one static body per area of the world.
        obj.AddComponent(new BoxCollider2D { Size = Vector2.One });
    }

    private static void BuildShadow(GameObject obj, Sprite sprite)
    {
        var area = obj.CreateChild(ShadowAreaName);
        area.Tag = Shadow.ShadowTag;
        var renderer = area.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayerName = "Background", Color = new Color(0f, 0f, 0f, 0.35f) });
        // Narrow, and reaching up into the cell above: it meets the platform it belongs to and
        // never its neighbours' shadows.
        area.AddComponent(new BoxCollider2D { Size = new Vector2(0.4f, 0.6f), Offset = new Vector2(0f, 0.5f), IsTrigger = true });
        area.AddComponent(new Shadow { spriteRenderer = renderer });
    }
}
