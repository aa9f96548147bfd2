using System.Numerics;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle, in canvas units (the canvas is
/// 1080 × 1920 units at the reference aspect; y up, origin at the bottom left). Anchors are
/// fractions of the parent rectangle; with both anchors equal the element has a fixed size
/// (<see cref="SizeDelta"/>), with them apart it stretches and <see cref="SizeDelta"/> adds to the
/// stretched size. <see cref="AnchoredPosition"/> places the pivot relative to the anchor point.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rectangle from the last layout, in canvas units (y up).</summary>
    public RectangleF Rect { get; internal set; }

    /// <summary>This element's rectangle inside <paramref name="parent"/> (both in canvas units, y up).</summary>
    public RectangleF Compute(RectangleF parent)
    {
        var minX = parent.X + parent.Width * AnchorMin.X;
        var maxX = parent.X + parent.Width * AnchorMax.X;
        var minY = parent.Y + parent.Height * AnchorMin.Y;
        var maxY = parent.Y + parent.Height * AnchorMax.Y;
        var w = maxX - minX + SizeDelta.X;
        var h = maxY - minY + SizeDelta.Y;
        // The pivot sits at the anchor reference point (between the anchors, weighted by the pivot) plus the offset.
        var refX = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
        var refY = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
        return new RectangleF(refX - w * Pivot.X, refY - h * Pivot.Y, w, h);
    }

    // ---- builder conveniences ----

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0f, float right = 0f, float top = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>A fixed-size element whose pivot sits at <paramref name="anchor"/> of the parent, moved by <paramref name="offset"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }
}
