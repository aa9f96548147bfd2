/*
 * Exercises the keeper that stores the climb's best score by comparing what it holds in memory
 * with what a separate decode of its file gives. Each test builds a climb fixture, works through
 * its scene's keeper, and writes bytes straight to the keeper's path to play another writer,
 * damage or a foreign record. Where log messages are counted, capture starts just before the load
 * under test.
 */
using Brackenleap.Engine.Logging;
using Brackenleap.Progression;
using Brackenleap.Verical;

namespace Brackenleap.Game.Tests.Vertical;

/// <summary>The climb's best-score file, through the real climb scene's keeper.</summary>
public sealed class ClimbScoreFileTests
{
    /// <summary>
    /// Null covers both a missing file and a file decoded to anything but Accepted, so a caller
    /// expecting a number fails in either case.
    /// </summary>
    private static int? BestOnDisk(string path, string className)
    {
        if (!File.Exists(path)) return null;
        using var file = File.OpenRead(path);
        return ScoreRecordFile.Decode(file, className, out var round, out _) == ScoreRecordFile.ReadOutcome.Accepted ? round : null;
    }

    [Fact]
    public void A_save_rereads_the_file_so_a_poorer_climb_never_replaces_a_better_best()
    {
        var climb = new ClimbFixture();
        var keeper = climb.Scene.Keeper;
        keeper.Save(0);
        Assert.False(File.Exists(keeper.FilePath)); // a climb ending at 0 with no file writes nothing
        keeper.Save(25);
        // Another keeper (another climb scene) writes a better best behind this one's back.
        File.WriteAllBytes(keeper.FilePath, ScoreRecordFile.Encode(ScoreData.RecordClassName, 40));
        // This keeper last saved 25, so a comparison with its own memory would let 30 through;
        // only the file shows the 40.
        keeper.Save(30);
        Assert.Equal(40, BestOnDisk(keeper.FilePath, ScoreData.RecordClassName));
        keeper.Save(41);
        Assert.Equal(41, BestOnDisk(keeper.FilePath, ScoreData.RecordClassName));
        Assert.EndsWith(Path.Combine("vertical", "leveldata.dat"), keeper.FilePath);
        Assert.False(File.Exists(keeper.FilePath + ".tmp"));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0 })]
    public void A_damaged_file_is_reported_once_and_the_best_stays(byte[] bytes)
    {
        var climb = new ClimbFixture();
        var keeper = climb.Scene.Keeper;
        keeper.Save(12);
        var good = File.ReadAllBytes(keeper.FilePath);
        File.WriteAllBytes(keeper.FilePath, bytes);
        using var log = GameLog.Capture();
        keeper.Load();
        // The 12 is still in memory from the save, so a failed load must leave it rather than
        // reset it to 0.
        Assert.Equal(12, keeper.Score);
        Assert.Single(log.Errors);
        File.WriteAllBytes(keeper.FilePath, good); // the file was closed: it can be replaced at once
    }

    [Fact]
    public void The_runners_record_is_refused_and_the_runners_file_is_left_alone()
    {
        var climb = new ClimbFixture();
        var keeper = climb.Scene.Keeper;
        var runnerFile = Path.Combine(climb.DataDir, "leveldata.dat");
        File.WriteAllBytes(runnerFile, ScoreRecordFile.Encode(Brackenleap.Horizontal.ScoreData.RecordClassName, 99));
        // WriteAllBytes does not create folders, and this keeper has saved nothing yet.
        Directory.CreateDirectory(Path.GetDirectoryName(keeper.FilePath)!);
        File.WriteAllBytes(keeper.FilePath, ScoreRecordFile.Encode(Brackenleap.Horizontal.ScoreData.RecordClassName, 77));
        using var log = GameLog.Capture();
        keeper.Load();
        Assert.Equal(0, keeper.Score);
        Assert.Equal(1, log.Count("Attempted to load data for vertical game. File load cancelled."));
        // The refused 77 does not count as a best to beat, so the lower 5 replaces it.
        keeper.Save(5);
        Assert.Equal(5, BestOnDisk(keeper.FilePath, ScoreData.RecordClassName));
        Assert.Equal(99, BestOnDisk(runnerFile, Brackenleap.Horizontal.ScoreData.RecordClassName));
    }
}
