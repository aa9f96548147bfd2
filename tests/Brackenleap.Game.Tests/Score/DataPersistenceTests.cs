/*
 * Checks how the best score gets to and from leveldata.dat, in a temporary folder made for each
 * test. Save hands a score to a writer that finishes later, so tests call Flush before looking at
 * the file, except where they check the events that flush on their own. Load reads the file back
 * into Score, which a save leaves as it was. Files are prepared with ScoreRecordFile.Encode, whole
 * or damaged, and GameLog.Capture collects the lines a load or a failed write logs. The shared
 * collection name keeps xUnit from running these classes in parallel.
 */
using System.Formats.Nrbf;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Horizontal;
using Brackenleap.Progression;

namespace Brackenleap.Game.Tests.Score;

[Collection("Best-score file")] // the instance is static
public sealed class DataPersistenceTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-score-");
    private readonly World _world;
    private readonly DataPersistence _keeper;

    public DataPersistenceTests()
    {
        _world = new World { PersistentDataPath = _dir.FullName };
        _keeper = _world.CreateObject("DataPersistence").AddComponent<DataPersistence>();
    }

    public void Dispose() => DataFolders.Delete(_dir);

    /// <summary>
    /// Must name the same file the keeper derives from PersistentDataPath, since tests plant
    /// content here and expect Load to find it.
    /// </summary>
    private string FilePath => _dir.FullName + "/leveldata.dat";

    [Fact]
    public void The_written_file_decodes_as_the_runner_record_with_its_round()
    {
        _keeper.Save(151);
        _keeper.Flush();

        // Decoded with .NET's own NRBF reader rather than ScoreRecordFile, so an error shared by
        // the game's encoder and decoder would still show. The type name and the member name Round
        // are part of the file format.
        using var file = File.OpenRead(FilePath);
        var record = NrbfDecoder.DecodeClassRecord(file);
        Assert.Equal("Brackenleap.Horizontal.ScoreData", record.TypeName.FullName);
        Assert.Equal(151, record.GetInt32("Round"));
    }

    /// <summary>
    /// Each row gives the best in the file, the score saved and whether the file must change. The
    /// comparison is strict: after loading 150, a save of 150 writes nothing and 151 does. A loaded
    /// value of 0 means no file and no load, so a first score of 1 creates the file and a score of
    /// 0 does not.
    /// </summary>
    [Theory]
    [InlineData(150, 120, false)]
    [InlineData(150, 150, false)]
    [InlineData(150, 151, true)]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, true)]
    public void A_save_happens_only_above_the_last_loaded_best(int loaded, int score, bool written)
    {
        if (loaded > 0)
        {
            File.WriteAllBytes(FilePath, ScoreRecordFile.Encode(ScoreData.RecordClassName, loaded));
            _keeper.Load();
        }
        var before = File.Exists(FilePath) ? File.ReadAllBytes(FilePath) : null;

        _keeper.Save(score);
        _keeper.Flush();

        var after = File.Exists(FilePath) ? File.ReadAllBytes(FilePath) : null;
        // The file counts as written if its length changed, if it appeared, or if its bytes
        // differ. With no file before or after, both lengths are null and compare equal, which
        // gives false.
        Assert.Equal(written, !Equals(before?.Length, after?.Length) || (before is not null && !before.SequenceEqual(after!)));
        Assert.Equal(loaded, _keeper.Score); // the in-memory best changes only on load
        if (written)
        {
            _keeper.Load();
            Assert.Equal(score, _keeper.Score);
        }
    }

    [Fact]
    public void The_climbing_record_is_refused_with_its_message_and_the_best_is_kept()
    {
        File.WriteAllBytes(FilePath, ScoreRecordFile.Encode(ScoreData.RecordClassName, 40));
        _keeper.Load();
        // The refused record holds 999, far above 40, so a load that ignored the class name would
        // show up in Score.
        File.WriteAllBytes(FilePath, ScoreRecordFile.Encode("Brackenleap.Verical.ScoreData", 999));

        using var capture = GameLog.Capture();
        _keeper.Load();

        Assert.Equal(40, _keeper.Score);
        Assert.Equal(1, capture.Count("Attempted to load data for horizontal game. File load cancelled.", LogLevel.Ordinary));
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // The record ends with the member's type byte, four bytes of library id, four bytes of
        // value and one end byte, ten in all. That is why the type sits at ^10 and the library id
        // is the slice ^9..^5; the offsets depend on Encode keeping this layout.
        var good = ScoreRecordFile.Encode(ScoreData.RecordClassName, 77);
        var badMemberType = (byte[])good.Clone();
        badMemberType[^10] = 0xEE; // the member's primitive type, just before library id, value and end
        var badRecordType = (byte[])good.Clone();
        badRecordType[0] = 0x07;
        // The same record with Round stored as another primitive type (type byte, then its value).
        byte[] RoundAs(byte type, byte[] value) => [.. good[..^10], type, .. good[^9..^5], .. value, 11];
        // Every case starts from a record of 77 or from raw bytes, while the test loads 30 first,
        // so a damaged file that was accepted would change the best. The truncated case drops the
        // end byte, the value and the last byte of the library id.
        return new TheoryData<string, byte[]>
        {
            { "Round as Int64", RoundAs(9, BitConverter.GetBytes(77L)) },
            { "Round as Int16", RoundAs(7, BitConverter.GetBytes((short)77)) },
            { "Round as Byte", RoundAs(2, [77]) },
            { "truncated", good[..(good.Length - 6)] },
            { "empty", [] },
            { "garbage", [0x13, 0x37, 0x00, 0xFF, 0x10] },
            { "unknown member type", badMemberType },
            { "wrong first record", badRecordType },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_logs_one_error_leaves_the_best_usable_and_is_closed(string kind, byte[] content)
    {
        // A good file is loaded first, so that keeping the best (30) can be told from falling back
        // to 0.
        File.WriteAllBytes(FilePath, ScoreRecordFile.Encode(ScoreData.RecordClassName, 30));
        _keeper.Load();
        File.WriteAllBytes(FilePath, content);

        using var capture = GameLog.Capture();
        _keeper.Load();

        Assert.Equal(30, _keeper.Score);
        Assert.True(capture.Errors.Count() == 1, $"{kind}: expected one error line, got {capture.Errors.Count()}");
        using (File.Open(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { } // closed again
        // 31 is just above the kept best, so it is written over the damaged file. No Flush is
        // needed in between, because Load waits for a pending save before it reads.
        _keeper.Save(31);
        _keeper.Load();
        Assert.Equal(31, _keeper.Score);
    }

    [Fact]
    public void A_pipe_in_place_of_the_file_is_refused_without_waiting_for_a_writer()
    {
        // Opening a pipe for reading normally blocks until something opens it for writing, so a
        // load that simply opened the path would hang here instead of failing.
        Brackenleap.Game.Tests.Horizontal.ChunkCheckerTests.MakeFifo(FilePath);
        using var log = GameLog.Capture();

        _keeper.Load();

        Assert.Equal(0, _keeper.Score);
        Assert.Single(log.Errors, e => e.Contains(FilePath) && e.Contains("not a regular file"));
    }

    /// <summary>
    /// Reads the disk as it stands, without flushing the keeper first, and gives null unless the
    /// record is accepted. Tests of automatic flushing rely on that.
    /// </summary>
    private int? RoundInFile() =>
        ScoreRecordFile.ReadFile(FilePath, ScoreData.RecordClassName, out var round, out _) == ScoreRecordFile.ReadOutcome.Accepted ? round : null;

    [Fact]
    public void The_writer_leaves_the_newest_of_quick_hand_overs_in_the_file_and_nothing_beside_it()
    {
        using var writer = new BestScoreWriter();
        // Many more than one write can take: most arrive while an older one is under way.
        for (var score = 1; score <= 500; score++) writer.Hand(FilePath, ScoreData.RecordClassName, score);

        // Flush returns true when the hand-overs were finished within the limit. Only then is it
        // sound to expect 500 in the file and no pending work.
        Assert.True(writer.Flush(BestScoreWriter.FlushWaitLimit));
        Assert.False(writer.HasPending);
        Assert.Equal(500, RoundInFile());
        Assert.Null(writer.TakeFailure());
        // The exact list of names also catches a temporary file left behind by any of the writes.
        Assert.Equal(["leveldata.dat"], _dir.GetFiles().Select(f => f.Name));
    }

    /// <summary>
    /// These strings must match the switch cases below: one without a case would trigger no flush,
    /// and the final check would depend on the writer's timing.
    /// </summary>
    public static TheoryData<string> WaysTheSaveIsFlushed() => ["quit", "pause", "keeper removed", "file read again"];

    [Theory]
    [MemberData(nameof(WaysTheSaveIsFlushed))]
    public void A_save_is_on_disk_after_quit_pause_the_keepers_end_or_a_read_without_an_explicit_flush(string way)
    {
        _keeper.Save(64);
        switch (way)
        {
            case "quit": _world.SendApplicationQuit(); break;
            case "pause": _world.SendApplicationPause(true); break;
            case "keeper removed":
                // The zero-length step lets the removal run its course without game time passing.
                _world.Destroy(_keeper.GameObject);
                _world.Step(0f);
                break;
            case "file read again":
                _keeper.Load();
                Assert.Equal(64, _keeper.Score);
                break;
        }
        Assert.Equal(64, RoundInFile());
    }

    [Fact]
    public void A_write_that_fails_is_logged_once_on_the_frame_and_the_keeper_reads_what_the_file_kept()
    {
        // The data folder is a file: nothing can be written under it.
        var blocked = Path.Combine(_dir.FullName, "not-a-folder");
        File.WriteAllText(blocked, "");
        var world = new World { PersistentDataPath = blocked };
        var keeper = world.CreateObject("DataPersistence").AddComponent<DataPersistence>();
        keeper.ReadAhead();

        using var log = GameLog.Capture();
        // The save is accepted at once and BestInFile already answers 90, though the write is
        // bound to fail. The figure set from it has to be put right later.
        keeper.Save(90);
        // As the game over does: handed over, not yet known to have failed.
        world.SetFigure("bestSaved", keeper.BestInFile);
        Assert.Equal(90, world.Figures["bestSaved"]);
        // The failure comes up in a frame of the game, which goes on.
        var frames = 0;
        // The sleep gives the writer real time, since stepping the world only advances game time.
        // The loop gives up after 600 frames, about three seconds, so a failure that is never
        // logged ends in an assertion and not a hang.
        while (!log.Errors.Any() && frames++ < 600)
        {
            Thread.Sleep(5);
            world.Step(1f / 60f);
        }
        // More frames, a flush and a quit are all further chances to report the same failure; the
        // single error asserted below shows that none of them repeats it.
        for (var i = 0; i < 10; i++) world.Step(1f / 60f);
        keeper.Flush();
        world.SendApplicationQuit();

        var error = Assert.Single(log.Errors);
        Assert.StartsWith($"The best score could not be saved to {blocked}/leveldata.dat: ", error);
        // Nothing could be stored, so the file's best is 0 again, and the keeper corrects the
        // published figure as well.
        Assert.Equal(0, keeper.BestInFile);
        Assert.Equal(0, world.Figures["bestSaved"]);
        Assert.Equal(0, world.HookErrorCount);

        // A later save to a folder that works is written.
        world.PersistentDataPath = _dir.FullName;
        // The new folder is picked up at this save, and the earlier failure does not stop the
        // keeper from writing.
        keeper.Save(91);
        keeper.Flush();
        Assert.Equal(91, RoundInFile());
    }
}
