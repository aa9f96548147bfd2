using System.Runtime.CompilerServices;
using Brackenleap.Engine;

namespace Brackenleap.Progression;

/// <summary>
/// The local date and time as the game reads it wherever a day matters (the reward calendar, the
/// daily notification). It is the device clock plus an offset that a check or a test sets
/// (<c>--clock-offset HOURS</c>), so a day can pass without waiting for one. Each world has its own.
/// </summary>
public sealed class GameClock
{
    private static readonly ConditionalWeakTable<World, GameClock> Clocks = new();

    /// <summary>Added to the device clock.</summary>
    public TimeSpan Offset { get; set; }

    /// <summary>Where the device time comes from; tests may pin it.</summary>
    public Func<DateTimeOffset> DeviceNow { get; set; } = () => DateTimeOffset.Now;

    public DateTimeOffset Now => DeviceNow() + Offset;

    public static GameClock Of(World world) => Clocks.GetValue(world, _ => new GameClock());

    /// <summary>
    /// The same wall-clock time on the next calendar day in the local time zone, plus
    /// <paramref name="extra"/>. A day across a daylight-saving change is 23 or 25 hours long; a
    /// wall time that does not exist that day (the hour skipped in spring) moves an hour on.
    /// </summary>
    public static DateTimeOffset NextDaySameTime(DateTimeOffset at, TimeSpan extra, TimeZoneInfo? zone = null)
    {
        zone ??= TimeZoneInfo.Local;
        var local = TimeZoneInfo.ConvertTime(at, zone).DateTime;
        var wanted = DateTime.SpecifyKind(local.Date.AddDays(1) + local.TimeOfDay + extra, DateTimeKind.Unspecified);
        if (zone.IsInvalidTime(wanted)) wanted = wanted.AddHours(1);
        return new DateTimeOffset(wanted, zone.GetUtcOffset(wanted));
    }
}
