namespace Brackenleap.Verical;

/// <summary>One way up from where the climber stands: to the platform top at (X, Y), taking off from TakeOffX.</summary>
/// <param name="Jumps">1 for a plain jump, 2 when the air jump is needed, 0 for a step along the same platform.</param>
public readonly record struct ClimbMove(int X, int Y, int TakeOffX, int Jumps);

/// <summary>
/// What a climber can reach, in whole cells (a cell is a one-unit tile; a platform top at row y
/// is stood on from row y + 1). A jump goes straight up from the take-off cell and steers sideways
/// once the feet are above the target: so the column above the take-off must be open up to the
/// row above the target, and the row above the target open between the two. How far sideways
/// depends on how long the feet stay above the target's top, worked out from the climber's own
/// jump, with the air jump at the top of the first when one jump does not reach.
///
/// The content tests check every chunk kind with it, and the autoplay climber plans by it, so
/// the chunks are climbable at exactly the jump the autoplay climbs with.
/// </summary>
public sealed class ClimbReach
{
    /// <summary>The shaft's columns, between its two walls (a chunk's first column is under the left wall).</summary>
    public const int FirstColumn = 0, LastColumn = 10;

    /// <summary>How far above a target's top the feet must be before steering onto it.</summary>
    public const float Clearance = 0.05f;

    /// <summary>Half the climber's height: its round body's radius.</summary>
    public const float ClimberHalfHeight = ClimberTemplate.Radius;

    /// <summary>Share of the time above the target the model counts on for steering across.</summary>
    public const float Safety = 0.6f;

    private readonly (int Columns, int Jumps)[] _byRise;

    /// <param name="jumpSpeed">Upward speed a jump gives, units per second.</param>
    /// <param name="gravity">Downward pull on the climber, units per second squared.</param>
    /// <param name="sideSpeed">Steering speed, units per second.</param>
    public ClimbReach(float jumpSpeed, float gravity, float sideSpeed)
    {
        JumpSpeed = jumpSpeed;
        Gravity = gravity;
        SideSpeed = sideSpeed;
        var list = new List<(int, int)> { (0, 0) };
        for (var rise = 1; Reach(rise, float.PositiveInfinity) is var r && r.Jumps > 0; rise++) list.Add(r);
        _byRise = [.. list];
    }

    /// <summary>Columns sideways and jumps for a rise under a ceiling (units above the take-off the feet can reach).</summary>
    public (int Columns, int Jumps) Reach(int rise, float ceiling)
    {
        var one = (int)(SecondsAbove(rise, 1, ceiling) * SideSpeed * Safety);
        var two = (int)(SecondsAbove(rise, 2, ceiling) * SideSpeed * Safety);
        if (one <= 0 && two <= 0) return (0, 0);
        return one >= two ? (one, 1) : (two, 2);
    }

    /// <summary>The reach of the climber as the climb's scenes build it.</summary>
    public static ClimbReach Climber { get; } = new(ClimberTemplate.JumpSpeed, ClimberTemplate.Gravity, ClimberTemplate.SideSpeed);

    public float JumpSpeed { get; }
    public float Gravity { get; }
    public float SideSpeed { get; }

    /// <summary>Height of one jump from standing, units.</summary>
    public float JumpHeight => JumpSpeed * JumpSpeed / (2f * Gravity);

    /// <summary>The highest rise, in rows, that any jump makes.</summary>
    public int MaxRise => _byRise.Length - 1;

    /// <summary>How many columns sideways a climb of <paramref name="rise"/> rows can go, and with how many jumps.</summary>
    public (int Columns, int Jumps) Reach(int rise) => rise >= 1 && rise < _byRise.Length ? _byRise[rise] : (0, 0);

    /// <summary>
    /// Seconds the feet stay above a top <paramref name="rise"/> units over the take-off, with one
    /// jump or with the air jump at the top of the first, when a ceiling stops the feet at
    /// <paramref name="ceiling"/> units up (a bump ends the rise there; the climber then falls).
    /// </summary>
    public float SecondsAbove(float rise, int jumps, float ceiling = float.PositiveInfinity)
    {
        var need = rise + Clearance;
        var h = JumpHeight;
        if (jumps == 1 || ceiling < h) return Flight(0f, ceiling, need);
        var beforeAirJump = need < h ? JumpSpeed / Gravity - RiseTime(0f, need) : 0f;
        var second = Flight(h, ceiling, need);
        return second <= 0f ? 0f : beforeAirJump + second;
    }

    // One jump's flight from height `from`: the time the feet spend above `need`, rising to the top
    // (or the ceiling) and falling back.
    private float Flight(float from, float ceiling, float need)
    {
        var top = MathF.Min(from + JumpHeight, ceiling);
        if (need >= top) return 0f;
        var enter = need > from ? RiseTime(from, need) : 0f;
        var toTop = top < from + JumpHeight ? RiseTime(from, top) : JumpSpeed / Gravity;
        return toTop - enter + MathF.Sqrt(2f * (top - need) / Gravity);
    }

    // Seconds from a jump at `from` until the feet first reach `height`.
    private float RiseTime(float from, float height) =>
        (JumpSpeed - MathF.Sqrt(MathF.Max(0f, JumpSpeed * JumpSpeed - 2f * Gravity * (height - from)))) / Gravity;

    public static bool IsWall(int x) => x < FirstColumn || x > LastColumn;

    /// <summary>A platform top one can stand on: solid, with open air above.</summary>
    public static bool Standable(Func<int, int, bool> solid, int x, int y) => !IsWall(x) && solid(x, y) && !solid(x, y + 1);

    /// <summary>Every move from standing on (x, y), up to row <paramref name="topRow"/>. Walls count as solid.</summary>
    public void Moves(Func<int, int, bool> solid, int x, int y, int topRow, List<ClimbMove> into)
    {
        bool Solid(int cx, int cy) => IsWall(cx) || solid(cx, cy);
        foreach (var dx in (ReadOnlySpan<int>)[-1, 1])
            if (Standable(Solid, x + dx, y)) into.Add(new ClimbMove(x + dx, y, x, 0));
        // The first solid cell over the take-off stops the rise: the climber's head meets its underside.
        var ceilingRow = y + 1;
        while (ceilingRow <= topRow + MaxRise + 2 && !Solid(x, ceilingRow)) ceilingRow++;
        var ceiling = ceilingRow - 0.5f - 2f * ClimberHalfHeight - (y + 0.5f);
        for (var by = y + 1; by + 1 < ceilingRow && by <= topRow; by++)
        {
            var (columns, _) = Reach(by - y, ceiling);
            if (columns == 0) break;
            var plain = (int)(SecondsAbove(by - y, 1, ceiling) * SideSpeed * Safety);
            for (var bx = x - columns; bx <= x + columns; bx++)
            {
                if (bx == x || !Standable(Solid, bx, by) || !RowOpen(Solid, Math.Min(x, bx), Math.Max(x, bx), by + 1)) continue;
                // A plain jump when it reaches that far, else the air jump.
                into.Add(new ClimbMove(bx, by, x, Math.Abs(bx - x) <= plain ? 1 : 2));
            }
        }
    }

    private static bool RowOpen(Func<int, int, bool> solid, int from, int to, int row)
    {
        for (var cx = from; cx <= to; cx++)
            if (solid(cx, row)) return false;
        return true;
    }

    /// <summary>Every platform top reachable from standing on (x, y), with the move that first leads there.</summary>
    public Dictionary<(int X, int Y), ClimbMove> Reachable(Func<int, int, bool> solid, int x, int y, int topRow)
    {
        var first = new Dictionary<(int, int), ClimbMove> { [(x, y)] = default };
        var todo = new Queue<(int X, int Y)>();
        todo.Enqueue((x, y));
        var moves = new List<ClimbMove>();
        while (todo.Count > 0)
        {
            var at = todo.Dequeue();
            moves.Clear();
            Moves(solid, at.X, at.Y, topRow, moves);
            foreach (var m in moves)
            {
                if (first.ContainsKey((m.X, m.Y))) continue;
                first[(m.X, m.Y)] = at == (x, y) ? m : first[at];
                todo.Enqueue((m.X, m.Y));
            }
        }
        first.Remove((x, y));
        return first;
    }
}
