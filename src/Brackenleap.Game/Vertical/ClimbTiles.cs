using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Horizontal;

namespace Brackenleap.Verical;

/// <summary>Physics layers of the climb.</summary>
public static class ClimbLayers
{
    /// <summary>Platforms and the floor: what the climber's ground test looks for.</summary>
    public const int Ground = 8;

    /// <summary>The climber and its head.</summary>
    public const int Climber = 9;

    /// <summary>The shaft's side walls: they hold the climber in, but are never ground.</summary>
    public const int Walls = 10;
}

/// <summary>Pictures for the climb's tiles: sprites by the tile table's names, and the burst of a platform.</summary>
public sealed record ClimbSkin(Func<string, Sprite?> Sprite, Sprite[] Explosion);

/// <summary>
/// Makes the templates of the climb's tile table. A platform is a kinematic tile with a solid box
/// that falls once stood on and left; the floor is solid and never falls; shadows hang under
/// platforms; decorations are pictures only.
/// </summary>
public static class ClimbTiles
{
    public const string ExplosionName = "Explosion";
    public static List<TilePrefab> MakeAll(IEnumerable<TileEntry> tiles, ClimbSkin? skin = null) =>
        tiles.Select(t => new TilePrefab(t.Character, Template(t, skin))).ToList();

    public static Prefab Template(TileEntry tile, ClimbSkin? skin = null)
    {
        var sprite = skin?.Sprite(tile.SpriteName) ?? new Sprite(tile.SpriteName, null, default, Vector2.One);
        return tile.Kind switch
        {
            TileKind.Platform => new Prefab(tile.SpriteName, obj => { BuildPlatform(obj, sprite, skin); AddEnds(obj, skin, tile.SpriteName); }),
            TileKind.Ground => new Prefab(tile.SpriteName, obj => { BuildGround(obj, sprite); AddEnds(obj, skin, tile.SpriteName); }),
            TileKind.Shadow => new Prefab(tile.SpriteName, obj => { BuildShadow(obj, sprite, skin is not null); AddEnds(obj, skin, tile.SpriteName); }),
            _ => new Prefab(tile.SpriteName, obj => obj.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayerName = "Background", SortingOrder = 10 })),
        };
    }

    // Row ends, when the skin has pictures under the tile's name + ".left", ".right" and ".single".
    private static void AddEnds(GameObject obj, ClimbSkin? skin, string name)
    {
        if (skin is null) return;
        var (left, right, single) = (skin.Sprite(name + ".left"), skin.Sprite(name + ".right"), skin.Sprite(name + ".single"));
        if (left is null || right is null || single is null) return;
        obj.AddComponent(new TileEnds { left = left, middle = skin.Sprite(name), right = right, single = single });
    }

    private static void BuildPlatform(GameObject obj, Sprite sprite, ClimbSkin? skin)
    {
        obj.Tag = Platform.PlatformTag;
        obj.Layer = ClimbLayers.Ground;
        obj.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayerName = "Platforms" });
        obj.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
        obj.AddComponent(new BoxCollider2D { Size = Vector2.One, Friction = 0f });

        var explosion = obj.CreateChild(ExplosionName);
        explosion.SetActive(false);
        if (skin is { Explosion.Length: > 0 })
        {
            explosion.AddComponent(new SpriteRenderer { Sprite = skin.Explosion[0], SortingLayerName = "Foreground" });
            explosion.AddComponent(new Animator
            {
                Controller = new AnimatorController().State(new AnimatorState("burst", skin.Explosion, 16f, Loop: false)),
            });
        }
        obj.AddComponent(new Platform { explosionParticleContainer = explosion });
    }

    private static void BuildGround(GameObject obj, Sprite sprite)
    {
        obj.Layer = ClimbLayers.Ground;
        obj.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayerName = "Platforms" });
        // No body of its own: bodiless colliders share one static body per area of the world.
        obj.AddComponent(new BoxCollider2D { Size = Vector2.One, Friction = 0f });
    }

    private static void BuildShadow(GameObject obj, Sprite sprite, bool painted)
    {
        var area = obj.CreateChild("ShadowArea");
        area.Tag = Shadow.ShadowTag;
        // The painted shadow falls on the far wall of the shaft, so it stays faint.
        var tint = painted ? new Color(1f, 1f, 1f, 0.55f) : new Color(0f, 0f, 0f, 0.35f);
        var renderer = area.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayerName = "Background", SortingOrder = 20, Color = tint });
        // Narrow, and reaching up into the cell above: it meets the platform it hangs under and
        // never a neighbour's shadow.
        area.AddComponent(new BoxCollider2D { Size = new Vector2(0.4f, 0.6f), Offset = new Vector2(0f, 0.5f), IsTrigger = true });
        area.AddComponent(new Shadow { spriteRenderer = renderer });
    }
}
