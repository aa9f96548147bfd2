/*
 * Builds drawable figures out of distance functions and the colours that fill them. The static
 * factories on Shape make primitives, and the instance methods wrap a shape in another that
 * adjusts the query point or the returned distance, so a composed figure is a tree and one
 * Distance call runs down through it to the primitives. Bounds travels the same tree and tells a
 * caller which region is worth sampling. Paint is the separate colour half, asked for a colour at
 * a point in the same units. Nodes hold no per-query state; the one value filled in late is the
 * terrain's cached top.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Brackenleap.Content;

/// <summary>Axis-aligned box in drawing units, used to keep every fill to the pixels it can touch.</summary>
public readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY)
{
    public Box Grow(float by) => new(MinX - by, MinY - by, MaxX + by, MaxY + by);
    public Box Union(Box o) => new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));
    public static Box Around(Vector2 c, float r) => new(c.X - r, c.Y - r, c.X + r, c.Y + r);
}

/// <summary>
/// A signed distance field in drawing units: negative inside, positive outside. Filling by
/// distance gives anti-aliased edges at any size and outlines for free (grow, then fill).
/// </summary>
public abstract class Shape
{
    public abstract float Distance(Vector2 p);
    public abstract Box Bounds { get; }

    public Shape Grow(float by) => new Grown(this, by);
    public Shape Minus(Shape cut) => new Subtracted(this, cut);
    public Shape Within(Shape clip) => new Intersected(this, clip);
    /// <summary>
    /// Wrappers apply in call order: Rotated then Moved turns about the given point first and
    /// shifts the result, while the reverse turns the already shifted shape about that fixed point.
    /// </summary>
    public Shape Rotated(float radians, Vector2 around) => new Rotate(this, radians, around);
    public Shape Moved(Vector2 by) => new Move(this, by);

    public static Shape Circle(float x, float y, float r) => new CircleShape(new Vector2(x, y), r);
    public static Shape Ellipse(float x, float y, float rx, float ry) => new EllipseShape(new Vector2(x, y), rx, ry);
    /// <summary>
    /// Takes a corner and a size, while the shape itself stores a centre and half sizes: x 10, w 40
    /// becomes centre 30, half width 20.
    /// </summary>
    public static Shape RoundRect(float x, float y, float w, float h, float radius) => new RoundRectShape(new Vector2(x + w / 2, y + h / 2), new Vector2(w / 2, h / 2), radius);
    public static Shape Capsule(float x0, float y0, float x1, float y1, float r) => new Stroke([new Vector2(x0, y0), new Vector2(x1, y1)], r, r);
    /// <summary>
    /// The points are copied here, so later changes to the list don't reach the stroke. Polygon,
    /// Union and Blend keep the array they are given, which must not be changed afterwards because
    /// their Bounds are computed once.
    /// </summary>
    public static Shape Polyline(IReadOnlyList<Vector2> pts, float r0, float r1) => new Stroke(pts.ToArray(), r0, r1);
    public static Shape Polygon(params Vector2[] pts) => new PolygonShape(pts);
    public static Shape Union(params Shape[] parts) => new UnionShape(parts, 0);
    public static Shape Blend(float k, params Shape[] parts) => new UnionShape(parts, k);
    public static Shape Terrain(Func<float, float> height, float minX, float maxX, float minY) => new TerrainShape(height, minX, maxX, minY);

    /// <summary>Quadratic curve sampled into a tapered stroke (leaves, legs, vines).</summary>
    public static Shape Curve(Vector2 a, Vector2 ctrl, Vector2 b, float r0, float r1, int segments = 8)
    {
        var pts = new Vector2[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            // Runs from exactly 0 to exactly 1, so both end points are on the stroke. Segments
            // must be at least 1, as zero would make this 0/0.
            var t = i / (float)segments;
            var u = 1 - t;
            pts[i] = u * u * a + 2 * u * t * ctrl + t * t * b;
        }
        return new Stroke(pts, r0, r1);
    }

    /// <summary>A closed smooth blob through the given points (Catmull-Rom), good for leaves and puffs.</summary>
    public static Shape SmoothPolygon(IReadOnlyList<Vector2> ctrl, int perSegment = 4)
    {
        var n = ctrl.Count;
        var pts = new List<Vector2>(n * perSegment);
        for (var i = 0; i < n; i++)
        {
            // Indices wrap around so the curve closes on itself; adding n before the remainder
            // keeps the index from going negative when i is 0.
            var p0 = ctrl[(i - 1 + n) % n]; var p1 = ctrl[i]; var p2 = ctrl[(i + 1) % n]; var p3 = ctrl[(i + 2) % n];
            for (var s = 0; s < perSegment; s++)
            {
                // Stops short of 1, because the next span starts at that very point and would add
                // it twice. With 4 per segment, t is 0, 0.25, 0.5 and 0.75.
                var t = s / (float)perSegment;
                pts.Add(CatmullRom(p0, p1, p2, p3, t));
            }
        }
        return new PolygonShape(pts.ToArray());
    }

    /// <summary>
    /// Gives p1 at t = 0 and p2 at t = 1, so the outline passes through the control points; p0 and
    /// p3 only set the tangents there.
    /// </summary>
    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var t2 = t * t; var t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    private sealed class CircleShape(Vector2 c, float r) : Shape
    {
        /// <summary>
        /// AggressiveOptimization makes the JIT compile the method fully optimised at once rather
        /// than start in the quick tier, which matters for code run at every sampled point.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
        public override Box Bounds => Box.Around(c, r);
    }

    private sealed class EllipseShape(Vector2 c, float rx, float ry) : Shape
    {
        // First-order ellipse distance: exact enough for a one-pixel edge.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            // Scaled so that k0 is 1 on the edge; k1 converts the result back to drawing units.
            // With radii 4 and 2 and a point 6 right of the centre, k0 is 1.5, k1 is 0.375 and the
            // distance is 1.5 * 0.5 / 0.375 = 2.
            var q = (p - c) / new Vector2(rx, ry);
            var k0 = q.Length();
            var k1 = (q / new Vector2(rx, ry)).Length();
            // At the centre both lengths vanish and the quotient would be 0/0, so the smaller
            // radius is returned as the depth.
            return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1) / k1;
        }
        public override Box Bounds => new(c.X - rx, c.Y - ry, c.X + rx, c.Y + ry);
    }

    private sealed class RoundRectShape(Vector2 c, Vector2 half, float radius) : Shape
    {
        /// <summary>
        /// Capped at half the shorter side, so an oversized radius gives a pill: a 40 by 10 box
        /// asked for 20 gets 5.
        /// </summary>
        private readonly float _r = MathF.Min(radius, MathF.Min(half.X, half.Y));
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            // Measures from an inner box shrunk by the radius. The length term works outside that
            // box and the min term inside it. With half sizes 10 and 5 and radius 2, the centre
            // gives q = (-8, -3), so 0 - 3 - 2 = -5, while the middle of the right edge gives 2 +
            // 0 - 2 = 0.
            var q = Vector2.Abs(p - c) - half + new Vector2(_r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - _r;
        }
        public override Box Bounds => new(c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y);
    }

    private sealed class Stroke : Shape
    {
        private readonly Vector2[] _pts;
        private readonly float _r0, _r1;
        /// <summary>
        /// Path length from the first point up to each point, so the taper follows distance
        /// travelled and not the number of points.
        /// </summary>
        private readonly float[] _cum;
        private readonly float _length;
        private readonly Vector2[] _mid;
        /// <summary>
        /// Radius of a circle around each segment's midpoint that encloses the segment at its
        /// thickest; Distance uses it to skip segments. The last entry here and in _mid stays
        /// unused, since there is one segment fewer than points.
        /// </summary>
        private readonly float[] _reach;
        public override Box Bounds { get; }

        public Stroke(Vector2[] pts, float r0, float r1)
        {
            _pts = pts; _r0 = r0; _r1 = r1;
            _cum = new float[pts.Length];
            for (var i = 1; i < pts.Length; i++) _cum[i] = _cum[i - 1] + Vector2.Distance(pts[i - 1], pts[i]);
            // The floor avoids 0/0 in the taper when all points coincide. An empty array throws
            // here; a single point has no segment, so Distance returns float.MaxValue everywhere.
            _length = MathF.Max(_cum[^1], 1e-5f);
            _mid = new Vector2[pts.Length];
            _reach = new float[pts.Length];
            for (var i = 0; i + 1 < pts.Length; i++)
            {
                _mid[i] = (pts[i] + pts[i + 1]) / 2;
                _reach[i] = Vector2.Distance(pts[i], pts[i + 1]) / 2 + MathF.Max(r0, r1);
            }
            var b = Box.Around(pts[0], MathF.Max(r0, r1));
            foreach (var p in pts) b = b.Union(Box.Around(p, MathF.Max(r0, r1)));
            Bounds = b;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            var best = float.MaxValue;
            for (var i = 0; i + 1 < _pts.Length; i++)
            {
                var a = _pts[i]; var ab = _pts[i + 1] - a;
                // A segment whose bounding circle is already farther than the best cannot win.
                if (Vector2.Distance(p, _mid[i]) - _reach[i] > best) continue;
                var len2 = ab.LengthSquared();
                // Position of the nearest point on the segment, clamped to its ends, which gives
                // round caps and joints. A zero-length segment uses its start rather than dividing
                // by zero.
                var h = len2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                // Fraction of the whole path. With segments of 10 and 20, the middle of the second
                // is (10 + 10) / 30 = 0.67, so a taper from 3 to 0 has radius 1 there.
                var along = (_cum[i] + h * (_cum[i + 1] - _cum[i])) / _length;
                var d = Vector2.Distance(p, a + ab * h) - (_r0 + (_r1 - _r0) * along);
                if (d < best) best = d;
            }
            return best;
        }
    }

    private sealed class PolygonShape : Shape
    {
        private readonly Vector2[] _v;
        public override Box Bounds { get; }
        public PolygonShape(Vector2[] v)
        {
            _v = v;
            var b = new Box(v[0].X, v[0].Y, v[0].X, v[0].Y);
            foreach (var p in v) b = b.Union(new Box(p.X, p.Y, p.X, p.Y));
            Bounds = b;
        }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            var d = Vector2.DistanceSquared(p, _v[0]);
            var s = 1f;
            // j trails i and starts at the last vertex, so the closing edge is included without
            // repeating the first point.
            for (int i = 0, j = _v.Length - 1; i < _v.Length; j = i, i++)
            {
                var e = _v[j] - _v[i]; var w = p - _v[i];
                // Vector from the nearest point of this edge to p. The floor keeps a repeated
                // vertex from dividing by zero.
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-9f), 0, 1);
                d = MathF.Min(d, b.LengthSquared());
                // Flips the sign for each edge crossed by a horizontal ray from p, so an odd count
                // means inside, whichever way the vertices wind. The pairing of >= with < counts a
                // vertex shared by two edges once; making both inclusive would break the sign at
                // vertex heights.
                var c1 = p.Y >= _v[i].Y; var c2 = p.Y < _v[j].Y; var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            // Squared distances are compared in the loop, leaving one square root for the end.
            return s * MathF.Sqrt(d);
        }
    }

    private sealed class UnionShape : Shape
    {
        private readonly Shape[] _parts;
        private readonly float _k;
        public override Box Bounds { get; }
        public UnionShape(Shape[] parts, float k)
        {
            // Needs at least one part, as both Bounds and Distance start from the first.
            _parts = parts; _k = k;
            var b = parts[0].Bounds;
            foreach (var s in parts) b = b.Union(s.Bounds);
            Bounds = b;
        }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            var d = _parts[0].Distance(p);
            for (var i = 1; i < _parts.Length; i++)
            {
                var e = _parts[i].Distance(p);
                if (_k <= 0) { d = MathF.Min(d, e); continue; }
                // Polynomial smooth minimum: parts melt into one another like soft clay.
                var h = Math.Clamp(0.5f + 0.5f * (e - d) / _k, 0, 1);
                // Once the two distances differ by _k or more, h is 0 or 1 and this is the plain
                // minimum. At equal distances it goes _k / 4 lower: 1 and 1 with _k = 2 give 0.5.
                // Parts are folded in from left to right, so with three or more their order can
                // affect the result.
                d = e + (d - e) * h - _k * h * (1 - h);
            }
            return d;
        }
    }

    private sealed class Grown(Shape inner, float by) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => inner.Distance(p) - by;
        /// <summary>
        /// A negative amount thins the shape but leaves the box at its inner size, which still
        /// covers it.
        /// </summary>
        public override Box Bounds => inner.Bounds.Grow(MathF.Max(by, 0));
    }

    private sealed class Subtracted(Shape a, Shape cut) : Shape
    {
        /// <summary>
        /// Negating the cut swaps its inside and outside, so a point stays only if it is in the
        /// shape and out of the cut. Cutting adds no area, which is why the first shape's box is
        /// enough.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), -cut.Distance(p));
        public override Box Bounds => a.Bounds;
    }

    private sealed class Intersected(Shape a, Shape clip) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), clip.Distance(p));
        public override Box Bounds => a.Bounds;
    }

    private sealed class Move(Shape inner, Vector2 by) : Shape
    {
        /// <summary>
        /// Shifts the query point the opposite way instead of moving the shape.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => inner.Distance(p - by);
        public override Box Bounds => new(inner.Bounds.MinX + by.X, inner.Bounds.MinY + by.Y, inner.Bounds.MaxX + by.X, inner.Bounds.MaxY + by.Y);
    }

    private sealed class Rotate : Shape
    {
        private readonly Shape _inner; private readonly Vector2 _c; private readonly float _cos, _sin;
        public override Box Bounds { get; }
        public Rotate(Shape inner, float radians, Vector2 around)
        {
            _inner = inner; _c = around; _cos = MathF.Cos(radians); _sin = MathF.Sin(radians);
            var b = inner.Bounds;
            var corners = new[] { new Vector2(b.MinX, b.MinY), new Vector2(b.MaxX, b.MinY), new Vector2(b.MinX, b.MaxY), new Vector2(b.MaxX, b.MaxY) };
            // Starts inside out so that the first union takes over the first corner's coordinates.
            var r = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            foreach (var k in corners)
            {
                var q = Forward(k);
                r = r.Union(new Box(q.X, q.Y, q.X, q.Y));
            }
            Bounds = r;
        }
        /// <summary>
        /// Turns by the positive angle for Bounds, while Distance turns the query point back by the
        /// inverse. The two must stay opposites, or the shape would turn out of its own box.
        /// </summary>
        private Vector2 Forward(Vector2 p) { var d = p - _c; return _c + new Vector2(d.X * _cos - d.Y * _sin, d.X * _sin + d.Y * _cos); }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            var d = p - _c;
            return _inner.Distance(_c + new Vector2(d.X * _cos + d.Y * _sin, -d.X * _sin + d.Y * _cos));
        }
    }

    /// <summary>
    /// Solid below the height line, with y pointing up. Distance ignores the x range and minY; only
    /// Bounds carries them.
    /// </summary>
    private sealed class TerrainShape(Func<float, float> height, float minX, float maxX, float minY) : Shape
    {
        /// <summary>
        /// NaN marks the top as not yet measured. It is measured once, so the height function must
        /// keep giving the same values.
        /// </summary>
        private float _top = float.NaN;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            const float e = 0.05f;
            var h = height(p.X);
            var slope = (height(p.X + e) - height(p.X - e)) / (2 * e);
            // Dividing the vertical gap by the slope's length approximates the perpendicular
            // distance, keeping edges equally soft on hills: a gap of 2 on a slope of 1 gives
            // 1.41.
            return (p.Y - h) / MathF.Sqrt(1 + slope * slope);
        }
        public override Box Bounds
        {
            get
            {
                if (float.IsNaN(_top))
                {
                    var top = minY;
                    // Samples the range in 256 steps. maxX must be greater than minX, because
                    // equal ends give a step of zero and the loop would not end.
                    for (var x = minX; x <= maxX; x += (maxX - minX) / 256f) top = MathF.Max(top, height(x));
                    _top = top;
                }
                return new Box(minX, minY, maxX, _top);
            }
        }
    }
}

/// <summary>Colour of a fill at a point, so shapes can carry gradients.</summary>
public abstract class Paint
{
    public abstract Rgba At(Vector2 p);
    /// <summary>
    /// Lets a plain colour be passed wherever a Paint is expected.
    /// </summary>
    public static implicit operator Paint(Rgba c) => new SolidPaint(c);
    public static Paint Vertical(float y0, Rgba c0, float y1, Rgba c1) => new LinearPaint(new Vector2(0, y0), c0, new Vector2(0, y1), c1);
    public static Paint Linear(Vector2 p0, Rgba c0, Vector2 p1, Rgba c1) => new LinearPaint(p0, c0, p1, c1);
    public static Paint Radial(Vector2 c, float r, Rgba inner, Rgba outer) => new RadialPaint(c, r, inner, outer);

    private sealed class SolidPaint(Rgba c) : Paint
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override Rgba At(Vector2 p) => c;
    }

    private sealed class LinearPaint(Vector2 p0, Rgba c0, Vector2 p1, Rgba c1) : Paint
    {
        /// <summary>
        /// Axis divided by its squared length, so the dot product is 0 at p0 and 1 at p1. From (0,
        /// 0) to (0, 10) this is (0, 0.1), and y = 5 gives 0.5. If both points coincide it is zero
        /// and c0 fills everything.
        /// </summary>
        private readonly Vector2 _d = (p1 - p0) / MathF.Max((p1 - p0).LengthSquared(), 1e-9f);
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override Rgba At(Vector2 p) => c0.Lerp(c1, Math.Clamp(Vector2.Dot(p - p0, _d), 0, 1));
    }

    private sealed class RadialPaint(Vector2 c, float r, Rgba inner, Rgba outer) : Paint
    {
        /// <summary>
        /// Beyond r the clamp holds the outer colour. r must be above zero, since the centre would
        /// otherwise be 0/0.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override Rgba At(Vector2 p) => inner.Lerp(outer, Math.Clamp(Vector2.Distance(p, c) / r, 0, 1));
    }
}
