/*
 * Converts between System.Numerics and Aether vectors by copying components, with no scaling.
 */
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brackenleap.Engine.Physics;

internal static class VectorConvert
{
    public static AVec ToAether(this System.Numerics.Vector2 v) => new(v.X, v.Y);
    /// <summary>
    /// Z is dropped: (3, 4, 5) becomes (3, 4).
    /// </summary>
    public static AVec ToAether2(this System.Numerics.Vector3 v) => new(v.X, v.Y);
    public static System.Numerics.Vector2 ToNumerics(this AVec v) => new(v.X, v.Y);
}
