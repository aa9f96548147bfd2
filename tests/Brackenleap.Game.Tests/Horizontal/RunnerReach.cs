using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Horizontal;

/// <summary>
/// Can a runner get from the left end of a row of chunks to the right end? A small model of the
/// runner's motion, stepped like the physics: it runs right at a steady speed, jumps from any
/// point of a platform it stands on, may jump once more in the air, and must land on a platform
/// top. Bumping a wall or a ceiling in the air counts as a failed jump (the real runner might
/// scrape through; the content must not rely on it).
///
/// The runner's physics it assumes (the runner's tuning must give at least this reach):
///   fixed step 0.02 s; jump force 700 on a mass of 1 for one step, a 14 u/s kick (the double
///   jump starts from zero vertical speed, so it is the same kick); gravity 9.81 × 3 = 29.43 u/s²;
///   10 u/s² more while falling; run speed from 5 u/s (early in a run) to 8 u/s (top speed); a
///   body 0.8 wide and 1.4 high (taller than the runner is likely to be, so low ceilings are
///   judged strictly).
/// That gives a single jump about 3.3 units high and, at 5 u/s, about 4.4 units long back to the
/// same height; a double jump about 6.6 high.
/// </summary>
public sealed class RunnerReach
{
    public const float Step = 0.02f;
    public const float JumpKick = 700f / 1f * Step;
    public const float Gravity = 9.81f * 3f;
    public const float FallExtra = 10f;
    public const float HalfWidth = 0.4f;
    public const float Height = 1.4f;
    public const float DeathY = -4f;
    public static readonly float[] RunSpeeds = [5f, 8f];

    private enum Cell : byte { Empty, Solid, Platform }

    // Solid cells by integer column of a strip in which every chunk starts at a whole or fractional x.
    private readonly List<(float Left, Cell[,] Cells)> _chunks = [];
    private float _end;

    /// <summary>Adds a chunk (its grid as a 17-line picture of cell characters) with its left column at x.</summary>
    public RunnerReach Add(float left, IReadOnlyList<string> picture, ISet<char> platforms, ISet<char> solids)
    {
        var cells = new Cell[19, 17];
        for (var line = 0; line < 17; line++)
            for (var t = 0; t < 19; t++)
            {
                var c = picture[line][t];
                cells[t, 15 - line + 1] = platforms.Contains(c) ? Cell.Platform : solids.Contains(c) ? Cell.Solid : Cell.Empty;
            }
        _chunks.Add((left, cells));
        _end = MathF.Max(_end, left + 18.5f);
        return this;
    }

    // Row index r holds world y = r − 1 (the bottom line is at y −1).
    private Cell At(int chunk, int column, int row) =>
        column is < 0 or > 18 || row is < 0 or > 16 ? Cell.Empty : _chunks[chunk].Cells[column, row];

    /// <summary>
    /// The first solid cell the runner's box overlaps with its feet at (x, y): its top, whether
    /// it is a platform with nothing on it. False when the box is clear.
    /// </summary>
    private bool Probe(float x, float y, out float top, out bool standable)
    {
        for (var i = 0; i < _chunks.Count; i++)
        {
            var left = _chunks[i].Left;
            if (x < left - 1.5f || x > left + 19.5f) continue;
            var c0 = (int)MathF.Floor(x - HalfWidth - 0.5f - left);
            var r0 = (int)MathF.Floor(y + 0.5f);
            for (var c = c0; c <= c0 + 2; c++)
            {
                if (MathF.Abs(x - (left + c)) >= 0.5f + HalfWidth - 1e-4f) continue;
                for (var r = r0; r <= r0 + 3; r++) // a body up to 1.5 high spans three rows
                {
                    var kind = At(i, c, r);
                    if (kind == Cell.Empty) continue;
                    var cy = r - 1f;
                    if (y < cy + 0.5f - 1e-4f && y + Height > cy - 0.5f + 1e-4f)
                    {
                        top = cy + 0.5f;
                        standable = kind == Cell.Platform && At(i, c, r + 1) == Cell.Empty;
                        return true;
                    }
                }
            }
        }
        top = 0f;
        standable = false;
        return false;
    }

    /// <summary>Is the runner standing on a platform top at height top with its centre at x?</summary>
    private bool Supported(float x, float top) =>
        Probe(x, top - 0.05f, out var t, out var standable) && standable && MathF.Abs(t - top) < 1e-3f;

    private bool Blocked(float x, float y) => Probe(x, y + 1e-3f, out _, out _);

    /// <summary>
    /// True when a runner standing at the start (x, on the platform top there) can reach the
    /// strip's right end at the given speed.
    /// </summary>
    public bool Passable(float startX, float startTop, float speed, bool airJump = true)
    {
        var walked = new HashSet<(int, int)>();
        var queue = new Queue<(float X, float Top)>();
        queue.Enqueue((startX, startTop));
        var dx = speed * Step;
        while (queue.Count > 0)
        {
            var (x, top) = queue.Dequeue();
            // Walk along the top, trying a jump every few steps, until a wall stops the runner
            // (it can still jump from there), the ground runs out (it falls), or it reaches a
            // stretch another landing has already walked.
            for (var walkedSteps = 0; walkedSteps < 2000; walkedSteps++)
            {
                if (x >= _end) return true;
                if (!walked.Add(((int)MathF.Round(x * 20f), (int)MathF.Round(top * 2f)))) break; // finer than a step
                if (walkedSteps % 3 == 0 && Jumps(x, top, speed, jumpNow: true, airJump, queue)) return true;
                var next = x + dx;
                if (Blocked(next, top))
                {
                    Jumps(x, top, speed, jumpNow: true, airJump, queue);
                    break;
                }
                x = next;
                if (!Supported(x, top))
                {
                    if (Jumps(x, top, speed, jumpNow: false, airJump, queue)) return true;
                    break;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Queues where the arcs from (x, y) land: a ground jump now (or a walk off the edge), then
    /// also with an air jump at each possible moment. True when an arc reaches the strip's end.
    /// </summary>
    private bool Jumps(float x, float y, float speed, bool jumpNow, bool airJump, Queue<(float X, float Top)> queue)
    {
        for (var k = -1; k <= (airJump ? 48 : -1); k += k < 0 ? 3 : 4)
        {
            if (Arc(x, y, speed, jumpNow, k) is not { } landing) continue;
            if (landing.X >= _end) return true;
            queue.Enqueue(landing);
        }
        return false;
    }

    private (float X, float Top)? Arc(float x, float y, float speed, bool jumpNow, int airJumpAt)
    {
        var vy = jumpNow ? JumpKick : 0f;
        for (var step = 0; step < 200; step++)
        {
            if (step == airJumpAt) vy = JumpKick;
            vy -= Gravity * Step;
            if (vy < 0.3f) vy -= FallExtra * Step;
            var nx = x + speed * Step;
            var ny = y + vy * Step;
            if (ny < DeathY) return null;
            if (nx >= _end) return (nx, ny);
            if (Probe(nx, ny, out var top, out var standable))
                return vy <= 0f && y >= top - 1e-3f && standable ? (nx, top) : null; // landed, or hit a wall or a ceiling
            x = nx;
            y = ny;
        }
        return null;
    }
}
