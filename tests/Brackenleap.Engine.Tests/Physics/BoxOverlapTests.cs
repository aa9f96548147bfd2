/*
 * Holds the adapter's quick overlap answers against slower reference answers over sweeps of
 * positions. BoxesTouch and ShapeProxy.Overlap are compared directly with Aether's
 * Collision.TestOverlap. CircleMeetsBox is compared with ShapeProxy.Overlap instead, so its test
 * leans on the one that ties the kept copies to Aether. The sweeps count what they checked, so a
 * loop that ran too little fails rather than passing on nothing. The last test measures allocation
 * instead of answers.
 */
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Tests.Core;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Brackenleap.Engine.Tests.Physics;

/// <summary>The adapter's own overlap tests must answer as Aether's own overlap test does.</summary>
public class BoxOverlapTests
{
    [Fact]
    public void Unrotated_boxes_touch_exactly_when_aethers_test_says_they_overlap()
    {
        // The chaser's tall column against a tile, and two tiles; offsets sweep through touching,
        // the skins meeting, a corner and clear gaps on both axes.
        (float W, float H)[] sizes = [(1.5f, 34f), (1f, 1f), (0.4f, 0.6f)];
        // Fractions rather than lengths, so the same step leaves different gaps: two 1x1 boxes at
        // 1.01 stand 0.01 apart, while two 34-high columns at 1.005 are already 0.17 apart. The
        // close spacing just above 1 is there to catch the edge where the skins stop meeting.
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
            // CreateRectangle takes half extents, hence the halving; passing full sizes would
            // double the boxes and make the fractions above meaningless.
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
        // Nine ordered size pairs times 11 by 11 offsets gives 1089 checks.
        Assert.Equal(9 * steps.Length * steps.Length, checkedPairs);
    }

    [Fact]
    public void Kept_shape_copies_answer_as_aethers_test_for_circles_and_boxes_turned_and_shifted()
    {
        // The shapes triggers meet: a runner's circles, tiles and pickups, a turned box; each pair
        // at a sweep of offsets and turns through touching, and again after the kept shapes were
        // shifted in place as a pooled tile laid elsewhere is.
        Shape[] shapes =
        [
            new CircleShape(0.5f, 1f),
            new CircleShape(0.3f, 1f) { Position = new AVector2(0f, 0.7f) },
            new PolygonShape(PolygonTools.CreateRectangle(0.5f, 0.5f), 1f),
            new PolygonShape(PolygonTools.CreateRectangle(0.2f, 0.3f, new AVector2(0f, 0.5f), 0.4f), 1f),
        ];
        // ShapeProxy is a value type, so the array elements exist without being constructed, and
        // Refresh is called on the element itself; refreshing a local copy would leave the array
        // entry unfilled.
        var proxies = new ShapeProxy[shapes.Length];
        // Mismatches are gathered rather than asserted one by one, so a failing run shows the
        // whole pattern of offsets and turns that disagree.
        var disagreements = new List<string>();
        var checkedPairs = 0;
        // The unshifted round has to come first: the shift changes the shared shapes in place and
        // is not undone.
        foreach (var shift in new[] { AVector2.Zero, new AVector2(3.25f, -1.5f) })
        {
            for (var i = 0; i < shapes.Length; i++)
            {
                if (shift != AVector2.Zero) Shift(shapes[i], shift);
                // Refreshing after the shift keeps both sides of the comparison on the same
                // geometry; the other way round the proxy would have been filled from the old
                // place.
                proxies[i].Refresh(shapes[i]);
            }
            for (var a = 0; a < shapes.Length; a++)
            for (var b = 0; b < shapes.Length; b++)
            for (var dx = -1.6f; dx <= 1.6f; dx += 0.0625f)
            foreach (var dy in new[] { -1.2f, -0.81f, -0.5f, 0f, 0.49f, 0.8f, 1.1f })
            foreach (var turn in new[] { 0f, 0.3f, 1.2f })
            {
                var xfA = new ATransform(new AVector2(1f, 2f), 0f);
                var xfB = new ATransform(new AVector2(1f + dx, 2f + dy), turn);
                var expected = Collision.TestOverlap(shapes[a], 0, shapes[b], 0, ref xfA, ref xfB);
                if (expected != ShapeProxy.Overlap(proxies[a], ref xfA, proxies[b], ref xfB))
                    disagreements.Add($"{a}/{b} at ({dx}, {dy}) turned {turn}, shifted {shift}: Aether says {expected}");
                checkedPairs++;
            }
        }
        Assert.Empty(disagreements);
        // Two rounds of 16 ordered pairs, 52 values of dx, 7 of dy and 3 turns make 34,944 checks,
        // well over the floor.
        Assert.True(checkedPairs > 10_000);
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(1500f)] // far along a run, where floats are coarse
    public void A_circle_and_a_box_answered_from_their_distance_answer_as_aethers_test(float at)
    {
        // Boxes of a flower's area and a tile, circles of the runner's body and head (one set off
        // its body's centre, on a turned body), swept across each box, over its edges and corners
        // and clear of it.
        var world = new World();
        // Tallies of decided positions, of those decided as touching, and of those CircleMeetsBox
        // declined to decide.
        var (answered, touching, left) = (0, 0, 0);
        foreach (var (w, h) in new[] { (0.6f, 0.8f), (1f, 1f), (3f, 0.5f) })
        foreach (var (radius, offset, turn) in new[] { (0.5f, 0f, 0f), (0.3f, 0.7f, 0f), (0.3f, 0.7f, 25f), (0.005f, 0f, 0f) })
        {
            var box = world.Build(() =>
            {
                var obj = world.CreateObject("box");
                obj.Transform.Position = new System.Numerics.Vector3(at, -1f, 0f);
                obj.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
                return obj.AddComponent(new BoxCollider2D { Size = new System.Numerics.Vector2(w, h), IsTrigger = true });
            });
            var circle = world.Build(() =>
            {
                var obj = world.CreateObject("circle");
                obj.AddComponent(new Rigidbody2D());
                return obj.AddComponent(new CircleCollider2D { Radius = radius, Offset = new System.Numerics.Vector2(0f, offset) });
            });
            var boxBody = box.AttachedRigidbody!.NativeBody!;
            var circleBody = circle.AttachedRigidbody!.NativeBody!;
            // The sweep goes 0.2 past contact on both axes: a 1x1 box with a 0.5 circle gives 0.5
            // + 0.5 + 0.2 = 1.2 to either side, so clear misses are covered as well as hits.
            var reach = new System.Numerics.Vector2(w / 2f + radius + 0.2f, h / 2f + radius + 0.2f);
            for (var dx = -reach.X; dx <= reach.X; dx += reach.X / 53f)
            for (var dy = -reach.Y; dy <= reach.Y; dy += reach.Y / 41f)
            {
                // Turning a body by t carries an offset (0, o) to (-sin t * o, cos t * o), which
                // is taken away from the wanted centre to find where the body goes. With o = 0.7
                // and 25 degrees the body stands about 0.30 to the right of and 0.63 below the
                // circle's centre.
                var turnRadians = turn * MathF.PI / 180f;
                // Placed so the circle's own centre is (dx, dy) from the box's.
                var centre = new AVector2(at + dx + MathF.Sin(turnRadians) * offset, -1f + dy - MathF.Cos(turnRadians) * offset);
                circleBody.SetTransform(centre, turnRadians);
                boxBody.GetTransform(out ATransform xfBox);
                circleBody.GetTransform(out ATransform xfCircle);
                var quick = PhysicsWorld2D.CircleMeetsBox(box, boxBody, circle.Fixture!, ref xfCircle);
                // A null answer means the case is handed on to the distance test; it is counted
                // and not compared.
                if (quick is not { } said)
                {
                    left++;
                    continue;
                }
                answered++;
                if (said) touching++;
                Assert.True(said == ShapeProxy.Overlap(box.Proxy, ref xfBox, circle.Proxy, ref xfCircle), $"{w}x{h} box, circle {radius} at ({dx}, {dy}): said {said}");
            }
            world.Destroy(box.GameObject);
            world.Destroy(circle.GameObject);
            world.StepFixed();
        }
        // Both answers must be common, or a method that said the same thing nearly everywhere
        // could pass unnoticed.
        Assert.True(touching > 5000 && answered - touching > 5000, $"{touching} touching of {answered} answered");
        // The undecided path has to occur at least once, yet stay under a twentieth of the decided
        // cases, or the shortcut would save little.
        Assert.True(left > 0 && left < answered / 20, $"{left} left to the distance test");
    }

    /// <summary>
    /// Moves a shape in place, leaving its identity as it was. A pure translation leaves a
    /// polygon's edge normals valid, so moving the vertices is enough. Shapes other than polygons
    /// and circles are left untouched.
    /// </summary>
    private static void Shift(Shape shape, AVector2 by)
    {
        if (shape is PolygonShape polygon)
            for (var i = 0; i < polygon.Vertices.Count; i++) polygon.Vertices[i] += by;
        else if (shape is CircleShape circle) circle.Position += by;
    }

    [Fact]
    public void The_kept_copy_test_makes_no_garbage()
    {
        var circle = new ShapeProxy();
        circle.Refresh(new CircleShape(0.5f, 1f));
        var box = new ShapeProxy();
        box.Refresh(new PolygonShape(PolygonTools.CreateRectangle(0.5f, 0.5f), 1f));
        var xfA = new ATransform(AVector2.Zero, 0f);
        var xfB = new ATransform(new AVector2(0.8f, 0.2f), 0f);
        // Run once before measuring, so one-time costs such as JIT compilation fall outside the
        // count. The box's nearest point is (0.3, 0), inside the circle's radius of 0.5, so the
        // pair does touch.
        Assert.True(ShapeProxy.Overlap(circle, ref xfA, box, ref xfB));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var touching = 0;
        for (var i = 0; i < 1000; i++)
            if (ShapeProxy.Overlap(circle, ref xfA, box, ref xfB)) touching++;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000, touching);
    }
}
