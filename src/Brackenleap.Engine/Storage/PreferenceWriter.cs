using Microsoft.Data.Sqlite;

namespace Brackenleap.Engine.Storage;

/// <summary>
/// Puts the store's changes on disk from a thread of its own, so a commit with full sync (which
/// can take a tenth of a second on a busy disk) never lands on a frame.
///
/// The frame thread hands over changes once a second with <see cref="TryHandOver"/>, which takes
/// no lock: it leaves its batch for the writer and takes an empty one back. <see cref="HandOver"/>
/// and <see cref="Wait"/> hand over and wait for the commit, for the moments the game asks for
/// its data on disk right away (save, pause, quit). Hand-overs are written in order, each in one
/// transaction (or with the ones waiting beside it), so a kill leaves the last committed
/// hand-over or the one before it.
///
/// The writer never logs: a failure is kept for the frame thread to report, and the changes that
/// failed are put back in front of the next hand-over, so the next flush retries them.
/// </summary>
internal sealed class PreferenceWriter : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand delete;
    private readonly SqliteCommand clear;
    private readonly Thread thread;
    /// <summary>How often the idle writer looks for batches handed over without waking it.</summary>
    public const int PollMilliseconds = 100;

    // A plain monitor, not a Lock: the writer sleeps on it with Monitor.Wait.
    private readonly object gate = new();

    // Handed over by the frame thread, taken whole by the writer; batches swap so neither allocates.
    private Batch queued = new();
    private Batch writing = new();
    // The once-a-second hand-over takes no lock at all: it leaves its batch in the mailbox for
    // the writer's next look and takes the spare in its place. One batch is always in the
    // mailbox, in the spare or, for a moment, with the writer moving it from one to the other.
    // The mailbox holds changes newer than any in `queued`.
    private Batch? mailbox;
    private Batch? spare = new();
    private long handedOver;
    private long finished;
    private bool stopping;
    private string? failure;
    private bool blocked;
    // Set while changes of a failed write wait in the queue for the next hand-over.
    private volatile bool retryWaiting;

    public PreferenceWriter(SqliteConnection connection)
    {
        this.connection = connection;
        // Another process holding the file's write lock makes a commit wait; the library's default
        // of 30 s would hold a save or the quit that long. A short wait fails the write, which is
        // put back and tried again at the next flush.
        connection.DefaultTimeout = 1;
        upsert = Prepare(
            "INSERT INTO prefs(key, type, value) VALUES($key, $type, $value) " +
            "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value",
            ("$key", ""), ("$type", 0), ("$value", 0));
        delete = Prepare("DELETE FROM prefs WHERE key = $key", ("$key", ""));
        clear = Prepare("DELETE FROM prefs");
        // Hand-overs waiting side by side are folded into one, walking a batch of a value type
        // the shipped build compiles only when first used: that is done here, not in a frame.
        var warm = new Batch();
        warm.Set("", null);
        new Batch().Absorb(warm);
        warm.Reset();
        // The frame's hand-over is optimised once, now, and never tiered up in play: the runtime
        // tiers a method up at its thirtieth and later calls, and did it inside the hand-over,
        // 40-60 µs in those flushes.
        System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(typeof(PreferenceWriter).GetMethod(nameof(TryHandOver))!.MethodHandle);
        thread = new Thread(Run) { IsBackground = true, Name = "Preference writer" };
        thread.Start();
    }

    /// <summary>
    /// True while handed-over changes are not yet committed, or a failed write waits for its retry.
    /// Read every frame, so it takes no lock: a writer thread descheduled while holding one would
    /// otherwise stall the frame.
    /// </summary>
    public bool HasPending => Volatile.Read(ref finished) < Volatile.Read(ref handedOver) || retryWaiting;

    /// <summary>The ticket of the latest hand-over.</summary>
    public long LastTicket => Volatile.Read(ref handedOver);

    /// <summary>
    /// Hands <paramref name="batch"/> over and gives back an empty one in its place; never waits
    /// for the disk, only for the lock. With <paramref name="wake"/> the writer is woken at once
    /// (someone will wait for the commit).
    /// </summary>
    public long HandOver(ref Batch batch, bool wake = true)
    {
        Monitor.Enter(gate);
        return HandOverLocked(ref batch, wake);
    }

    /// <summary>
    /// Like <see cref="HandOver"/> but without any lock and without waking the writer, which
    /// finds the batch at its next look, within <see cref="PollMilliseconds"/>. Gives the ticket,
    /// or 0 while the writer has not taken the last one yet: the frame keeps its batch and tries
    /// again next frame.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public long TryHandOver(ref Batch batch)
    {
        if (Volatile.Read(ref mailbox) is not null)
            return 0;
        var fresh = Interlocked.Exchange(ref spare, null);
        if (fresh is null)
            return 0;
        Volatile.Write(ref mailbox, batch);
        batch = fresh;
        // After the mailbox: a writer that sees the ticket finds the batch, and one that takes the
        // batch under the ticket before writes once more for this one, with nothing in it.
        return Interlocked.Increment(ref handedOver);
    }

    // Under the lock: nothing but a swap of two kept batches, unless the writer has not taken the
    // last hand-over yet (or put back a failed one), when this one is folded into it.
    private long HandOverLocked(ref Batch batch, bool wake)
    {
        // Whatever waits in the mailbox is older than this batch and newer than the queue.
        var waiting = Interlocked.Exchange(ref mailbox, null);
        if (waiting is not null)
            Fold(ref queued, ref waiting);
        bool folded = !queued.IsEmpty;
        if (folded)
            queued.Absorb(batch);
        else
            (queued, batch) = (batch, queued);
        long ticket = Interlocked.Increment(ref handedOver);
        if (wake)
            Monitor.PulseAll(gate);
        Monitor.Exit(gate);
        if (folded)
            batch.Reset();
        if (waiting is not null)
            Volatile.Write(ref spare, waiting);
        return ticket;
    }

    // Puts the changes of `later` after those of `into`, leaving `later` empty.
    private static void Fold(ref Batch into, ref Batch later)
    {
        if (into.IsEmpty)
        {
            (into, later) = (later, into);
            return;
        }
        into.Absorb(later);
        later.Reset();
    }

    /// <summary>Waits until everything handed over up to <paramref name="ticket"/> has been tried.</summary>
    public void Wait(long ticket)
    {
        lock (gate)
        {
            while (finished < ticket)
                Monitor.Wait(gate);
        }
    }

    /// <summary>
    /// True while the last write found the file locked by another process: waiting for the next
    /// one would hold the caller for the whole busy timeout, most likely for nothing.
    /// </summary>
    public bool Blocked
    {
        get
        {
            lock (gate)
                return blocked;
        }
    }

    /// <summary>
    /// The outcome of the last write, taken once: its error, "" when it went through, or null when
    /// nothing was written since the last call.
    /// </summary>
    public string? TakeFailure() => Interlocked.Exchange(ref failure, null);

    /// <summary>Lets the writer finish what it was handed, then closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join();
        upsert.Dispose();
        delete.Dispose();
        clear.Dispose();
        connection.Dispose();
    }

    private void Run()
    {
        while (true)
        {
            long ticket;
            lock (gate)
            {
                while (Volatile.Read(ref handedOver) == finished && !stopping)
                    Monitor.Wait(gate, PollMilliseconds);
                ticket = Volatile.Read(ref handedOver);
                if (ticket == finished)
                    return;
                (queued, writing) = (writing, queued);
                retryWaiting = false;
            }
            // Taken after the ticket was read: its changes are newer than the queue's.
            if (Interlocked.Exchange(ref mailbox, null) is { } handed)
            {
                Fold(ref writing, ref handed);
                Volatile.Write(ref spare, handed);
            }
            string? error = Write(writing, out bool locked);
            lock (gate)
            {
                blocked = locked;
                if (error is null)
                    writing.Reset();
                else
                    PutBack();
                Volatile.Write(ref failure, error ?? "");
                Volatile.Write(ref finished, ticket);
                Monitor.PulseAll(gate);
            }
        }
    }

    // Called under the lock after a failed write: the failed changes go before the ones queued
    // since, so the next write applies everything in the order it was made.
    private void PutBack()
    {
        if (!queued.Clear)
        {
            writing.Absorb(queued);
            (queued, writing) = (writing, queued);
        }
        writing.Reset();
        retryWaiting = true;
    }

    private string? Write(Batch batch, out bool locked)
    {
        locked = false;
        try
        {
            using var transaction = connection.BeginTransaction();
            upsert.Transaction = delete.Transaction = clear.Transaction = transaction;
            if (batch.Clear)
                clear.ExecuteNonQuery();
            foreach (var (key, value) in batch.Changes)
            {
                if (value is { } e)
                {
                    upsert.Parameters[0].Value = key;
                    upsert.Parameters[1].Value = (int)e.Kind;
                    upsert.Parameters[2].Value = e.Kind == PreferenceStore.ValueKind.String ? e.Text! : e.Bits;
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    delete.Parameters[0].Value = key;
                    delete.ExecuteNonQuery();
                }
            }
            transaction.Commit();
            return null;
        }
        catch (SqliteException e)
        {
            locked = (e.SqliteErrorCode & 0xff) is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED
            return e.Message;
        }
    }

    private SqliteCommand Prepare(string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
            cmd.Parameters.Add(new SqliteParameter(name, value));
        cmd.Prepare();
        return cmd;
    }

    /// <summary>
    /// Changes not yet on disk: each key once with its latest value (null: deleted), and whether
    /// everything before them is wiped first. The store fills one as values change; hand-overs
    /// swap it for an empty one, so neither side copies or allocates.
    /// </summary>
    internal sealed class Batch
    {
        // The batches take turns, so each meets every key in time: each has room for them all from the start.
        public readonly Dictionary<string, PreferenceStore.Entry?> Changes = new(PreferenceStore.KeysRoom, StringComparer.Ordinal);
        public bool Clear;

        public bool IsEmpty => !Clear && Changes.Count == 0;

        public void Set(string key, PreferenceStore.Entry? value) => Changes[key] = value;

        public void ClearAll()
        {
            // Whatever came before a clear is wiped by it anyway.
            Changes.Clear();
            Clear = true;
        }

        /// <summary>Takes in changes made after these: the later value of a key wins, a later clear wipes these.</summary>
        public void Absorb(Batch later)
        {
            if (later.Clear)
                ClearAll();
            foreach (var (key, value) in later.Changes)
                Changes[key] = value;
        }

        public void Reset()
        {
            Changes.Clear();
            Clear = false;
        }
    }
}
