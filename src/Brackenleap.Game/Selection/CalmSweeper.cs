using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Horizontal;

namespace Brackenleap.Selection;

/// <summary>
/// In "Peaceful" and "Ragdoll" the chaser is off, and with it what ate the platforms behind the
/// runner; without it every platform passed stays until its whole chunk is gone. This area rides
/// out of sight behind the camera's left edge, and out of reach behind the runner, and quietly
/// removes the platforms it meets, so a calm run
/// carries no more of the world than a chased one. It never kills: it is not the darkness.
/// The run scene makes one only for those two difficulties.
/// </summary>
public sealed class CalmSweeper : Component
{
    public const string ObjectName = "CalmSweeper";

    /// <summary>How far behind the view's left edge the area rides, in units.</summary>
    public float behindView = 1.5f;

    /// <summary>It also stays at least this far behind the runner, whatever the camera does.</summary>
    public float behindRunner = 6f;

    public Camera? viewCamera;
    public Transform? runner;

    protected override void LateUpdate()
    {
        if (viewCamera is not { IsDestroyed: false } camera) return;
        var view = camera.VisibleWorld;
        var p = Transform.Position;
        var x = view.Min.X - behindView;
        if (runner is { GameObject.IsDestroyed: false }) x = MathF.Min(x, runner.Position.X - behindRunner);
        if (x > p.X) Transform.Position = new Vector3(x, p.Y, p.Z);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GetComponent<Horizontal.Platform>() is { } platform) Destroy(platform.GameObject);
    }

    /// <summary>The sweeper at <paramref name="at"/> when the selected difficulty is a calm one; null otherwise.</summary>
    public static CalmSweeper? BuildIfCalm(World world, Camera camera, Transform runner, Vector3 at)
    {
        var difficulty = world.Preferences.GetInt(PreferenceKeys.SelectedDifficulty, 2);
        if (difficulty is not (HideOnPeaceful.Peaceful or HideOnPeaceful.Ragdoll)) return null;
        var obj = world.CreateObject(ObjectName);
        obj.Transform.Position = at;
        obj.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
        obj.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 60f), IsTrigger = true });
        return obj.AddComponent(new CalmSweeper { viewCamera = camera, runner = runner });
    }
}
