using Brackenleap.Progression;

namespace Brackenleap.Game.Tests.Progression;

public sealed class GameClockTests
{
    // A zone with summer time from the last Sunday of March 02:00 to the last Sunday of October 03:00, as in central Europe.
    private static readonly TimeZoneInfo Central = TimeZoneInfo.CreateCustomTimeZone("Test/Central", TimeSpan.FromHours(1), "Central", "Central",
        "Central Summer", [TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday))]);

    [Theory]
    [InlineData("2026-12-23T20:15:00", "2026-12-24T20:17:00", 24)] // an ordinary day
    [InlineData("2026-03-28T20:15:00", "2026-03-29T20:17:00", 23)] // the night the clocks go forward
    [InlineData("2026-10-24T20:15:00", "2026-10-25T20:17:00", 25)] // the night they go back
    [InlineData("2026-03-28T02:30:00", "2026-03-29T03:32:00", 24)] // 02:32 does not exist that day: an hour on
    public void The_reminder_comes_at_the_same_wall_time_on_the_next_calendar_day_plus_two_minutes(string claimed, string expected, int hoursApart)
    {
        var local = DateTime.Parse(claimed, System.Globalization.CultureInfo.InvariantCulture);
        var at = new DateTimeOffset(local, Central.GetUtcOffset(local));

        var due = GameClock.NextDaySameTime(at, TimeSpan.FromMinutes(2), Central);

        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), TimeZoneInfo.ConvertTime(due, Central).DateTime);
        Assert.Equal(TimeSpan.FromHours(hoursApart) + TimeSpan.FromMinutes(2), due - at);
    }

    [Fact]
    public void The_offset_moves_the_clock_of_its_world_only()
    {
        var a = new Engine.World();
        var b = new Engine.World();
        var device = new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
        GameClock.Of(a).DeviceNow = GameClock.Of(b).DeviceNow = () => device;
        GameClock.Of(a).Offset = TimeSpan.FromHours(25);
        Assert.Equal(device.AddHours(25), GameClock.Of(a).Now);
        Assert.Equal(device, GameClock.Of(b).Now);
    }
}
