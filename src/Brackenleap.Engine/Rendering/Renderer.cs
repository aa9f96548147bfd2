namespace Brackenleap.Engine.Rendering;

/// <summary>
/// Something that draws in the world. Draw order: sorting layer, then order in layer, then depth
/// (a smaller z is nearer the camera and drawn on top).
/// </summary>
public abstract class Renderer : Component
{
    private Material? _material;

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

    /// <summary>The backend reports visibility changes here; it sends the became-visible hooks to the object.</summary>
    public void ReportVisibility(bool visible)
    {
        if (IsVisible == visible) return;
        IsVisible = visible;
        World.SendVisibility(GameObject, visible);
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
    public System.Numerics.Vector2? Size { get; set; }
}
