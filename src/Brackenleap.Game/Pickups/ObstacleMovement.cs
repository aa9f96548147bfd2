using System.Numerics;
using Brackenleap.Engine;

namespace Brackenleap.Pickups;

/// <summary>
/// Keeps an obstacle with the player wherever it goes, bobbing on triangle waves inside a box of
/// <see cref="xOffset"/> × <see cref="yOffset"/> whose corner sits at (<see cref="xOffset2"/>,
/// <see cref="yOffset2"/>) from the player. The runner cannot outrun such an object, so it must
/// never be deadly unless its box keeps clear of the runner.
/// </summary>
public sealed class ObstacleMovement : Component
{
    public GameObject? player;
    public float xOffset, yOffset;
    public float xOffset2, yOffset2;
    public float duration = 1f;
    public bool spinX, spinY;
    public int spinSpeed = 1;

    /// <summary>
    /// Rises from 0 to <paramref name="length"/> while <paramref name="t"/> goes from 0 to |length|,
    /// falls back by 2|length|, and repeats. A negative length bobs the other way.
    /// </summary>
    public static float TriangleWave(float t, float length)
    {
        var span = MathF.Abs(length);
        if (span == 0f) return 0f;
        var u = t / span % 2f;
        if (u < 0f) u += 2f;
        return length * (u <= 1f ? u : 2f - u);
    }

    protected override void Start()
    {
        // A zero length would divide by zero; a tiny one is as good as none.
        if (xOffset == 0f) xOffset = 0.0001f;
        if (yOffset == 0f) yOffset = 0.0001f;
    }

    protected override void FixedUpdate()
    {
        if (player is { IsDestroyed: false })
        {
            var t = Time.Time * duration; // a duration of 0 holds the wave where it starts
            var p = player.Transform.Position;
            Transform.Position = new Vector3(p.X + TriangleWave(t, xOffset) + xOffset2, p.Y + TriangleWave(t, yOffset) + yOffset2, 0f);
        }
        var turn = spinSpeed * Time.DeltaTime;
        if (spinX || spinY) Transform.LocalTilt += new Vector2(spinX ? turn : 0f, spinY ? turn : 0f);
    }
}
