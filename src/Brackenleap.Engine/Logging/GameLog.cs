using System.Text;

namespace Brackenleap.Engine.Logging;

/// <summary>
/// The game's log: plain lines, written exactly as given (no timestamp, no prefix), at two levels.
/// Both levels go to standard output so ordinary and error lines keep their order in one stream,
/// and to the log file when one is configured. <see cref="Enabled"/> switches everything off,
/// sinks and captures included.
/// </summary>
public static class GameLog
{
    private static readonly Lock gate = new();
    private static readonly List<Action<LogLevel, string>> sinks = [];
    // Captures are tied to the logical flow that opened them, so tests running side by side
    // each see only their own lines.
    private static readonly AsyncLocal<LogCapture?> currentCapture = new();

    private static StreamWriter? file;
    private static bool toConsole = true;

    /// <summary>One switch for all logging; set once at start-up (--no-log).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Path of the open log file, or null when lines go nowhere but the console and sinks.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Whether a logged line also reaches the console, so a caller need not print it again.</summary>
    public static bool EchoesToConsole => Enabled && toConsole;

    public static void Log(string? message) => Write(LogLevel.Ordinary, message);

    public static void LogError(string? message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Chooses the outputs. The file is started afresh (it holds this run's lines only) and every
    /// line is flushed as it is written, so a crash loses nothing already logged. A file that
    /// cannot be opened is reported once on the console and logging goes on without it.
    /// </summary>
    public static void Configure(string? filePath, bool toConsole)
    {
        string? failure = null;
        lock (gate)
        {
            CloseFileLocked();
            GameLog.toConsole = toConsole;
            if (filePath is null)
                return;
            try
            {
                string? dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                var stream = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
                FilePath = filePath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                failure = $"Cannot write the log file \"{filePath}\": {e.Message}";
            }
        }
        if (failure is not null)
            LogError(failure);
    }

    /// <summary>Closes the log file (at quit); console output stays as configured.</summary>
    public static void Close()
    {
        lock (gate)
            CloseFileLocked();
    }

    /// <summary>Adds a listener for every line; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate)
            sinks.Add(sink);
        return new SinkHandle(sink);
    }

    /// <summary>
    /// Records the lines logged from the calling flow (this thread and the tasks it starts) until
    /// disposed. Captures nest; every open one records.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(currentCapture.Value, c => currentCapture.Value = c);
        currentCapture.Value = capture;
        return capture;
    }

    private static void Write(LogLevel level, string? message)
    {
        if (!Enabled)
            return;
        string line = message ?? "";
        for (var capture = currentCapture.Value; capture is not null; capture = capture.Outer)
            capture.Add(level, line);
        lock (gate)
        {
            if (toConsole)
                Console.Out.WriteLine(line);
            file?.WriteLine(line);
            foreach (var sink in sinks)
                sink(level, line);
        }
    }

    private static void CloseFileLocked()
    {
        file?.Dispose();
        file = null;
        FilePath = null;
    }

    private sealed class SinkHandle(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (gate)
                sinks.Remove(sink);
        }
    }
}
