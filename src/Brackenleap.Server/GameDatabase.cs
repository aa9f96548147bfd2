using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Brackenleap.Server;

/// <summary>
/// The SQLite store. One connection writes, on its own thread; every write is queued to it and
/// acknowledged only after the transaction that holds it has been committed with a full sync, so a
/// reply that says "stored" survives the process being killed right after. Writes that arrive
/// together share one commit (and so one sync), which is what keeps posts fast under load.
/// Reads use their own pooled read-only connections and never wait for the writer.
/// </summary>
public sealed class GameDatabase : IAsyncDisposable
{
    public const string FileName = "thistlehop.db";
    const int MaxBatch = 256;

    readonly string _readConnectionString;
    readonly SqliteConnection _writer;
    readonly Channel<WriteOp> _queue = Channel.CreateBounded<WriteOp>(
        new BoundedChannelOptions(4096) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    readonly Task _writerLoop;

    public GameDatabase(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        _readConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = true,
        }.ToString();

        _writer = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        _writer.Open();
        Execute(_writer, """
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = FULL;
            PRAGMA busy_timeout = 5000;
            CREATE TABLE IF NOT EXISTS scores (
                name        TEXT    NOT NULL PRIMARY KEY,
                score       INTEGER NOT NULL,
                reached     INTEGER NOT NULL,
                unique_id   TEXT    NOT NULL,
                updated_utc TEXT    NOT NULL);
            CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (score DESC, reached ASC);
            CREATE TABLE IF NOT EXISTS referrals (
                id          TEXT    NOT NULL PRIMARY KEY,
                count       INTEGER NOT NULL DEFAULT 0,
                created_utc TEXT    NOT NULL);
            CREATE TABLE IF NOT EXISTS referral_credits (
                client      TEXT    NOT NULL,
                at_unix     INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS referral_credits_by_client ON referral_credits (client, at_unix);
            CREATE INDEX IF NOT EXISTS referral_credits_by_time ON referral_credits (at_unix);
            """);

        _writerLoop = Task.Factory.StartNew(WriterLoop, CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the writer connection inside a transaction; the task
    /// completes once that transaction is durably committed.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<WriteScope, T> work)
    {
        var op = new WriteOp<T>(work);
        await _queue.Writer.WriteAsync(op).ConfigureAwait(false);
        return await op.Done.ConfigureAwait(false);
    }

    /// <summary>Runs a read on a pooled read-only connection.</summary>
    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = new SqliteConnection(_readConnectionString);
        connection.Open();
        return work(connection);
    }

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
        SqliteTransaction transaction;
        try
        {
            transaction = _writer.BeginTransaction();
        }
        catch (Exception e)
        {
            foreach (var op in batch)
                op.Fail(e);
            return;
        }

        using (transaction)
        {
            // Each write gets its own savepoint, so one that fails is undone alone and the
            // others in the batch still commit.
            foreach (var op in batch)
            {
                transaction.Save("op");
                try
                {
                    op.Run(new WriteScope(_writer, transaction));
                    transaction.Release("op");
                }
                catch (Exception e)
                {
                    transaction.Rollback("op");
                    transaction.Release("op");
                    op.Fail(e);
                }
            }

            try
            {
                transaction.Commit();
            }
            catch (Exception e)
            {
                foreach (var op in batch)
                    op.Fail(e);
                return;
            }
        }

        foreach (var op in batch)
            op.Complete();
    }

    internal static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writerLoop.ConfigureAwait(false);
        _writer.Dispose();
        SqliteConnection.ClearAllPools();
    }

    abstract class WriteOp
    {
        public abstract void Run(WriteScope scope);
        public abstract void Complete();
        public abstract void Fail(Exception error);
    }

    sealed class WriteOp<T>(Func<WriteScope, T> work) : WriteOp
    {
        readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T? _result;
        bool _failed;

        public Task<T> Done => _done.Task;

        public override void Run(WriteScope scope) => _result = work(scope);

        public override void Complete()
        {
            if (!_failed)
                _done.TrySetResult(_result!);
        }

        public override void Fail(Exception error)
        {
            _failed = true;
            _done.TrySetException(error);
        }
    }
}

/// <summary>The writer connection and its open transaction, handed to one queued write.</summary>
public readonly struct WriteScope(SqliteConnection connection, SqliteTransaction transaction)
{
    public SqliteCommand Command(string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }
}
