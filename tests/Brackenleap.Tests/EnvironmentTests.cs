using System.Text.Json;
using Brackenleap.Engine.Storage;

namespace Brackenleap.Tests;

/// <summary>The game as a process among others: signals, a second copy, a full disk, a crash.</summary>
public sealed class EnvironmentTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "bl-env-" + Guid.NewGuid().ToString("N"));

    public EnvironmentTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static void WaitFor(Func<bool> condition, string what, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"Gave up waiting for {what}.");
            Thread.Sleep(50);
        }
    }

    // Read as another process sees the file, while the game holds it open.
    private int StoredFlowers()
    {
        var path = Path.Combine(dir, PreferenceStore.DefaultFileName);
        if (!File.Exists(path)) return 0;
        try
        {
            using var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = 'flowerCount'";
            return cmd.ExecuteScalar() is long n ? (int)n : 0;
        }
        catch (Microsoft.Data.Sqlite.SqliteException)
        {
            return 0; // not made yet
        }
    }

    // No frame limit: the run must end by the signal alone. A headless run idling on its game-over
    // card once reached a 2,000,000-frame limit before the test's signal came on a loaded machine.
    private GameProcess StartLongRun(params string[] extra) =>
        GameProcess.Start([.. "--headless --scene Game_Horizontal --autoplay --seed 1 --summary --data-dir".Split(' '), dir, .. extra]);

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void AQuitSignalTakesTheWayOutOfClosingTheWindow(string signal)
    {
        using var game = StartLongRun();
        // Flowers are picked up from the first seconds on; each one changes the stored balance,
        // and the run goes on picking them up between the last timed flush and the signal.
        WaitFor(() => StoredFlowers() > 0, "the first flowers to reach the store", seconds: 120);
        game.Signal(signal);
        var (exit, output, errors) = game.WaitForExit();

        Assert.True(exit == 0, $"exit {exit}: {errors}");
        var summary = JsonDocument.Parse(output.Trim().Split('\n')[^1]).RootElement;
        var picked = summary.GetProperty("flowers").GetInt32();
        Assert.True(picked > 0, output);
        using var store = PreferenceStore.OpenInFolder(dir);
        Assert.Equal(picked, store.GetInt("flowerCount"));
        Assert.Contains($"Quit on SIG{signal}.", File.ReadAllText(Path.Combine(dir, "game.log")));
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderStopsAndLeavesTheFirstAlone()
    {
        using var first = StartLongRun();
        WaitFor(() => File.Exists(Path.Combine(dir, DataFolderLock.PidFileName)), "the first game to start");

        var (exit, output, errors) = GameProcess.Run("--headless", "--frames", "60", "--data-dir", dir);

        Assert.Equal(6, exit);
        Assert.Contains("already running", errors);
        Assert.Contains($"process {first.Id}", errors);
        Assert.Equal("", output.Trim());
        first.Signal("TERM");
        Assert.Equal(0, first.WaitForExit().Exit);
        // The folder is free again once the first game is gone, even if it was killed.
        Assert.Equal(0, GameProcess.Run("--headless", "--frames", "5", "--data-dir", dir).Exit);
    }

    [Fact]
    public void AKilledGameLeavesItsFolderFree()
    {
        using (var game = StartLongRun())
        {
            WaitFor(() => File.Exists(Path.Combine(dir, DataFolderLock.PidFileName)), "the game to start");
            game.Signal("KILL");
            game.WaitForExit();
        }
        Assert.Equal(0, GameProcess.Run("--headless", "--frames", "5", "--data-dir", dir).Exit);
    }

    [Fact]
    public void AFullLogDiskIsSaidOnceAndTheRunGoesOn()
    {
        if (!File.Exists("/dev/full")) return; // a system without an always-full device
        var (exit, output, errors) = GameProcess.Run("--headless", "--scene", "Game_Horizontal", "--autoplay", "--frames", "600",
            "--log-file", "/dev/full", "--data-dir", dir);

        Assert.True(exit == 0, $"exit {exit}: {errors}");
        Assert.Single((output + errors).Split('\n'), l => l.Contains("/dev/full"));
    }

    [Fact]
    public void TheLastSessionsLogIsKeptBesideThisOne()
    {
        GameProcess.Run("--headless", "--frames", "5", "--data-dir", dir);
        File.AppendAllText(Path.Combine(dir, "game.log"), "a line from the first session\n");
        GameProcess.Run("--headless", "--frames", "5", "--data-dir", dir);

        Assert.Contains("a line from the first session", File.ReadAllText(Path.Combine(dir, "game.log.1")));
        Assert.DoesNotContain("a line from the first session", File.ReadAllText(Path.Combine(dir, "game.log")));
    }

    [Fact]
    public void TheHeadlessClockCountsExactFrames()
    {
        var (exit, output, _) = GameProcess.Run("--headless", "--frames", "30000", "--scene", "Menu", "--summary", "--data-dir", dir);
        Assert.Equal(0, exit);
        var summary = JsonDocument.Parse(output.Trim().Split('\n')[^1]).RootElement;
        Assert.Equal(500.0, summary.GetProperty("simSeconds").GetDouble());
    }
}
