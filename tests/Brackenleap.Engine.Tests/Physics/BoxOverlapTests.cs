using Brackenleap.Engine.Physics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Brackenleap.Engine.Tests.Physics;

/// <summary>The shortcut for two unrotated boxes must answer as Aether's own overlap test does.</summary>
public class BoxOverlapTests
{
    [Fact]
    public void Unrotated_boxes_touch_exactly_when_aethers_test_says_they_overlap()
    {
        // The chaser's tall column against a tile, and two tiles; offsets sweep through touching,
        // the skins meeting, a corner and clear gaps on both axes.
        (float W, float H)[] sizes = [(1.5f, 34f), (1f, 1f), (0.4f, 0.6f)];
        float[] steps = [0f, 0.3f, 0.99f, 1.0f, 1.005f, 1.01f, 1.015f, 1.02f, 1.03f, 1.2f, 2f];
        var checkedPairs = 0;
        foreach (var a in sizes)
        foreach (var b in sizes)
        foreach (var fx in steps)
        foreach (var fy in steps)
        {
            // Offsets as a fraction of the distance at which the core boxes just meet.
            var dx = fx * (a.W + b.W) / 2f;
            var dy = fy * (a.H + b.H) / 2f;
            var shapeA = new PolygonShape(PolygonTools.CreateRectangle(a.W / 2f, a.H / 2f), 1f);
            var shapeB = new PolygonShape(PolygonTools.CreateRectangle(b.W / 2f, b.H / 2f), 1f);
            var xfA = new ATransform(new AVector2(3f, -2f), 0f);
            var xfB = new ATransform(new AVector2(3f + dx, -2f + dy), 0f);
            var expected = Collision.TestOverlap(shapeA, 0, shapeB, 0, ref xfA, ref xfB);
            shapeA.ComputeAABB(out var boundsA, ref xfA, 0);
            shapeB.ComputeAABB(out var boundsB, ref xfB, 0);
            Assert.True(expected == PhysicsWorld2D.BoxesTouch(boundsA, shapeA.Radius, boundsB, shapeB.Radius),
                $"{a} and {b} at ({dx}, {dy}): Aether says {expected}");
            checkedPairs++;
        }
        Assert.Equal(9 * steps.Length * steps.Length, checkedPairs);
    }
}
