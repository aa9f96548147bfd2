using System.Numerics;
using Brackenleap.Engine.Physics;

namespace Brackenleap.Engine.Rendering;

/// <summary>
/// Something that draws in the world. Draw order: sorting layer, then order in layer, then depth
/// (a smaller z is nearer the camera and drawn on top).
/// </summary>
public abstract class Renderer : Component
{
    private Material? _material;
    private Rigidbody2D? _body;
    private Transform? _bodyLookupParent;
    private int _bodyLookupFrame = int.MinValue;

    public string SortingLayerName { get; set; } = "Default";
    public int SortingOrder { get; set; }

    /// <summary>This renderer's own material (created on first use).</summary>
    public Material Material
    {
        get => _material ??= new Material();
        set => _material = value;
    }

    public bool HasMaterial => _material is not null;

    /// <summary>Seen by at least one camera in the last drawn frame (kept by the backend).</summary>
    public bool IsVisible { get; internal set; }

    internal int RegisteredIndex = -1;
    internal int Sequence { get; set; } = -1;

    /// <summary>Marks this renderer as seen by a camera in the frame being drawn.</summary>
    internal int SeenFrame { get; set; } = -1;

    /// <summary>The backend reports visibility changes here; it sends the became-visible hooks to the object.</summary>
    public void ReportVisibility(bool visible)
    {
        if (IsVisible == visible) return;
        IsVisible = visible;
        World.SendVisibility(GameObject, visible);
    }

    // Subclasses that override these must call the base: the registry is how the renderer finds what to draw.
    protected internal override void OnEnable() => Graphics.Of(World).Register(this);

    protected internal override void OnDisable()
    {
        Graphics.Of(World).Unregister(this);
        if (IsVisible) ReportVisibility(false);
    }

    protected internal override void OnDestroy() => Graphics.Of(World).Unregister(this);

    /// <summary>The texture this renderer draws from, so ties in draw order can be grouped by it.</summary>
    public virtual object? BatchTexture => null;

    /// <summary>World-space box this renderer covers when drawn, or false when it draws nothing.</summary>
    public abstract bool TryGetBounds(out Vector2 min, out Vector2 max);

    /// <summary>
    /// Where to draw: the transform's pose moved by the interpolation offset of the nearest body up
    /// the parents, so bodies stepped at 50 Hz move smoothly on a 60 Hz (or 144 Hz) screen.
    /// </summary>
    public Vector3 DrawPosition
    {
        get
        {
            var p = Transform.Position;
            var body = InterpolatingBody;
            if (body is null) return p;
            var o = body.DrawOffset;
            return new Vector3(p.X + o.X, p.Y + o.Y, p.Z);
        }
    }

    /// <summary>
    /// Where <paramref name="t"/> is drawn this frame (its position plus the interpolation offset of
    /// the nearest body up its parents). A camera that follows a body should follow this, not the
    /// simulated position, or the world judders by a step whenever frames and steps do not line up.
    /// </summary>
    public static Vector3 InterpolatedPosition(Transform t)
    {
        var p = t.Position;
        if (t.GameObject.GetComponentInParent<Rigidbody2D>() is not { IsActiveAndEnabled: true } body) return p;
        var o = body.DrawOffset;
        return new Vector3(p.X + o.X, p.Y + o.Y, p.Z);
    }

    public float DrawRotation
    {
        get
        {
            var body = InterpolatingBody;
            return Transform.Rotation + (body?.DrawRotationOffset ?? 0f);
        }
    }

    // Looked up again when the parent changes, when the body is removed, and once a second in case a body was added.
    private Rigidbody2D? InterpolatingBody
    {
        get
        {
            var frame = Time.FrameCount;
            if (_bodyLookupParent != Transform.Parent || _body is { IsDestroyed: true } || frame - _bodyLookupFrame > 60)
            {
                _body = GetComponentInParent<Rigidbody2D>();
                _bodyLookupParent = Transform.Parent;
                _bodyLookupFrame = frame;
            }
            return _body is { IsActiveAndEnabled: true } ? _body : null;
        }
    }
}

/// <summary>Draws a sprite, tinted by a colour and the material's colour.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>When set, the sprite is stretched to this size in units instead of its own.</summary>
    public Vector2? Size { get; set; }

    /// <summary>Drawn size in world units: the sprite's size (or <see cref="Size"/>) times the object's scale.</summary>
    public Vector2 DrawSize
    {
        get
        {
            var s = Size ?? Sprite?.Size ?? Vector2.Zero;
            var scale = Transform.LossyScale;
            var tilt = Transform.Foreshortening;
            return new Vector2(s.X * MathF.Abs(scale.X * tilt.X), s.Y * MathF.Abs(scale.Y * tilt.Y));
        }
    }

    public override object? BatchTexture => Sprite?.Texture;

    /// <summary>The colour drawn: own colour times the material's main colour.</summary>
    public Color FinalColor => HasMaterial ? Color * Material.Color : Color;

    public override bool TryGetBounds(out Vector2 min, out Vector2 max)
    {
        if (Sprite is null)
        {
            min = max = default;
            return false;
        }
        var size = DrawSize;
        var p = DrawPosition;
        var pivot = Sprite.Pivot;
        var rot = DrawRotation;
        if (rot == 0f)
        {
            min = new Vector2(p.X - pivot.X * size.X, p.Y - pivot.Y * size.Y);
            max = min + size;
            return true;
        }
        // A rotated sprite: the circle around its pivot that holds every corner is a cheap, safe bound.
        var far = new Vector2(MathF.Max(pivot.X, 1f - pivot.X) * size.X, MathF.Max(pivot.Y, 1f - pivot.Y) * size.Y).Length();
        min = new Vector2(p.X - far, p.Y - far);
        max = new Vector2(p.X + far, p.Y + far);
        return true;
    }
}
