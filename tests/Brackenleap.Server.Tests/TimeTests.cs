using System.Net;

namespace Brackenleap.Server.Tests;

public sealed class TimeTests
{
    sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Theory]
    [InlineData("UTC", "2024-03-31T00:59:59Z", "2024-03-31/00:59:59")]
    // Across the start of summer time: one UTC second apart, an hour and a second apart locally.
    [InlineData("Europe/Berlin", "2024-03-31T00:59:59Z", "2024-03-31/01:59:59")]
    [InlineData("Europe/Berlin", "2024-03-31T01:00:00Z", "2024-03-31/03:00:00")]
    // West of UTC the local date is still the day before; the date fields roll over with it.
    [InlineData("America/New_York", "2025-01-01T03:04:05Z", "2024-12-31/22:04:05")]
    [InlineData("Asia/Kolkata", "2025-06-09T23:45:00Z", "2025-06-10/05:15:00")]
    public async Task Time_is_served_as_date_slash_time_in_the_configured_zone(string zone, string utc, string expected)
    {
        var settings = TestServer.DefaultSettings() with
        {
            TimeZone = TimeZoneInfo.FindSystemTimeZoneById(zone),
            Clock = new FixedClock(DateTimeOffset.Parse(utc, System.Globalization.CultureInfo.InvariantCulture)),
        };
        await using var server = await TestServer.StartAsync(settings);

        Assert.Equal((HttpStatusCode.OK, expected), await server.GetAsync("PHP/getTime.php"));
    }

    [Fact]
    public async Task Default_zone_is_utc_on_the_real_clock()
    {
        await using var server = await TestServer.StartAsync();
        var before = DateTime.UtcNow;

        var (_, text) = await server.GetAsync("PHP/getTime.php");

        var served = DateTime.ParseExact(text, "yyyy-MM-dd/HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(served, before.AddSeconds(-2), DateTime.UtcNow.AddSeconds(2));
    }
}
