/*
 * Exercises the preference store against real SQLite files in temporary folders: typed reads,
 * flush timing, failed commits, and files that are damaged or cannot be opened. A set or delete
 * shows in the store's own reads at once, and reaches the file when Update, Save, OnPause or
 * Dispose hands it to a writer thread. Tests therefore call WaitForWriter before checking the
 * outcome of a timed flush. The raw SQLite helpers open separate connections, so what they read is
 * what was committed, and they also hold locks or alter the table to provoke failures.
 */
using System.Globalization;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Brackenleap.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    /// <summary>
    /// IntOnDisk also returns this for a missing row, so a test that looks at the file should store
    /// some other number.
    /// </summary>
    private const int IntDefault = -1;
    private const float FloatDefault = 2.5f;
    private const string StringDefault = "dflt";

    // Writes: "i=7" SetInt, "f=1.5" SetFloat, "s=hi" SetString, "del" DeleteKey, "clear" DeleteAll,
    // all on key "k", applied in order. Then "k" is read as i, f or s with the defaults above.
    public static readonly TheoryData<string, char, string, bool> TypedReadCases = Cross(
    [
        ("", 'i', "-1", false),
        ("", 'f', "2.5", false),
        ("", 's', "dflt", false),
        ("i=7", 'i', "7", true),
        ("i=7", 'f', "2.5", true),
        ("i=7", 's', "dflt", true),
        ("i=0", 'i', "0", true),
        ("f=1.5", 'f', "1.5", true),
        ("f=1.5", 'i', "-1", true),
        ("f=1", 'i', "-1", true),
        ("s=hi", 's', "hi", true),
        ("s=7", 'i', "-1", true),
        ("s=", 's', "", true),
        ("i=7;s=hi", 'i', "-1", true),
        ("i=7;s=hi", 's', "hi", true),
        ("i=7;i=8", 'i', "8", true),
        ("i=7;del", 'i', "-1", false),
        ("i=7;del;f=3", 'f', "3", true),
        ("s=hi;clear", 's', "dflt", false),
        ("clear;i=4", 'i', "4", true),
    ]);

    [Theory]
    [MemberData(nameof(TypedReadCases))]
    public void TypedReadsReturnTheValueOrTheReadersDefault(string writes, char read, string expected, bool reopen)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        var store = new PreferenceStore(path);
        foreach (string op in writes.Split(';', StringSplitOptions.RemoveEmptyEntries))
            Apply(store, op);
        // Nothing has called Save or Update yet, so in the reopen cases Dispose alone has to bring
        // the writes to the file.
        if (reopen)
        {
            store.Dispose();
            store = new PreferenceStore(path);
        }
        using (store)
        {
            string actual = read switch
            {
                'i' => store.GetInt("k", IntDefault).ToString(CultureInfo.InvariantCulture),
                'f' => store.GetFloat("k", FloatDefault).ToString(CultureInfo.InvariantCulture),
                _ => store.GetString("k", StringDefault),
            };
            Assert.Equal(expected, actual);
            // Whether the key exists depends on the last write, not on the type being read. After
            // "i=7" a float read gives the default 2.5 and HasKey is still true; "i=7;del" leaves
            // no key, while "i=7;del;f=3" brings it back.
            bool written = !writes.EndsWith("del", StringComparison.Ordinal) && !writes.EndsWith("clear", StringComparison.Ordinal) && writes != "";
            Assert.Equal(written, store.HasKey("k"));
        }
    }

    [Fact]
    public void ReadsWithoutADefaultGetZeroOrTheEmptyString()
    {
        // The stored float is 1, so a result of 0 shows that GetInt does not convert between
        // types.
        var store = PreferenceStore.InMemory();
        store.SetFloat("f", 1f);
        Assert.Equal(0, store.GetInt("f"));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("", store.GetString("f"));
    }

    [Fact]
    public void TimedFlushWritesChangesAtMostOncePerSecond()
    {
        // The clock is whatever number is passed to Update, so a second can go by without
        // sleeping.
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using var store = new PreferenceStore(path);
        // The commit runs on the store's writer thread; each check waits for what was handed over.
        void Frame(double now)
        {
            store.Update(now);
            store.WaitForWriter();
        }

        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a"));
        // The row is missing but the query works, which means the constructor has already created
        // the table.
        Assert.Equal(IntDefault, IntOnDisk(path, "a"));

        Frame(100.0);
        Assert.Equal(1, IntOnDisk(path, "a"));

        store.SetInt("a", 2);
        // The last flush was at 100.0. The change has to wait at 100.5 and at 100.99, and goes out
        // at 101.0, when exactly one second has passed.
        Frame(100.5);
        Assert.Equal(2, store.GetInt("a"));
        Assert.Equal(1, IntOnDisk(path, "a"));
        Frame(100.99);
        Assert.Equal(1, IntOnDisk(path, "a"));
        Frame(101.0);
        Assert.Equal(2, IntOnDisk(path, "a"));

        // Idle frames do not count as flushes: the next change after a quiet spell goes out at once.
        Frame(150.0);
        // Nothing was pending at 150.0. Had that frame counted as a flush, this change would be
        // held back until 151.0 and the check at 150.01 would still find 2.
        store.SetInt("a", 3);
        Frame(150.01);
        Assert.Equal(3, IntOnDisk(path, "a"));
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void TheFrameUpdateHandsChangesOverWithoutWaitingForTheDisk()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using var store = new PreferenceStore(path);
        store.SetInt("a", 1);
        // Commits a known value first, so that the file has a 1 to show while the lock keeps the 2
        // out.
        store.Save();

        // Another connection holds the write lock, so no commit can finish until it lets go.
        using (var blocker = HoldWriteLock(path))
        {
            store.SetInt("a", 2);
            store.SetString("b", "x");
            store.Update(100.0);

            // WaitForWriter is left out on purpose here: the checks describe the moment right
            // after Update returns. Memory already has the new value, the change still counts as
            // unsaved, and the file can be read because SQLite's write lock does not shut out
            // readers.
            Assert.Equal(2, store.GetInt("a"));
            Assert.True(store.HasUnsavedChanges);
            Assert.Equal(1, IntOnDisk(path, "a"));
            Assert.False(HasKeyOnDisk(path, "b"));
            using var rollback = blocker.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }

        store.Save();
        store.WaitForWriter(); // the first try may have given up on the lock already
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(2, IntOnDisk(path, "a"));
        Assert.True(HasKeyOnDisk(path, "b"));
    }

    [Fact]
    public void ATimedFlushMakesNoGarbageOnTheFrameThread()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using var store = new PreferenceStore(path);
        double now = 100.0;
        long bytes = 0;
        void Round(int round)
        {
            // The counter covers the calling thread alone, so what the writer thread allocates is
            // not measured. WaitForWriter comes after the second reading and is left out too.
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.SetInt("a", round);
            store.SetFloat("b", round);
            // Odd rounds set "c" and even rounds delete it, so both kinds of change are measured.
            // Round 40 is even, which is why the key must be gone at the end.
            if (round % 2 == 0) store.DeleteKey("c"); else store.SetString("c", "kept");
            // Moving the clock a full second per round makes a flush due in each of them.
            store.Update(now += 1.0);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            store.WaitForWriter();
        }

        // The first rounds give the batches room for these keys.
        for (int round = 1; round <= 4; round++) Round(round);
        bytes = 0;
        long flushes = store.TimedFlushes;
        for (int round = 5; round <= 40; round++) Round(round);

        // Rounds 5 to 40 are 36 flushes. Without this check, zero bytes could also mean that
        // nothing had been flushed.
        Assert.Equal(36, store.TimedFlushes - flushes);
        Assert.Equal(0, bytes);
        Assert.Equal(40, IntOnDisk(path, "a"));
        Assert.False(HasKeyOnDisk(path, "c"));
    }

    // While a write waits on another process, later hand-overs are folded into the one put back:
    // the latest value of each key wins and a clear wipes what came before it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChangesHandedOverBehindAFailedWriteAreFoldedIntoIt(bool clearBetween)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using var store = new PreferenceStore(path);
        store.SetInt("old", 1);
        store.Save();

        using (var blocker = HoldWriteLock(path))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 1);
            store.Update(100.0);
            store.WaitForWriter(); // gave up on the lock; a and b wait to be tried again
            // Both branches remove "a", which is waiting in the failed batch. They differ in
            // "old", which is already in the file: the clear must wipe it, the single delete must
            // leave it at 1.
            if (clearBetween) store.DeleteAll();
            else store.DeleteKey("a");
            // Set after the clear or delete, so it must survive: "b" goes from 1 to 2. "c" is set
            // to 4 and then to 5 in separate hand-overs, and 5 must win.
            store.SetInt("b", 2);
            store.SetInt("c", 4);
            store.Update(101.0);
            // Most likely the writer has not taken that one yet: this one waits with the frame.
            store.SetInt("c", 5);
            store.Update(102.0);
            Assert.True(store.HasUnsavedChanges);
            using var rollback = blocker.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }

        store.Save();
        // Save may return before the commit while the writer is still known to be blocked, so the
        // test waits for the writer before it looks at the file.
        store.WaitForWriter();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(clearBetween ? IntDefault : 1, IntOnDisk(path, "old"));
        Assert.False(HasKeyOnDisk(path, "a"));
        Assert.Equal(2, IntOnDisk(path, "b"));
        Assert.Equal(5, IntOnDisk(path, "c"));
    }

    [Fact]
    public void WhileAnotherProcessHoldsTheFileASaveDoesNotWaitForItAgain()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using var capture = GameLog.Capture();
        using var store = new PreferenceStore(path);
        store.SetInt("a", 1);
        store.Save();

        using (var blocker = HoldWriteLock(path))
        {
            store.SetInt("a", 2);
            store.Save(); // finds the lock and gives up after the short busy wait
            store.SetInt("a", 3);
            store.Save(); // hands over and returns: the writer is known to be blocked
            Assert.True(store.HasUnsavedChanges);
            // Two saves were held up by the same lock, yet one error is logged.
            Assert.Single(capture.Errors);
            Assert.Contains("could not be saved", capture.Errors.Single());
            using var rollback = blocker.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }

        // No further Save or Update follows the rollback. The 3 handed over earlier has to be
        // written by the time this wait returns.
        store.WaitForWriter();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(3, IntOnDisk(path, "a"));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenKeepsTheSavedValues()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using (var first = new PreferenceStore(path))
        {
            first.SetInt("best", 933);
            first.SetString("name", "Ann");
        }
        // The journal's shared-memory file cannot be made, as in a read-only or full folder; a
        // link in its place (never followed) stops even root, which a read-only folder would not.
        File.CreateSymbolicLink(path + "-shm", dir.File("nowhere"));
        // Capturing starts before the store is built because the error is logged while opening.
        using var capture = GameLog.Capture();
        using var store = new PreferenceStore(path);

        Assert.Equal(933, store.GetInt("best"));
        Assert.Equal("Ann", store.GetString("name"));
        // The old values were loaded even though the file cannot be written. From here on the
        // store works in memory: 44 can be read back, and Save adds no second error.
        Assert.False(store.IsPersistent);
        Assert.Single(capture.Errors);
        Assert.Contains("changes will not be kept", capture.Errors.Single());
        store.SetInt("best", 44);
        store.Save();
        Assert.Equal(44, store.GetInt("best"));
        Assert.Single(capture.Errors);
        // The link has to go before the raw connection can open the file. Finding 933 there shows
        // that the 44 never reached it.
        File.Delete(path + "-shm");
        Assert.Equal(933, IntOnDisk(path, "best"));
    }

    [Fact]
    public void AFailedWriteIsReportedOnceAndItsChangesGoOutWithTheNextFlush()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using var capture = GameLog.Capture();
        using var store = new PreferenceStore(path);
        store.SetInt("a", 1);
        store.Save();

        // Pulling the table out from under the store makes every commit fail until it is back.
        RawExecute(path, "DROP TABLE prefs");
        store.SetInt("a", 2);
        store.Update(100.0);
        store.WaitForWriter();
        // Joins the "a" left over from the failed commit. This Save fails as well, which tests
        // that a repeated failure is not logged again.
        store.SetString("b", "x");
        store.Save();
        Assert.True(store.HasUnsavedChanges);
        Assert.Single(capture.Errors);
        Assert.Contains("could not be saved", capture.Errors.Single());

        // The new table starts empty, so a 2 found under "a" must come from the changes the store
        // kept. The columns have to match what the store writes, or commits would go on failing.
        RawExecute(path, "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID");
        // One second after the attempt at 100.0, so the timed flush is due.
        store.Update(101.0);
        store.WaitForWriter();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(2, IntOnDisk(path, "a"));
        Assert.True(HasKeyOnDisk(path, "b"));
        Assert.Single(capture.Errors);
    }

    [Theory]
    [InlineData("Save")]
    [InlineData("OnPause")]
    [InlineData("Dispose")]
    public void SavePauseAndQuitFlushAtOnce(string action)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        var store = new PreferenceStore(path);
        store.SetInt("a", 5);
        store.SetString("gone", "x");
        // Puts "gone" in the file first. Otherwise the later delete could pass without removing a
        // row.
        store.Save();
        store.DeleteKey("gone");
        store.SetInt("a", 6);
        switch (action)
        {
            case "Save": store.Save(); break;
            case "OnPause": store.OnPause(); break;
            default: store.Dispose(); break;
        }
        Assert.Equal(6, IntOnDisk(path, "a"));
        Assert.False(HasKeyOnDisk(path, "gone"));
        // In the Dispose case this is the second call, so disposing twice has to be harmless.
        store.Dispose();
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(1e-40f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(16777217f)]
    [InlineData(1f / 3f)]
    public void FloatsComeBackBitForBitAfterReopen(float value)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using (var store = new PreferenceStore(path))
            store.SetFloat("highscore", value);
        using var reopened = new PreferenceStore(path);
        // Compares bits because -0 and 0 are equal as floats although their sign bits differ. The
        // fallback of 99 makes a lost key show up as a mismatch.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("highscore", 99f)));
    }

    /// <summary>
    /// Each text is used as both key and value. The quoted one would break SQL built by joining
    /// strings, the one with \0 would be cut short by code that stops at a zero character, and the
    /// empty one must stay distinct from a missing key.
    /// </summary>
    public static readonly TheoryData<string> AwkwardStrings =
    [
        "",
        " padded ",
        "héllo ✿ 🌼 ünïcode",
        "it's \"quoted\"'); DROP TABLE prefs;--",
        "line\nbreak\ttab\0nul",
        new string('x', 100_000),
    ];

    [Theory]
    [MemberData(nameof(AwkwardStrings))]
    public void AwkwardStringsSurviveAsKeysAndValues(string text)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using (var store = new PreferenceStore(path))
        {
            store.SetString(text, text);
            // A plain key written alongside shows that the awkward text did not spoil the rest of
            // the batch.
            store.SetInt("after", 1);
        }
        using var reopened = new PreferenceStore(path);
        Assert.Equal(text, reopened.GetString(text, "missing"));
        Assert.Equal(1, reopened.GetInt("after"));
    }

    [Fact]
    public void DeleteAllClearsTheFileToo()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using (var store = new PreferenceStore(path))
        {
            store.SetInt("a", 1);
            store.SetString("b", "x");
            store.Save();
            // "a" and "b" are in the file by now. The clear and the new "c" go out together on
            // Dispose, so the clear must be applied before "c" or it would wipe that too.
            store.DeleteAll();
            store.SetInt("c", 3);
        }
        using var reopened = new PreferenceStore(path);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.Equal(3, reopened.GetInt("c"));
    }

    [Fact]
    public void InMemoryStoreNeverTouchesTheDisk()
    {
        // Update and Save must be harmless without a file, and the value has to stay readable
        // after both.
        using var store = PreferenceStore.InMemory();
        store.SetInt("a", 1);
        store.Update(10);
        store.Save();
        Assert.False(store.IsPersistent);
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("a"));
    }

    // --- files that cannot be used -------------------------------------------------------

    public static readonly TheoryData<string> BadFiles = ["garbage", "header-then-garbage", "damaged-page", "foreign-table"];

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AnUnreadableFileIsMovedAsideWithOneErrorAndTheStoreStartsFresh(string fixture)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        WriteBadFile(path, fixture);
        // Read before the store sees the file, to prove later that the moved copy is unchanged
        // byte for byte.
        byte[] original = File.ReadAllBytes(path);

        using var capture = GameLog.Capture();
        using (var store = new PreferenceStore(path))
        {
            string error = Assert.Single(capture.Errors);
            Assert.Contains(path, error);
            Assert.True(store.IsPersistent);
            // The foreign-table file does hold a row named 'k', so this also checks that nothing
            // is carried over from a table with other columns.
            Assert.False(store.HasKey("k"));
            Assert.Equal(IntDefault, store.GetInt("k", IntDefault));
            store.SetInt("k", 42);
        }

        // SQLite's -wal and -shm companions may be moved along with the database and match the
        // same pattern, so they are filtered out before counting.
        string moved = Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*"),
            f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(moved));
        Assert.Contains(moved, capture.Errors.Single());

        using var reopened = new PreferenceStore(path);
        Assert.Equal(42, reopened.GetInt("k"));
        // The count is still one after reopening, so the fresh file was accepted without
        // complaint.
        Assert.Single(capture.Errors);
    }

    [Fact]
    public void RowsOfAKindTheGameNeverWritesReadAsDefaultsAndStayInTheFile()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using (var store = new PreferenceStore(path))
            store.SetInt("good", 1);
        // 'odd' has type 9, and 'mixed' claims type 1, the integer type, but holds text. Neither
        // row fits what the store writes.
        RawExecute(path, "INSERT INTO prefs VALUES('odd', 9, 1); INSERT INTO prefs VALUES('mixed', 1, 'text');");

        using var capture = GameLog.Capture();
        using (var store = new PreferenceStore(path))
        {
            // Two bad rows give one error, not one each.
            Assert.Single(capture.Errors);
            Assert.Equal(1, store.GetInt("good"));
            Assert.Equal(IntDefault, store.GetInt("mixed", IntDefault));
            Assert.False(store.HasKey("odd"));
            store.SetInt("good", 2);
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        // Saving "good" must not rewrite the whole table from memory, since that would drop the
        // row the store had skipped.
        Assert.True(HasKeyOnDisk(path, "odd"));
        Assert.Equal(2, IntOnDisk(path, "good"));
    }

    [Fact]
    public void ASecondBadFileDoesNotOverwriteTheFirstOneMovedAside()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        // Both files are 603 bytes long and differ in the first three, which is enough to tell the
        // kept copies apart.
        byte[] first = [1, 2, 3, .. new byte[600]];
        byte[] second = [4, 5, 6, .. new byte[600]];
        using var capture = GameLog.Capture();

        File.WriteAllBytes(path, first);
        // Opening is what moves the bad file aside, so the store can be disposed straight away.
        // That also frees the path for the second file.
        new PreferenceStore(path).Dispose();
        File.WriteAllBytes(path, second);
        new PreferenceStore(path).Dispose();

        var kept = Directory.GetFiles(dir.Path, "prefs.db.corrupt-*").Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, kept.Count);
        Assert.Contains(kept, b => b.SequenceEqual(first));
        Assert.Contains(kept, b => b.SequenceEqual(second));
        Assert.Equal(2, capture.Errors.Count());
    }

    [Fact]
    public void AStoreThatCannotBeOpenedKeepsWorkingInMemory()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        // A folder at the file's path cannot be opened as a database. It is not a damaged file
        // either, so it must stay in place with its contents and not be moved aside.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");

        using var capture = GameLog.Capture();
        using var store = new PreferenceStore(path);
        store.SetInt("a", 1);
        store.Update(5);
        store.Save();

        Assert.Single(capture.Errors);
        Assert.False(store.IsPersistent);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "keep.txt")));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    private static void WriteBadFile(string path, string fixture)
    {
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(7);
        switch (fixture)
        {
            case "garbage":
            {
                var bytes = new byte[8192];
                random.NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            }
            case "header-then-garbage":
            {
                // The 16 header bytes replace the start of the random block, so the file passes
                // for SQLite at first glance and fails further in.
                var bytes = new byte[8192];
                random.NextBytes(bytes);
                "SQLite format 3\0"u8.CopyTo(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            }
            case "damaged-page":
            {
                // A real store whose data pages were scribbled over: the header is fine, the tree is not.
                using (var store = new PreferenceStore(path))
                {
                    for (int i = 0; i < 2000; i++)
                        store.SetString("key" + i, new string('v', 40));
                }
                // The store is closed by now, so its rows are in the file. The junk covers bytes
                // 8192 to 20479, the third to fifth pages at 4096 bytes a page. The 2000 values
                // alone take 80,000 bytes, so this lands inside the data.
                using (var file = new FileStream(path, FileMode.Open, FileAccess.Write))
                {
                    var junk = new byte[4096 * 3];
                    random.NextBytes(junk);
                    file.Position = 4096 * 2;
                    file.Write(junk);
                }
                break;
            }
            case "foreign-table":
                // A sound SQLite file whose prefs table lacks the key, type and value columns, so
                // it is the table layout that fails and not the file format.
                RawExecute(path, "CREATE TABLE prefs(name TEXT, blob BLOB); INSERT INTO prefs VALUES('k', x'00');");
                break;
        }
    }

    // --- helpers ----------------------------------------------------------------------------

    private static void Apply(PreferenceStore store, string op)
    {
        // The whole-word operations are matched first. Otherwise "del" would fall through to the
        // default case and store the string "l".
        if (op == "del") { store.DeleteKey("k"); return; }
        if (op == "clear") { store.DeleteAll(); return; }
        // Skips the type letter and the equals sign, so "s=" yields an empty string, which is a
        // value to store and not a delete.
        string value = op[2..];
        switch (op[0])
        {
            case 'i': store.SetInt("k", int.Parse(value, CultureInfo.InvariantCulture)); break;
            case 'f': store.SetFloat("k", float.Parse(value, CultureInfo.InvariantCulture)); break;
            default: store.SetString("k", value); break;
        }
    }

    private static TheoryData<string, char, string, bool> Cross((string, char, string, bool)[] cases)
    {
        // Doubles each case, so 20 cases become 40 rows: one read from the same store, one after
        // closing and reopening it.
        var data = new TheoryData<string, char, string, bool>();
        foreach (var (writes, read, expected, _) in cases)
        {
            data.Add(writes, read, expected, false);
            data.Add(writes, read, expected, true);
        }
        return data;
    }

    // Reads the file as another process would see it now, without the store under test.
    private static int IntOnDisk(string path, string key)
    {
        using var conn = OpenRaw(path);
        using var cmd = conn.CreateCommand();
        // Type 1 marks an integer row. A key stored under another type gives the same result as a
        // missing one: no row, a null scalar, and so IntDefault.
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k AND type = 1";
        cmd.Parameters.AddWithValue("$k", key);
        object? v = cmd.ExecuteScalar();
        return v is long l ? (int)l : IntDefault;
    }

    private static bool HasKeyOnDisk(string path, string key)
    {
        using var conn = OpenRaw(path);
        using var cmd = conn.CreateCommand();
        // Matches the key whatever its type, so it also finds rows the store refuses to load. The
        // count gives a row even when it is 0, so the scalar is not null.
        cmd.CommandText = "SELECT count(*) FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return (long)cmd.ExecuteScalar()! > 0;
    }

    /// <summary>Another connection holding the file's write lock, as a second process would, until it is disposed or rolls back.</summary>
    private static SqliteConnection HoldWriteLock(string path)
    {
        var blocker = OpenRaw(path);
        using var begin = blocker.CreateCommand();
        // IMMEDIATE takes the write lock right away. A plain BEGIN would put it off until the
        // first write, and the store could still commit.
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        return blocker;
    }

    internal static SqliteConnection OpenRaw(string path)
    {
        // With pooling on, a disposed connection could keep the file open in the background, which
        // would get in the way of tests that move, replace or delete it.
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        conn.Open();
        return conn;
    }

    private static void RawExecute(string path, string sql)
    {
        using var conn = OpenRaw(path);
        using var cmd = conn.CreateCommand();
        // May hold several statements separated by semicolons, which run in order.
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
