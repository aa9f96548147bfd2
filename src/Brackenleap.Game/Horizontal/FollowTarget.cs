using System.Numerics;
using Brackenleap.Engine;

namespace Brackenleap.Horizontal;

/// <summary>
/// The runner's camera: follows the target along x only, at the height and depth of the scene's
/// layout, with a short smoothing lag, and is pulled in when it falls too far behind.
/// </summary>
public sealed class FollowTarget : Component
{
    /// <summary>Smoothing time of the follow, seconds.</summary>
    public const float SmoothTime = 0.1f;

    /// <summary>Height and depth the goal is measured from (the offset is added to them).</summary>
    public static readonly Vector2 GoalHeightAndDepth = new(5f, -10f);

    public GameObject? target;
    public float maxSeperation = 30f;
    public Vector3 offset;
    private bool _disabled;
    private bool _offsetTaken;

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
        var position = Transform.Position;
        var d = target.Transform.Position - position;
        var m = d.Length();
        if (m > maxSeperation)
        {
            Transform.Position = position + d / m * (m - maxSeperation);
            return;
        }
        var goal = new Vector3(target.Transform.Position.X + offset.X, GoalHeightAndDepth.X + offset.Y, GoalHeightAndDepth.Y + offset.Z);
        Transform.Position = Smooth(position, goal, Time.DeltaTime);
    }

    /// <summary>
    /// Critically damped smoothing towards the goal, starting from rest each frame: the usual
    /// polynomial approximation of exp(−x). It never overshoots.
    /// </summary>
    public static Vector3 Smooth(Vector3 current, Vector3 goal, float deltaTime)
    {
        var x = 2f * deltaTime / SmoothTime;
        var keep = (1f + x) / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        return goal + (current - goal) * keep;
    }
}
