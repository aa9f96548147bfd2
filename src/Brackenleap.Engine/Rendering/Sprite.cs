using System.Numerics;

namespace Brackenleap.Engine.Rendering;

/// <summary>
/// A picture: a rectangle of a texture (normally an atlas page), its size in world units and its
/// pivot (0..1 from the bottom left). The texture is opaque to the engine core; the backend that
/// made it knows how to draw it.
/// </summary>
public sealed class Sprite(string name, object? texture, RectangleF sourcePixels, Vector2 sizeInUnits, Vector2? pivot = null)
{
    public string Name { get; } = name;
    public object? Texture { get; } = texture;
    public RectangleF SourcePixels { get; } = sourcePixels;
    public Vector2 Size { get; } = sizeInUnits;
    public Vector2 Pivot { get; } = pivot ?? new Vector2(0.5f, 0.5f);

    /// <summary>Edges kept unstretched when a UI image is sliced: left, bottom, right, top, in texture pixels.</summary>
    public Vector4 Border { get; init; }

    public override string ToString() => Name;

    // What the renderer learnt of the texels this picture's draws sample (see OverdrawPlan), and from which reading of them.
    internal TextureCoverage? CoverageOf;
    internal int CoverageVersion = -1;
    internal PixelRect InkTexels, SolidTexels;
}

/// <summary>A rectangle of floats (x, y from the top left in pixels, or normalised viewport values).</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}
