using System.Reflection;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Brackenleap.Engine.Physics;

/// <summary>
/// A collider's shape as Aether's distance test reads it, made once and kept. Aether's own
/// overlap test (<see cref="Collision.TestOverlap"/>) copies both shapes' vertices into new
/// arrays on every call, and a trigger near a body calls it every step: most of the garbage a
/// steady frame made. Here the copy is made once per collider and written over in place when
/// its kept fixture is laid again somewhere else, and the same distance test answers.
/// </summary>
internal struct ShapeProxy
{
    // The proxy's own copy of the vertices is not public; it is read once when the proxy is made,
    // so that a shifted shape can be copied into it. Should a later Aether hide it, every refresh
    // makes the proxy anew (garbage, but the same answers).
    private static readonly FieldInfo? VerticesField = typeof(DistanceProxy).GetField("Vertices", BindingFlags.Instance | BindingFlags.NonPublic);

    private DistanceProxy _proxy;
    private AVec[]? _vertices;
    private bool _made;

    /// <summary>Brings the copy up to the shape's vertices (after the shape was made or shifted).</summary>
    public void Refresh(Shape shape)
    {
        if (_made && _vertices is { } vertices && Copy(shape, vertices)) return;
        _proxy = new DistanceProxy(shape, 0);
        _vertices = VerticesField?.GetValue(_proxy) as AVec[];
        _made = true;
    }

    // The vertices as the proxy takes them from each kind of shape the colliders make.
    private static bool Copy(Shape shape, AVec[] into)
    {
        switch (shape)
        {
            case PolygonShape polygon when polygon.Vertices.Count == into.Length:
                for (var i = 0; i < into.Length; i++) into[i] = polygon.Vertices[i];
                return true;
            case CircleShape circle when into.Length == 1:
                into[0] = circle.Position;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Aether's overlap test for two shapes at these poses (touching once their skins meet), with
    /// the same distance computation and threshold, answered from the kept copies.
    /// </summary>
    public static bool Overlap(in ShapeProxy a, ref ATransform xfA, in ShapeProxy b, ref ATransform xfB)
    {
        var input = new DistanceInput { ProxyA = a._proxy, ProxyB = b._proxy, TransformA = xfA, TransformB = xfB, UseRadii = true };
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 10f * nkast.Aether.Physics2D.Settings.Epsilon;
    }
}
