/*
 * Checks that world poses kept by transforms are refreshed after a change to them or to an
 * ancestor. Each case builds the same three-level chain in two worlds and applies the same change
 * to both, but only the first chain is read beforehand. A kept value that was not renewed then
 * shows up as a difference between the two. Poses are compared by their float bits, so both ways
 * of arriving at them must round alike.
 */
using System.Numerics;

namespace Brackenleap.Engine.Tests.Core;

public class TransformTests
{
    // A chain of three, read once so every world pose is kept, then changed somewhere: the
    // grandchild must read what a chain built afresh with the same local values reads, to the bit.
    public static TheoryData<string> Changes => new() { "root moved", "root turned", "root scaled", "root tilted", "middle moved", "middle turned", "middle scaled", "middle re-parented", "middle placed by the physics", "child moved in the world" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_above_or_at_a_transform_is_seen_in_its_world_pose(string change)
    {
        var world = new World();
        var (root, middle, child) = Chain(world);
        var other = world.CreateObject("other").Transform;
        other.LocalPosition = new Vector3(-4f, 9f, 1f);
        other.LocalRotation = 15f;
        // The result is dropped on purpose: reading the child's pose makes the chain work out and
        // keep its world values before the change. Without it both chains would be unread and the
        // comparison would show nothing.
        Read(child);

        // Takes the transforms as parameters so that one switch serves both chains. A name in
        // Changes without a case here would change nothing and still pass.
        void Apply(Transform r, Transform m, Transform c, Transform o)
        {
            switch (change)
            {
                case "root moved": r.LocalPosition += new Vector3(2f, -1f, 0f); break;
                case "root turned": r.LocalRotation += 40f; break;
                case "root scaled": r.LocalScale = new Vector3(0.5f, 3f, 1f); break;
                case "root tilted": r.LocalTilt = new Vector2(30f, 60f); break;
                // Sets a world position, which must be turned into a local one through the root's
                // pose: kept from the earlier read in the first chain, worked out anew in the
                // second.
                case "middle moved": m.Position = new Vector3(7f, 7f, 0f); break;
                case "middle turned": m.Rotation = -80f; break;
                case "middle scaled": m.LocalScale = new Vector3(2f, 2f, 2f); break;
                // With worldPositionStays false the local values are kept, so the middle and the
                // child jump to new world poses under the other parent.
                case "middle re-parented": m.SetParent(o, worldPositionStays: false); break;
                case "middle placed by the physics": m.SetPoseFromPhysics(new Vector2(5f, -3f), 33f); break;
                case "child moved in the world": c.Position = new Vector3(1f, 2f, 3f); break;
            }
        }

        Apply(root, middle, child, other);
        var fresh = new World();
        var (r2, m2, c2) = Chain(fresh);
        var o2 = fresh.CreateObject("other").Transform;
        o2.LocalPosition = new Vector3(-4f, 9f, 1f);
        o2.LocalRotation = 15f;
        // The same changes, made before anything below them was read.
        Apply(r2, m2, c2, o2);

        Assert.Equal(Read(c2), Read(child));
        Assert.Equal(Bits(c2.TransformPoint(new Vector3(1f, 1f, 0f))), Bits(child.TransformPoint(new Vector3(1f, 1f, 0f))));
        Assert.Equal(Bits(c2.InverseTransformPoint(new Vector3(1f, 1f, 0f))), Bits(child.InverseTransformPoint(new Vector3(1f, 1f, 0f))));
    }

    /// <summary>
    /// Mixes turns, an uneven root scale and a tilt, so that a mistake in any one level reaches the
    /// child's pose. Parents are set before the local values, and without keeping the world pose,
    /// so the numbers written here are the final local ones.
    /// </summary>
    private static (Transform Root, Transform Middle, Transform Child) Chain(World world)
    {
        var root = world.CreateObject("root").Transform;
        root.LocalPosition = new Vector3(10f, 2f, -5f);
        root.LocalRotation = 30f;
        root.LocalScale = new Vector3(2f, 1.5f, 1f);
        var middle = world.CreateObject("middle").Transform;
        middle.SetParent(root, worldPositionStays: false);
        middle.LocalPosition = new Vector3(1f, 3f, 0.5f);
        middle.LocalRotation = -10f;
        middle.LocalTilt = new Vector2(0f, 45f);
        var child = world.CreateObject("child").Transform;
        child.SetParent(middle, worldPositionStays: false);
        child.LocalPosition = new Vector3(0.25f, -2f, 0f);
        child.LocalRotation = 5f;
        return (root, middle, child);
    }

    private static string Read(Transform t) =>
        $"{Bits(t.Position)} {BitConverter.SingleToInt32Bits(t.Rotation)} {Bits(t.LossyScale)} {BitConverter.SingleToInt32Bits(t.Foreshortening.X)},{BitConverter.SingleToInt32Bits(t.Foreshortening.Y)}";

    /// <summary>
    /// Bit patterns are stricter than float equality: 0f and -0f compare equal as floats but give
    /// different text here, as do values that differ only in the last bit.
    /// </summary>
    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X)},{BitConverter.SingleToInt32Bits(v.Y)},{BitConverter.SingleToInt32Bits(v.Z)}";
}
