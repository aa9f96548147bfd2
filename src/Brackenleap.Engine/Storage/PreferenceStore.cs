using System.Globalization;
using Brackenleap.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Brackenleap.Engine.Storage;

/// <summary>
/// The game's persistent key-value store: 32-bit ints, single-precision floats and strings by key.
///
/// Contract with the engine (main thread only): reads and writes touch an in-memory copy, so a
/// write is visible to every later read at once. The engine calls <see cref="Update"/> every frame
/// with its unscaled time; when something changed and at least <see cref="FlushInterval"/> has
/// passed since the last timed flush, the changes are handed to a background writer that commits
/// them in one transaction, so no write stays unsaved much longer than a second and the frame
/// never waits on the disk. <see cref="Save"/>, <see cref="OnPause"/> and <see cref="Dispose"/>
/// (quit) flush at once and return when the commit is done.
///
/// The file is SQLite in WAL mode with full sync, so a kill at any moment leaves either the last
/// committed flush or the one before it, never a broken file. A file that is not a readable
/// store is moved aside, never deleted, and the store starts from defaults on a fresh file.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string DefaultFileName = "prefs.db";
    public const double FlushInterval = 1.0;

    private const string CorruptSuffix = ".corrupt-";

    // Room for every key a game writes (some hundred): a key first written in play, at a death or
    // a pick, grew the table then.
    internal const int KeysRoom = 256;
    private readonly Dictionary<string, Entry> values = new(KeysRoom, StringComparer.Ordinal);
    // What differs from the file, not yet handed to the writer: kept up as values change, so a
    // hand-over is a swap of two kept batches rather than a copy.
    private PreferenceWriter.Batch pending = new();

    private PreferenceWriter? writer;
    private double lastTimedFlush = double.NegativeInfinity;
    private bool reportedFlushFailure;

    /// <summary>Opens (or creates) the store file; never throws for a bad or unreadable file.</summary>
    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Open();
    }

    private PreferenceStore()
    {
    }

    /// <summary>A store that never touches the disk, for tests and runs that want no files.</summary>
    public static PreferenceStore InMemory() => new();

    /// <summary>The store file of the given data folder (see <see cref="DataFolder.Resolve"/>).</summary>
    public static PreferenceStore OpenInFolder(string dataDir) => new(Path.Combine(dataDir, DefaultFileName));

    /// <summary>The store file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>False when the store keeps values in memory only (in-memory store, or a file that could not be used).</summary>
    public bool IsPersistent => writer is not null;

    /// <summary>Changes not yet committed: not handed to the writer yet, being written, or waiting to retry a failed write.</summary>
    public bool HasUnsavedChanges => !pending.IsEmpty || (writer?.HasPending ?? false);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == ValueKind.Int ? e.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == ValueKind.Float ? BitConverter.Int32BitsToSingle(e.Bits) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == ValueKind.String ? e.Text! : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, new Entry(ValueKind.Int, value, null));

    // Floats are kept as their bit pattern, so every value (NaN, -0, subnormals) comes back exactly.
    public void SetFloat(string key, float value) =>
        Set(key, new Entry(ValueKind.Float, BitConverter.SingleToInt32Bits(value), null));

    /// <summary>A null string is stored as the empty string.</summary>
    public void SetString(string key, string? value) => Set(key, new Entry(ValueKind.String, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
            pending.Set(key, null);
    }

    public void DeleteAll()
    {
        values.Clear();
        pending.ClearAll();
    }

    /// <summary>Called every frame with the engine's unscaled time in seconds; never waits on the disk.</summary>
    public void Update(double unscaledNow)
    {
        if (writer is null)
            return;
        ReportWriteFailure();
        if (!HasUnsavedChanges)
            return;
        double since = unscaledNow - lastTimedFlush;
        // A clock that went backwards (a restarted timer) must not stall saving.
        if (since < FlushInterval && since >= 0)
            return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // No lock is taken: while the writer has not taken the last batch yet, the changes wait
        // with the frame and go at a later one.
        if (writer.TryHandOver(ref pending) == 0)
            return;
        lastTimedFlush = unscaledNow;
        LastTimedFlushTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started;
        TimedFlushes++;
    }

    /// <summary>Timed flushes made by <see cref="Update"/> so far, and what the last one cost the frame (Stopwatch ticks).</summary>
    public long TimedFlushes { get; private set; }

    public long LastTimedFlushTicks { get; private set; }

    /// <summary>How long quitting keeps trying to get the last changes onto a locked file.</summary>
    public static readonly TimeSpan QuitWaitLimit = TimeSpan.FromSeconds(5);

    /// <summary>Writes every change to disk now and returns when it is committed (but see <see cref="Flush"/>).</summary>
    public void Save() => Flush();

    public void OnPause() => Flush();

    /// <summary>
    /// Writes every pending change in one transaction and waits for it. While another process
    /// holds the file locked (the last write found it so), the frame does not wait: the writer
    /// keeps the changes and retries at the next flush. Failures are logged once per streak.
    /// </summary>
    public void Flush()
    {
        if (writer is null)
            return;
        long ticket = HandOver();
        if (!writer.Blocked)
            writer.Wait(ticket);
        ReportWriteFailure();
    }

    /// <summary>
    /// An in-memory store that starts with this store's values; nothing written to it ever reaches
    /// this one or the disk (a self-playing run reads the player's choices and keeps its results).
    /// </summary>
    public PreferenceStore ScratchCopy()
    {
        var copy = new PreferenceStore();
        foreach (var (key, entry) in values) copy.values[key] = entry;
        return copy;
    }

    /// <summary>Waits for changes already handed to the writer, without handing over new ones.</summary>
    public void WaitForWriter()
    {
        if (writer is null)
            return;
        writer.Wait(writer.LastTicket);
        ReportWriteFailure();
    }

    /// <summary>
    /// Flushes and closes the file (quit), retrying a file another process holds locked for up to
    /// <see cref="QuitWaitLimit"/>. The store keeps working in memory afterwards.
    /// </summary>
    public void Dispose()
    {
        if (writer is null)
            return;
        long giveUp = Environment.TickCount64 + (long)QuitWaitLimit.TotalMilliseconds;
        do
        {
            writer.Wait(HandOver());
            ReportWriteFailure();
        }
        while (writer.HasPending && Environment.TickCount64 < giveUp);
        // A failure already said (a full disk, a lock that never went away) is not said twice.
        if (writer.HasPending && !reportedFlushFailure)
            GameLog.LogError($"Preference store \"{FilePath}\": the last changes could not be saved before quitting.");
        writer.Dispose();
        writer = null;
    }

    // Moves the pending changes to the writer and wakes it, without waiting for the disk; returns the writer's ticket.
    private long HandOver() => writer!.HandOver(ref pending);

    private void ReportWriteFailure()
    {
        if (writer?.TakeFailure() is not { } message)
        {
            return;
        }
        if (message.Length == 0)
        {
            reportedFlushFailure = false;
            return;
        }
        if (!reportedFlushFailure)
            GameLog.LogError($"Preference store \"{FilePath}\" could not be saved ({message}); will keep trying.");
        reportedFlushFailure = true;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Components write the same flags over and over; unchanged values cost no disk write.
        if (values.TryGetValue(key, out var old) && old.Equals(entry))
            return;
        values[key] = entry;
        pending.Set(key, entry);
    }

    private void Open()
    {
        string path = FilePath!;
        if (TryLoad(path, out var failure))
            return;
        if (!failure!.BadContent)
        {
            // A read-only or full folder: the saved values are still the player's, so they are
            // read and kept, and only the changes of this session are lost.
            if (TryLoadReadOnly(path))
                GameLog.LogError($"Preference store \"{path}\" cannot be written ({failure.Reason}); the saved values are kept, but changes will not be kept this session.");
            else
                GameLog.LogError($"Preference store \"{path}\" could not be opened ({failure.Reason}); preferences will not be saved this session.");
            return;
        }
        string aside;
        try
        {
            aside = MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError($"Preference store \"{path}\" could not be read ({failure.Reason}) nor moved aside ({e.Message}); preferences will not be saved this session.");
            return;
        }
        if (TryLoad(path, out var second))
            GameLog.LogError($"Preference store \"{path}\" could not be read ({failure.Reason}); moved it to \"{aside}\" and started from defaults.");
        else
            GameLog.LogError($"Preference store \"{path}\" could not be read ({failure.Reason}); moved it to \"{aside}\", but a fresh store could not be opened either ({second!.Reason}); preferences will not be saved this session.");
    }

    private sealed record OpenFailure(string Reason, bool BadContent);

    private bool TryLoad(string path, out OpenFailure? failure)
    {
        failure = null;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose, which blocks moving it aside and
            // delays the final checkpoint.
            Pooling = false,
        };
        var conn = new SqliteConnection(builder.ToString());
        try
        {
            conn.Open();
            // Read and check everything before the first write (even switching the journal mode
            // rewrites the header), so a file that turns out to be unusable is moved aside as found.
            string check = Scalar(conn, "PRAGMA quick_check") ?? "no answer";
            if (check != "ok")
            {
                conn.Dispose();
                failure = new OpenFailure($"integrity check: {check}", BadContent: true);
                return false;
            }
            // On an existing store this is a no-op; on a fresh file it is the first write.
            Execute(conn, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID");
            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            int unreadable = ReadAll(conn, loaded);
            Execute(conn, "PRAGMA journal_mode=WAL");
            Execute(conn, "PRAGMA synchronous=FULL");

            writer = new PreferenceWriter(conn);
            foreach (var (key, entry) in loaded)
                values[key] = entry;
            if (unreadable > 0)
                GameLog.LogError($"Preference store \"{path}\": ignored {unreadable.ToString(CultureInfo.InvariantCulture)} entries it could not read; they read as defaults.");
            return true;
        }
        catch (SqliteException e)
        {
            conn.Dispose();
            failure = new OpenFailure(e.Message, IsBadContent(e.SqliteErrorCode & 0xff));
            return false;
        }
    }

    // Immutable: no lock, no journal and no shared-memory file, which a read-only or full folder
    // could not hold. Read once at start-up, so nobody writing it meanwhile matters.
    private bool TryLoadReadOnly(string path)
    {
        if (!File.Exists(path))
            return false;
        var uri = "file:" + Uri.EscapeDataString(path).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1";
        var builder = new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        try
        {
            using var conn = new SqliteConnection(builder.ToString());
            conn.Open();
            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            ReadAll(conn, loaded);
            foreach (var (key, entry) in loaded)
                values[key] = entry;
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    // Rows the game never writes (another type code, a value of the wrong kind) are left in the
    // file untouched and read as defaults, like a key written with another type.
    private static int ReadAll(SqliteConnection conn, Dictionary<string, Entry> into)
    {
        int unreadable = 0;
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            object key = reader.GetValue(0), type = reader.GetValue(1), value = reader.GetValue(2);
            Entry? entry = (key, type, value) switch
            {
                (string, 1L, long v) when v is >= int.MinValue and <= int.MaxValue => new Entry(ValueKind.Int, (int)v, null),
                (string, 2L, long v) when v is >= int.MinValue and <= int.MaxValue => new Entry(ValueKind.Float, (int)v, null),
                (string, 3L, string s) => new Entry(ValueKind.String, 0, s),
                _ => null,
            };
            if (entry is { } ok)
                into[(string)key] = ok;
            else
                unreadable++;
        }
        return unreadable;
    }

    // Errors about the file's content mean it is not a store we can use; errors about the
    // environment (permissions, a full disk, a lock held by another process) leave the file alone.
    private static bool IsBadContent(int primaryCode) => primaryCode switch
    {
        3 or 5 or 6 or 7 or 8 or 9 or 10 or 13 or 14 or 15 or 23 => false,
        _ => true,
    };

    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + CorruptSuffix + stamp;
        for (int n = 2; File.Exists(aside) || File.Exists(aside + "-wal") || File.Exists(aside + "-shm"); n++)
            aside = path + CorruptSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(path, aside, overwrite: false);
        // A stale journal next to a fresh file would be replayed into it, so it goes along.
        foreach (string side in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + side))
                File.Move(path + side, aside + side, overwrite: false);
        }
        return aside;
    }

    private static void Execute(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar()?.ToString();
    }

    internal enum ValueKind : byte
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    // Bits holds the int, or the float's IEEE-754 bit pattern; Text holds the string.
    internal readonly record struct Entry(ValueKind Kind, int Bits, string? Text)
    {
        // Compared field by field: the generated equality asks the runtime for the enum's default
        // comparer, which it makes on first use, in the middle of play (the first flower picked
        // when a key already held a value).
        public bool Equals(Entry other) =>
            Kind == other.Kind && Bits == other.Bits && string.Equals(Text, other.Text, StringComparison.Ordinal);

        public override int GetHashCode() => HashCode.Combine((int)Kind, Bits, Text);
    }
}
