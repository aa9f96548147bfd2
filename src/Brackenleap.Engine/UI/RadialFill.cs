using System.Numerics;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Engine.UI;

/// <summary>
/// The outline of a rectangle filled radially from its centre: a fan that starts at an angle
/// (degrees, 0 = right, 90 = top, measured counter-clockwise as on a maths page) and sweeps
/// fill × 360° clockwise or counter-clockwise. Corners inside the sweep are kept, so a full fill
/// is the whole rectangle.
/// </summary>
public static class RadialFill
{
    /// <summary>Points on the rectangle's edge in screen pixels (y down), in sweep order.</summary>
    public static List<Vector2> Polygon(RectangleF rect, float fill, float originDegrees, bool clockwise)
    {
        var points = new List<Vector2>();
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f || rect.Width <= 0f || rect.Height <= 0f) return points;
        var sweep = fill * 360f * (clockwise ? -1f : 1f);
        var angles = new List<float> { 0f };
        // Corner directions, as offsets from the start angle along the sweep.
        var hw = rect.Width / 2f;
        var hh = rect.Height / 2f;
        foreach (var corner in new[] { new Vector2(hw, hh), new Vector2(-hw, hh), new Vector2(-hw, -hh), new Vector2(hw, -hh) })
        {
            var a = MathF.Atan2(corner.Y, corner.X) * 180f / MathF.PI;
            var offset = clockwise ? Wrap(originDegrees - a) : Wrap(a - originDegrees);
            if (offset > 0f && offset < MathF.Abs(sweep)) angles.Add(offset);
        }
        angles.Add(MathF.Abs(sweep));
        angles.Sort();
        var centre = new Vector2(rect.X + hw, rect.Y + hh);
        foreach (var offset in angles)
        {
            var deg = originDegrees + (clockwise ? -offset : offset);
            var rad = deg * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            // Distance to the rectangle's edge along dir (maths y up), then flipped to screen y down.
            var tx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dir.X);
            var ty = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dir.Y);
            var t = MathF.Min(tx, ty);
            points.Add(new Vector2(centre.X + dir.X * t, centre.Y - dir.Y * t));
        }
        return points;
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }
}
