namespace Brackenleap.Progression;

/// <summary>
/// Writes a best-score file on a thread of its own, so the frame that sets a new best neither
/// touches the disk nor makes garbage: <see cref="Hand"/> only stores the path, class and score
/// in fields and wakes the writer. Hand-overs made while a write is under way are not queued;
/// the next write takes the newest, so the file ends with the last score handed over. Each write
/// goes through <see cref="ScoreRecordFile.WriteFile(string, string, int)"/>: the same
/// record, written beside the file and moved over it.
///
/// The writer never logs (its thread has no player's flow to report to): the outcome of a failed
/// write waits in <see cref="TakeFailure"/> for the frame thread.
/// </summary>
public sealed class BestScoreWriter : IDisposable
{
    /// <summary>How long a flush waits for the disk (quit, a keeper removed, a read of the file).</summary>
    public static readonly TimeSpan FlushWaitLimit = TimeSpan.FromSeconds(5);

    private readonly Lock _pendingGate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly object _doneGate = new();
    private readonly Thread _thread;

    // The newest hand-over, under _pendingGate.
    private string? _path, _className;
    private int _score;
    private long _handedOver;
    private bool _stopping;

    // Written by the writer thread under _doneGate.
    private long _finished;
    private Failure? _failure;

    public BestScoreWriter()
    {
        // A small stack: the thread only encodes a record of a few dozen bytes and moves a file.
        _thread = new Thread(Run, 256 * 1024) { IsBackground = true, Name = "Best-score writer" };
        // Not started with the caller's context: a test's log capture must not follow it here.
        _thread.UnsafeStart();
    }

    /// <summary>True while something handed over is not yet written (or reported failed).</summary>
    public bool HasPending => Volatile.Read(ref _finished) < Volatile.Read(ref _handedOver);

    /// <summary>Hands a score over to be written; never waits on the disk and allocates nothing.</summary>
    public void Hand(string path, string className, int score)
    {
        lock (_pendingGate)
        {
            ObjectDisposedException.ThrowIf(_stopping, this);
            _path = path;
            _className = className;
            _score = score;
            _handedOver++;
        }
        _wake.Release();
    }

    /// <summary>
    /// Waits until everything handed over so far is written or has failed; false when
    /// <paramref name="limit"/> ran out first (the write goes on).
    /// </summary>
    public bool Flush(TimeSpan limit)
    {
        long ticket = Volatile.Read(ref _handedOver);
        if (Volatile.Read(ref _finished) >= ticket) return true;
        long giveUp = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (_doneGate)
        {
            while (_finished < ticket)
            {
                long left = giveUp - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_doneGate, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    /// <summary>A write that did not reach the disk: the file it was for and why.</summary>
    public sealed record Failure(string Path, string Problem);

    /// <summary>The last write that failed, taken once; null when none failed since the last call.</summary>
    public Failure? TakeFailure() => Interlocked.Exchange(ref _failure, null);

    /// <summary>Lets the writer finish what it was handed (within <see cref="FlushWaitLimit"/>), then ends its thread.</summary>
    public void Dispose()
    {
        lock (_pendingGate)
        {
            if (_stopping) return;
            _stopping = true;
        }
        _wake.Release();
        _thread.Join(FlushWaitLimit);
    }

    private void Run()
    {
        while (true)
        {
            _wake.Wait();
            string path, className;
            int score;
            long ticket;
            lock (_pendingGate)
            {
                ticket = _handedOver;
                if (ticket == Volatile.Read(ref _finished))
                {
                    // Woken by a hand-over an earlier write already took, or told to stop.
                    if (_stopping) return;
                    continue;
                }
                (path, className, score) = (_path!, _className!, _score);
            }
            string? problem = Write(path, className, score);
            lock (_doneGate)
            {
                if (problem is not null) _failure = new Failure(path, problem);
                Volatile.Write(ref _finished, ticket);
                Monitor.PulseAll(_doneGate);
            }
        }
    }

    // Off the frame thread: what the write allocates is nobody's frame.
    private static string? Write(string path, string className, int score)
    {
        try
        {
            return ScoreRecordFile.WriteFile(path, className, score);
        }
        catch (Exception e)
        {
            // Whatever goes wrong (a path the system refuses outright), this thread goes on for the next score.
            return e.Message;
        }
    }
}
