namespace Brackenleap.Engine.Logging;

/// <summary>Lines logged while a <see cref="GameLog.Capture"/> is open, for assertions in tests.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Line)> lines = [];
    private readonly Action<LogCapture?> restore;
    private bool disposed;

    internal LogCapture(LogCapture? outer, Action<LogCapture?> restore)
    {
        Outer = outer;
        this.restore = restore;
    }

    internal LogCapture? Outer { get; }

    public IReadOnlyList<(LogLevel Level, string Line)> Lines => lines;

    /// <summary>How many times exactly this line was logged at this level.</summary>
    public int Count(string line, LogLevel level = LogLevel.Ordinary) =>
        lines.Count(l => l.Level == level && l.Line == line);

    public IEnumerable<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);

    internal void Add(LogLevel level, string line)
    {
        lock (lines)
            lines.Add((level, line));
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        restore(Outer);
    }
}
