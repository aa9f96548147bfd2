using System.Numerics;
using Brackenleap.Engine;

namespace Brackenleap.Verical;

/// <summary>
/// The climb's camera: fixed at x 5, over the middle of the shaft, it eases up and down after
/// its target once the target is more than <see cref="yMargin"/> away in height.
/// </summary>
public sealed class FollowTarget : Component
{
    public const float CameraX = 5f;

    public GameObject? target;
    public float ySmoothing = 3f;
    public float yMargin = 1f;
    private bool _disabled;

    public bool disabled => _disabled;

    public void Disable() => _disabled = true;

    protected override void LateUpdate() => TrackPlayer();

    public void TrackPlayer()
    {
        if (target is not { IsDestroyed: false } || _disabled) return;
        var p = Transform.Position;
        var y = p.Y;
        if (CheckYMargin()) y += (target.Transform.Position.Y - y) * Math.Clamp(ySmoothing * Time.DeltaTime, 0f, 1f);
        Transform.Position = new Vector3(CameraX, y, p.Z);
    }

    public bool CheckYMargin() =>
        target is { IsDestroyed: false } && MathF.Abs(target.Transform.Position.Y - Transform.Position.Y) > yMargin;
}
