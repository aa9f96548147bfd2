using System.Numerics;
using Brackenleap.Engine;

namespace Brackenleap.Horizontal;

/// <summary>
/// The runner's camera: follows the target along x only, at the height and depth of the scene's
/// layout, with a short smoothing lag, and is pulled in when it falls too far behind.
///
/// The smoothing is an exponential ease whose share per frame comes from the frame's length, so
/// the camera trails by the same distance at 30, 60 or 144 frames per second. A smoothed follow
/// trails a moving runner by its speed over the ease rate; the goal is put that far ahead, so at a
/// steady pace the camera sits at its layout offset and the way ahead stays in view at any speed.
/// </summary>
public sealed class FollowTarget : Component
{
    /// <summary>How fast the camera closes the distance to its goal: the share left after t seconds is e^(−rate·t).</summary>
    public const float EaseRate = 3f;

    /// <summary>Height and depth the goal is measured from (the offset is added to them).</summary>
    public static readonly Vector2 GoalHeightAndDepth = new(5f, -10f);

    public GameObject? target;
    public float maxSeperation = 30f;
    public Vector3 offset;
    private bool _disabled;
    private bool _offsetTaken;
    private Vector3 _lastTarget;
    private bool _seenTarget;
    private float _speed;

    public bool disabled => _disabled;

    public void Disable() => _disabled = true;
    public void Enable() => _disabled = false;

    protected override void Awake() => TakeOffset();

    protected override void Start() => TakeOffset();

    private void TakeOffset()
    {
        if (_offsetTaken || target is null) return;
        offset = Transform.Position - target.Transform.Position;
        _offsetTaken = true;
    }

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed || _disabled || Time.TimeScale == 0f) return;
        var dt = Time.DeltaTime;
        var targetPosition = target.Transform.Position;
        TrackSpeed(targetPosition, dt);
        var position = Transform.Position;
        var d = targetPosition - position;
        var m = d.Length();
        if (m > maxSeperation)
        {
            Transform.Position = position + d / m * (m - maxSeperation);
            return;
        }
        var goal = new Vector3(targetPosition.X + offset.X + Lead(_speed, dt), GoalHeightAndDepth.X + offset.Y, GoalHeightAndDepth.Y + offset.Z);
        Transform.Position = Smooth(position, goal, dt);
    }

    // The runner's pace along x, eased so a bump or a landing does not jolt the view.
    private void TrackSpeed(Vector3 targetPosition, float dt)
    {
        if (_seenTarget && dt > 0f)
        {
            var step = targetPosition.X - _lastTarget.X;
            // A teleport (a respawn, a test moving it) is not a pace.
            var pace = MathF.Abs(step) > maxSeperation ? 0f : step / dt;
            _speed += (MathF.Max(0f, pace) - _speed) * (1f - MathF.Exp(-EaseRate * 2f * dt));
        }
        _lastTarget = targetPosition;
        _seenTarget = true;
    }

    /// <summary>
    /// How far ahead of the layout offset the goal goes so that, at a steady pace and frame rate,
    /// the eased camera ends up exactly at the offset: the distance the ease trails by.
    /// </summary>
    public static float Lead(float speed, float deltaTime)
    {
        if (deltaTime <= 0f) return speed / EaseRate;
        var keep = MathF.Exp(-EaseRate * deltaTime);
        return speed * deltaTime * keep / (1f - keep);
    }

    /// <summary>The exponential ease towards the goal over <paramref name="deltaTime"/>; it never overshoots.</summary>
    public static Vector3 Smooth(Vector3 current, Vector3 goal, float deltaTime) =>
        goal + (current - goal) * MathF.Exp(-EaseRate * MathF.Max(0f, deltaTime));
}
