using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;

namespace Brackenleap.Effects;

/// <summary>
/// Out-and-back trips from home to a random point within ±<see cref="distance"/>, each lasting
/// <see cref="speed"/> seconds and paced by <see cref="curve"/>. A speed of 0 or less stays home.
/// Home is the position under the parent, so a wiggler riding on a moving camera wiggles on screen.
/// </summary>
public sealed class Wiggle : Component
{
    public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public Vector3 distance;
    public float speed = 1f;
    public Vector3 startPos, toPos;
    public float timeStart;

    protected override void Start()
    {
        startPos = Transform.LocalPosition;
        ChooseTarget();
    }

    private void ChooseTarget()
    {
        var r1 = Random.Range(-1f, 1f);
        var r2 = Random.Range(-1f, 1f);
        var r3 = Random.Range(-1f, 1f);
        toPos = startPos + new Vector3(r1 * distance.X, r2 * distance.Y, r3 * distance.Z);
        timeStart = Time.Time;
    }

    protected override void Update()
    {
        // Dividing by a length of 0 or less would put the object at NaN or run it backwards.
        if (speed <= 0f)
        {
            Transform.LocalPosition = startPos;
            return;
        }
        var t = (Time.Time - timeStart) / speed;
        var k = curve.Evaluate(t);
        if (t > 1f)
        {
            ChooseTarget();
            return;
        }
        Transform.LocalPosition = t < 0.5f
            ? Vector3.Lerp(startPos, toPos, Math.Clamp(2f * k, 0f, 1f))
            : Vector3.Lerp(toPos, startPos, Math.Clamp(2f * (k - 0.5f), 0f, 1f));
    }
}

/// <summary>A sine hover about where the object started: one cycle every 2π seconds.</summary>
public sealed class Hover : Component
{
    public Vector3 hoverVector;
    public GameObject? hoverTransform;
    public Vector3 startPos;

    protected override void Awake()
    {
        hoverTransform ??= GameObject;
        startPos = hoverTransform.Transform.LocalPosition;
    }

    protected override void Update()
    {
        if (hoverTransform is { IsDestroyed: false } target)
            target.Transform.LocalPosition = startPos + hoverVector * MathF.Sin(Time.Time);
    }
}

/// <summary>
/// A steady spin, degrees a second about each own axis. Turns about z draw as rotation; turns
/// about x and y draw as foreshortening in the flat view.
/// </summary>
public sealed class Rotate : Component
{
    public Vector3 eulerAngles;
    public GameObject? rotationTransform;

    protected override void Update()
    {
        var t = (rotationTransform ?? GameObject).Transform;
        var d = eulerAngles * Time.DeltaTime;
        t.LocalTilt += new Vector2(d.X, d.Y);
        if (d.Z != 0f) t.LocalRotation += d.Z;
    }
}

/// <summary>A pulse that grows the object from twice to three times its size, a tenth a frame, and holds there.</summary>
public sealed class Flicker : Component
{
    public float range;

    protected override void Update()
    {
        range += 0.1f;
        if (range > 3f) range = 3f;
        if (range < 2f) range = 2f;
        Transform.LocalScale = new Vector3(range, range, 1f);
    }
}
