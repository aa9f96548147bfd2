using System.Data.Common;
using System.Threading.Channels;

namespace Brackenleap.Server;

/// <summary>
/// The store the tables live in. One connection writes, on its own thread; every write is queued
/// to it and acknowledged only after the transaction that holds it has been committed and synced
/// to disk, so a reply that says "stored" survives the process being killed right after. Writes
/// that arrive together share one commit, and commits made while a sync runs share the next
/// sync, which is what keeps posts fast under load.
/// Reads use their own pooled connections and never wait for the writer.
/// </summary>
public sealed class GameDatabase : IAsyncDisposable
{
    public const string FileName = SqliteStore.FileName;
    const int MaxBatch = 512;

    readonly IStoreBackend _backend;
    readonly DbConnection _writer;
    readonly Dictionary<string, DbCommand> _prepared = new(StringComparer.Ordinal);
    // Commands of a store that does not reuse them, disposed once their batch is done.
    readonly List<DbCommand> _oneShot = [];
    readonly Channel<WriteOp> _queue = Channel.CreateBounded<WriteOp>(
        new BoundedChannelOptions(8192) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    readonly Task _writerLoop;
    // Groups committed but not yet synced, for a store whose commit does not sync by itself.
    readonly Channel<WriteOp[]> _unsynced = Channel.CreateUnbounded<WriteOp[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task _syncLoop;

    public GameDatabase(string dataDir) : this(new SqliteStore(dataDir)) { }

    public GameDatabase(IStoreBackend backend)
    {
        _backend = backend;
        _writer = backend.OpenWriter();
        _writerLoop = Task.Factory.StartNew(WriterLoop, CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        _syncLoop = Task.Factory.StartNew(SyncLoop, CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    public IStoreBackend Backend => _backend;

    /// <summary>Commits made and writes they held, for the benchmark's writes-per-commit figure.</summary>
    internal long Commits, Writes;
    /// <summary>Time the writer thread spent running groups, in stopwatch ticks.</summary>
    internal long BusyTicks;

    /// <summary>Store errors, logged once each and counted.</summary>
    public StoreFaults Faults { get; } = new();

    /// <summary>For tests: when set, every commit fails with the exception it returns, as a full disk does.</summary>
    internal Func<Exception?>? CommitFault { get; set; }

    /// <summary>For tests: run once on the writer connection, outside any transaction, before the next batch.</summary>
    internal Action<DbConnection>? BeforeNextBatch { get; set; }

    /// <summary>
    /// Runs <paramref name="work"/> on the writer connection inside a transaction; the task
    /// completes once that transaction is durably committed. A store failure comes back as a
    /// <see cref="StoreException"/>.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<WriteScope, T> work)
    {
        var op = new WriteOp<T>(work);
        await _queue.Writer.WriteAsync(op).ConfigureAwait(false);
        return await op.Done.ConfigureAwait(false);
    }

    /// <summary>Runs a read on a pooled connection.</summary>
    public T Read<T>(Func<DbConnection, T> work)
    {
        try
        {
            using var connection = _backend.OpenReader();
            return work(connection);
        }
        catch (DbException e)
        {
            Faults.Failed(e);
            throw new StoreException(e);
        }
    }

    /// <summary>Proves the store takes a durable write now: what a health check must know.</summary>
    public Task ProbeAsync(long nowUnix) => WriteAsync(scope =>
    {
        var command = scope.Command("""
            INSERT INTO store_probe (id, at_unix) VALUES (1, @now)
            ON CONFLICT (id) DO UPDATE SET at_unix = excluded.at_unix
            """);
        command.With("@now", nowUnix).ExecuteNonQuery();
        return true;
    });

    async Task WriterLoop()
    {
        var batch = new List<WriteOp>(MaxBatch);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var op))
                batch.Add(op);
            RunBatch(batch);
        }
    }

    void RunBatch(List<WriteOp> batch)
    {
        if (BeforeNextBatch is { } before)
        {
            BeforeNextBatch = null;
            try { before(_writer); } catch (DbException) { }
        }
        // Nearly every batch runs clean, so it runs as one plain transaction. Only when a write in
        // it fails is the batch undone and run again with a savepoint per write, so that the
        // failing one is undone alone and the others still commit.
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!RunGroup(batch, eachAlone: false))
            RunGroup(batch, eachAlone: true);
        BusyTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        Commits++;
        Writes += batch.Count;
        foreach (var command in _oneShot)
            command.Dispose();
        _oneShot.Clear();
    }

    /// <summary>
    /// Runs and commits the batch in one transaction. Without savepoints a failing write rolls
    /// the whole batch back and the answer is false, so it can be run again each write alone;
    /// otherwise every write has its answer (committed, failed alone, or all failed alike).
    /// </summary>
    bool RunGroup(List<WriteOp> batch, bool eachAlone)
    {
        DbTransaction transaction;
        try
        {
            transaction = _writer.BeginTransaction();
        }
        catch (Exception e)
        {
            FailAll(batch, e);
            return true;
        }
        using (transaction)
        {
            var scope = new WriteScope(this, transaction);
            foreach (var op in batch)
            {
                try
                {
                    if (eachAlone)
                        Prepared("SAVEPOINT op", transaction).ExecuteNonQuery();
                    op.Run(scope);
                    if (eachAlone)
                        Prepared("RELEASE SAVEPOINT op", transaction).ExecuteNonQuery();
                }
                catch (Exception) when (!eachAlone)
                {
                    TryRollback(transaction);
                    return false;
                }
                catch (Exception e)
                {
                    try
                    {
                        Prepared("ROLLBACK TO SAVEPOINT op", transaction).ExecuteNonQuery();
                        Prepared("RELEASE SAVEPOINT op", transaction).ExecuteNonQuery();
                    }
                    catch (Exception) { }
                    if (e is DbException)
                        Faults.Failed(e);
                    op.Fail(Wrap(e));
                }
            }
            try
            {
                if (CommitFault?.Invoke() is { } fault)
                    throw fault;
                transaction.Commit();
            }
            catch (Exception e)
            {
                // A commit that fails fails for every write in it alike.
                TryRollback(transaction);
                FailAll(batch, e);
                return true;
            }
        }
        CompleteAll(batch);
        return true;
    }

    void CompleteAll(List<WriteOp> batch)
    {
        if (!_backend.CommitIsDurable)
        {
            _unsynced.Writer.TryWrite([.. batch]);
            return;
        }
        Acknowledge(batch);
    }

    async Task SyncLoop()
    {
        var reader = _unsynced.Reader;
        var waiting = new List<WriteOp>();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            waiting.Clear();
            while (reader.TryRead(out var group))
                waiting.AddRange(group);
            try
            {
                _backend.MakeCommitsDurable();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Committed but maybe not on disk: not acknowledged, so the game tries again.
                FailAll(waiting, e);
                continue;
            }
            Acknowledge(waiting);
        }
    }

    void Acknowledge(List<WriteOp> batch)
    {
        // A write that went through proves the store works again; that is said before the callers
        // hear of it, so the recovery is in the log by the time any reply is.
        foreach (var op in batch)
        {
            if (op.Failed)
                continue;
            Faults.Succeeded();
            break;
        }
        foreach (var op in batch)
            op.Complete();
    }

    static void TryRollback(DbTransaction transaction)
    {
        try { transaction.Rollback(); }
        catch (Exception) { }
    }

    void FailAll(List<WriteOp> batch, Exception e)
    {
        Faults.Failed(e);
        var wrapped = Wrap(e);
        foreach (var op in batch)
            op.Fail(wrapped);
    }

    static Exception Wrap(Exception e) => e is DbException or IOException ? new StoreException(e) : e;

    /// <summary>
    /// One command per SQL text on the writer, kept prepared: preparing the same few statements
    /// again for every post was most of the writer thread's work.
    /// </summary>
    internal DbCommand Prepared(string sql, DbTransaction transaction)
    {
        if (!_backend.ReuseCommands)
        {
            var fresh = _writer.Command(sql);
            fresh.Transaction = transaction;
            _oneShot.Add(fresh);
            return fresh;
        }
        if (!_prepared.TryGetValue(sql, out var command))
        {
            command = _writer.Command(sql);
            _prepared.Add(sql, command);
        }
        command.Transaction = transaction;
        command.Parameters.Clear();
        return command;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writerLoop.ConfigureAwait(false);
        _unsynced.Writer.TryComplete();
        await _syncLoop.ConfigureAwait(false);
        foreach (var command in _prepared.Values)
            command.Dispose();
        _prepared.Clear();
        _backend.Close(_writer);
    }

    abstract class WriteOp
    {
        public abstract void Run(WriteScope scope);
        /// <summary>Hands over the result; false when the write had failed.</summary>
        public abstract bool Complete();
        public abstract bool Failed { get; }
        public abstract void Fail(Exception error);
    }

    sealed class WriteOp<T>(Func<WriteScope, T> work) : WriteOp
    {
        readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T? _result;
        bool _failed;

        public Task<T> Done => _done.Task;

        public override bool Failed => _failed;

        public override void Run(WriteScope scope) => _result = work(scope);

        public override bool Complete()
        {
            if (_failed)
                return false;
            _done.TrySetResult(_result!);
            return true;
        }

        public override void Fail(Exception error)
        {
            _failed = true;
            _done.TrySetException(error);
        }
    }
}

/// <summary>
/// The writer connection and its open transaction, handed to one queued write. Commands come
/// prepared and are reused: set their parameters, run them, and do not dispose them.
/// </summary>
public readonly struct WriteScope
{
    readonly GameDatabase _database;
    readonly DbTransaction _transaction;

    internal WriteScope(GameDatabase database, DbTransaction transaction)
    {
        _database = database;
        _transaction = transaction;
    }

    public DbCommand Command(string sql) => _database.Prepared(sql, _transaction);
}

/// <summary>The store failed (disk full, read-only file, lost connection); the request gets a bare 500.</summary>
public sealed class StoreException(Exception cause) : Exception("store error: " + cause.Message, cause);

/// <summary>
/// Store errors for the operator: the first of a kind is logged, repeats are only counted, and
/// the return to working writes is logged with the count, so a failing disk fills no log.
/// </summary>
public sealed class StoreFaults
{
    readonly object _gate = new();
    string? _current;
    long _repeats;
    long _total;

    /// <summary>Where the lines go; set once the server's logging exists.</summary>
    public ILogger? Logger { get; set; }

    public long Total => Interlocked.Read(ref _total);

    /// <summary>Whether the last write failed and none has worked since.</summary>
    public bool Failing { get { lock (_gate) return _current is not null; } }

    public void Failed(Exception error)
    {
        Interlocked.Increment(ref _total);
        string kind = error.Message.ReplaceLineEndings(" ");
        lock (_gate)
        {
            if (kind == _current)
            {
                _repeats++;
                return;
            }
            if (_current is not null && _repeats > 0)
                Logger?.LogError("store error repeated {Count} more times: {Error}", _repeats, _current);
            _current = kind;
            _repeats = 0;
        }
        Logger?.LogError("store error: {Error} (repeats are counted, not logged)", kind);
    }

    public void Succeeded()
    {
        if (Volatile.Read(ref _current) is null)
            return;
        lock (_gate)
        {
            if (_current is null)
                return;
            Logger?.LogWarning("store writes work again after {Count} failures of: {Error}", _repeats + 1, _current);
            _current = null;
            _repeats = 0;
        }
    }
}
