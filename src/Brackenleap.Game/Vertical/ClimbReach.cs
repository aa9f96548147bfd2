namespace Brackenleap.Verical;

/// <summary>One way up from where the climber stands: to the platform top at (X, Y), taking off from TakeOffX.</summary>
/// <param name="Jumps">1 for a plain jump, 2 when the air jump is needed, 0 for a step along the same platform.</param>
public readonly record struct ClimbMove(int X, int Y, int TakeOffX, int Jumps);

/// <summary>
/// What a climber can reach, in whole cells (a cell is a one-unit tile; a platform top at row y
/// is stood on from row y + 1). A move goes straight up from the take-off cell, with the air jump
/// at the top of the first jump when one is not enough, and steers sideways only from the top of
/// its flight (or from where a ceiling stopped it) on the way down: so the column over the
/// take-off must be open up to the row above the target, everything between the two columns
/// open from the row above the target up to the flight's top, and the fall from the top to the
/// target's height must last long enough to cover the distance sideways.
///
/// The content tests check every chunk kind with it, and the autoplay climber plans and flies
/// by it, so the chunks are climbable at exactly the jump the autoplay climbs with.
/// </summary>
public sealed class ClimbReach
{
    /// <summary>The shaft's columns, between its two walls (a chunk's first column is under the left wall).</summary>
    public const int FirstColumn = 0, LastColumn = 10;

    /// <summary>
    /// How far above a target's top the feet must stay while crossing to it: more than the ground
    /// check's reach below the feet (0.1), so the tiles flown over are not taken as stood on.
    /// </summary>
    public const float Clearance = 0.15f;

    /// <summary>
    /// Height kept in hand: a real jump loses a little to gravity in the step it starts in, and
    /// an air jump more to its timing (two jumps rise about 6.3 units, not the 6.66 of the formula).
    /// </summary>
    public const float HeightMargin = 0.45f;

    /// <summary>Share of the falling time the model counts on for steering across.</summary>
    public const float Safety = 0.8f;

    private readonly (int Columns, int Jumps)[] _byRise;

    /// <param name="jumpSpeed">Upward speed a jump gives, units per second.</param>
    /// <param name="gravity">Downward pull on the climber, units per second squared.</param>
    /// <param name="sideSpeed">Steering speed, units per second.</param>
    /// <param name="bodyHeight">The climber's height, units.</param>
    public ClimbReach(float jumpSpeed, float gravity, float sideSpeed, float bodyHeight)
    {
        JumpSpeed = jumpSpeed;
        Gravity = gravity;
        SideSpeed = sideSpeed;
        BodyHeight = bodyHeight;
        var list = new List<(int, int)> { (0, 0) };
        for (var rise = 1; Reach(rise, float.PositiveInfinity) is var r && r.Jumps > 0; rise++) list.Add(r);
        _byRise = [.. list];
    }

    /// <summary>The reach of the climber as the climb's scenes build it.</summary>
    public static ClimbReach Climber { get; } = new(ClimberTemplate.JumpSpeed, ClimberTemplate.Gravity, ClimberTemplate.SideSpeed, 2f * ClimberTemplate.Radius);

    public float JumpSpeed { get; }
    public float Gravity { get; }
    public float SideSpeed { get; }
    public float BodyHeight { get; }

    /// <summary>Height of one jump from standing, units.</summary>
    public float JumpHeight => JumpSpeed * JumpSpeed / (2f * Gravity);

    /// <summary>The highest rise, in rows, that any jump makes.</summary>
    public int MaxRise => _byRise.Length - 1;

    /// <summary>How many columns sideways a climb of <paramref name="rise"/> rows reaches in open air, and with how many jumps.</summary>
    public (int Columns, int Jumps) Reach(int rise) => rise >= 1 && rise < _byRise.Length ? _byRise[rise] : (0, 0);

    /// <summary>Columns sideways and jumps for a rise when the feet can get no higher than <paramref name="ceiling"/> units over the take-off.</summary>
    public (int Columns, int Jumps) Reach(int rise, float ceiling)
    {
        var one = Columns(rise, 1, ceiling);
        var two = Columns(rise, 2, ceiling);
        if (one <= 0 && two <= 0) return (0, 0);
        return one >= two ? (one, 1) : (two, 2);
    }

    private int Columns(int rise, int jumps, float ceiling) => (int)(SecondsAbove(rise, jumps, ceiling) * SideSpeed * Safety);

    /// <summary>How high the feet get over the take-off: one jump or two, unless a ceiling stops them first.</summary>
    public float FlightTop(int jumps, float ceiling) => MathF.Min(jumps * JumpHeight, ceiling);

    /// <summary>Seconds of the fall from the flight's top down to a top <paramref name="rise"/> units over the take-off (with the clearance and margin).</summary>
    public float SecondsAbove(float rise, int jumps, float ceiling = float.PositiveInfinity)
    {
        // A ceiling under the first jump's top leaves the air jump nothing to add.
        if (jumps == 2 && ceiling <= JumpHeight) return 0f;
        var drop = FlightTop(jumps, ceiling) - (rise + Clearance + HeightMargin);
        return drop <= 0f ? 0f : MathF.Sqrt(2f * drop / Gravity);
    }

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
        while (ceilingRow <= y + MaxRise + 3 && !Solid(x, ceilingRow)) ceilingRow++;
        var ceiling = ceilingRow - 0.5f - BodyHeight - (y + 0.5f);
        for (var by = y + 1; by + 1 < ceilingRow && by <= topRow; by++)
        {
            for (var jumps = 1; jumps <= 2; jumps++)
            {
                var columns = Columns(by - y, jumps, ceiling);
                if (columns <= 0) continue;
                // Rows the body sweeps while crossing: from above the target up to the head at the flight's top.
                var highest = (int)MathF.Ceiling(y + 0.5f + FlightTop(jumps, ceiling) + BodyHeight - 0.5f);
                for (var bx = x - columns; bx <= x + columns; bx++)
                {
                    if (bx == x || !Standable(Solid, bx, by) || !Open(Solid, Math.Min(x, bx), Math.Max(x, bx), by + 1, highest)) continue;
                    if (jumps == 2 && into.Contains(new ClimbMove(bx, by, x, 1))) continue;
                    into.Add(new ClimbMove(bx, by, x, jumps));
                }
            }
        }
    }

    private static bool Open(Func<int, int, bool> solid, int fromColumn, int toColumn, int fromRow, int toRow)
    {
        for (var cx = fromColumn; cx <= toColumn; cx++)
            for (var cy = fromRow; cy <= toRow; cy++)
                if (solid(cx, cy)) return false;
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
