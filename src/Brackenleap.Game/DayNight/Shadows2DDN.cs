/*
 * Keeps one set of shadow values per world and hands it to the shadows that signed up. Each frame
 * Update reads the day/night cycle and blends the offset and colour; when the period has run out,
 * it also writes them to the visible shadows in the list. AddShadow makes a shadow from the prefab
 * under a parent, and that shadow joins the list from its own Start. A handler that finds another
 * already live in its world destroys its own object.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.DayNight;

/// <summary>
/// Moves and colours the scene's cast shadows with the day/night cycle: the offset and colour are
/// blended once a frame from the phase's values, and visible shadows take them at the slow rate.
/// </summary>
public sealed class Shadows2DDN : Component
{
    public const string MissingHandlerLine = "No day/night handler in this scene; cast shadows stay where they are.";
    public const string NoLayerNameError = "NOT SO FAST! Looks like you told the shadow handler to put all shadows on a specific layer, but forgot to specify which layer.";

    internal static readonly SceneHandler<Shadows2DDN> Live = new();

    public static Shadows2DDN? Handler => Live.Current;
    public static Shadows2DDN? HandlerIn(World world) => Live.In(world);

    public Prefab? shadowPrefab;
    public bool allShadowsOnLayer;
    public string shadowLayerName = "";
    public float shadowUpdateFreq;
    public Vector2 day, dusk, night, dawn;
    public Color dayC, duskC, nightC, dawnC;
    /// <summary>
    /// The blended offset and colour are overwritten each frame while the cycle runs, so lasting
    /// changes belong in the phase values above.
    /// </summary>
    public Vector2 shadowLoc;
    public Color shadowCol;
    public float t;
    public List<Shadow2DDN> DarkSide = [];

    private float _nextUpdate;

    protected override void Awake()
    {
        if (!Live.TryBecome(this))
        {
            World.Destroy(GameObject);
            return;
        }
        if (allShadowsOnLayer && string.IsNullOrEmpty(shadowLayerName)) GameLog.LogError(NoLayerNameError);
        // Roomy from the start, as the day/night handler's lists: every flower laid casts a shadow.
        DarkSide = new(1024);
        _ = EqualityComparer<Shadow2DDN>.Default; // made at its first use, the first shadow's removal
    }

    /// <summary>
    /// The first pass over the shadows waits one full period.
    /// </summary>
    protected override void Start() => _nextUpdate = Time.Time + shadowUpdateFreq;

    /// <summary>
    /// Forget drops the entry only when it is this handler, so a rejected duplicate going away
    /// leaves the live one in place.
    /// </summary>
    protected override void OnDestroy() => Live.Forget(this);

    public void RegShadow(Shadow2DDN shadow) => DarkSide.Add(shadow);
    public void DelShadow(Shadow2DDN shadow) => DarkSide.Remove(shadow);

    private Vector2 OffsetOf(int phase) => phase switch { 0 => day, 1 => dusk, 2 => night, _ => dawn };
    private Color ColourOf(int phase) => phase switch { 0 => dayC, 1 => duskC, 2 => nightC, _ => dawnC };

    protected override void Update()
    {
        UpdateShadowPos();
        if (Time.Time < _nextUpdate) return;
        UpdateShadows();
        // At most once a frame, also with a period of 0 or less.
        _nextUpdate = shadowUpdateFreq > 0f ? _nextUpdate + shadowUpdateFreq : Time.Time;
        // Periods missed in a long frame are dropped, not caught up. With a period of 0.05 and a
        // pass due at 1.00, a frame at 1.02 sets the next to 1.05, but a frame at 1.30 would get
        // 1.05, already past, and so moves it to 1.35.
        if (shadowUpdateFreq > 0f && _nextUpdate <= Time.Time) _nextUpdate = Time.Time + shadowUpdateFreq;
    }

    public void UpdateShadowPos()
    {
        if (Cycle2DDN.Live.Require(World, MissingHandlerLine) is not { } cycle) return;
        t = cycle.t;
        var p = cycle.cycle;
        // A phase outside 0 to 3 has no values of its own, so the last offset and colour stay.
        if (p is < 0 or > 3) return;
        var next = Cycle2DDN.NextPhase(p);
        var k = Math.Clamp(t, 0f, 1f);
        // Halfway from an offset of (0.25, -0.12) to one of (-0.3, -0.12) this gives (-0.025,
        // -0.12).
        shadowLoc = Vector2.Lerp(OffsetOf(p), OffsetOf(next), k);
        shadowCol = Color.Lerp(ColourOf(p), ColourOf(next), k);
    }

    public void UpdateShadows()
    {
        for (var i = 0; i < DarkSide.Count; i++)
        {
            var shadow = DarkSide[i];
            if (shadow.sprite is not { IsVisible: true } sprite || shadow.Transform.Parent is not { } parent) continue;
            var p = parent.Position;
            // Set in world space, so a turned or scaled parent does not bend or stretch the
            // offset. A parent at x 2 with an offset of 0.25 and a modifier of 2 puts the shadow
            // at x 2.5.
            shadow.Transform.Position = new Vector3(p.X + shadowLoc.X * shadow.shadowMoveMod, p.Y + shadowLoc.Y * shadow.shadowMoveMod, 0f);
            sprite.Color = shadowCol;
        }
    }

    /// <summary>
    /// Null leaves the prefab's own shadowLayer flag as it is; the overloads that take a bool
    /// override it either way.
    /// </summary>
    public GameObject? AddShadow(GameObject parent) => Add(parent, allShadowsOnLayer ? true : null, null, 1f);
    public GameObject? AddShadow(GameObject parent, bool shadowLayer) => Add(parent, shadowLayer, null, 1f);
    public GameObject? AddShadow(GameObject parent, SpriteRenderer parentSprite) => Add(parent, allShadowsOnLayer ? true : null, parentSprite, 1f);
    public GameObject? AddShadow(GameObject parent, SpriteRenderer parentSprite, bool shadowLayer) => Add(parent, shadowLayer, parentSprite, 1f);
    public GameObject? AddShadow(GameObject parent, SpriteRenderer parentSprite, bool shadowLayer, float shadowMoveMod) => Add(parent, shadowLayer, parentSprite, shadowMoveMod);

    private GameObject? Add(GameObject parent, bool? shadowLayer, SpriteRenderer? parentSprite, float moveMod)
    {
        if (shadowPrefab is null) return null;
        var copy = World.Build(() =>
        {
            var obj = World.Instantiate(shadowPrefab, parent.Transform.Position, parent.Transform.Rotation);
            if (obj.GetComponent<Shadow2DDN>() is { } s)
            {
                if (shadowLayer is { } onLayer) s.shadowLayer = onLayer;
                s.shadowMoveMod = moveMod;
                // Start fills parentSprite only when it is null, so a sprite given here wins over
                // the one on the parent object.
                if (parentSprite is not null) s.parentSprite = parentSprite;
            }
            obj.Transform.SetParent(parent.Transform, worldPositionStays: true);
            // A local scale of one makes the shadow follow the parent's size.
            obj.Transform.LocalScale = Vector3.One;
            return obj;
        });
        return copy;
    }
}
