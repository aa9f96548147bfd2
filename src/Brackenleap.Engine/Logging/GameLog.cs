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
    private static long written;
    private static bool toConsole = true;

    /// <summary>One switch for all logging; set once at start-up (--no-log).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Whether lines also go to standard output (off in summary runs, whose output is one JSON line).</summary>
    public static bool ToConsole
    {
        get
        {
            lock (gate)
                return toConsole;
        }
    }

    /// <summary>Path of the open log file, or null when lines go nowhere but the console and sinks.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Whether a logged line also reaches the console, so a caller need not print it again.</summary>
    public static bool EchoesToConsole => Enabled && toConsole;

    public static void Log(string? message) => Write(LogLevel.Ordinary, message);

    public static void LogError(string? message) => Write(LogLevel.Error, message);

    /// <summary>Size at which the log file is moved to its ".1" name and started afresh.</summary>
    public static long RotateBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// Chooses the outputs. The previous session's file is kept under the ".1" name, so a player can
    /// attach both to a report, and this session's file is started afresh; every line is flushed as
    /// it is written, so a crash loses nothing already logged. A file that cannot be opened or
    /// written (a full disk, a read-only folder) is reported once on the console and logging goes
    /// on without it: the log must never stop the game.
    /// </summary>
    public static void Configure(string? filePath, bool toConsole)
    {
        string? failure;
        lock (gate)
        {
            CloseFileLocked();
            GameLog.toConsole = toConsole;
            if (filePath is null)
                return;
            FilePath = filePath;
            failure = OpenFileLocked();
        }
        ReportFileFailure(failure);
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
        string? failure = null;
        lock (gate)
        {
            if (toConsole)
                WriteConsoleLocked(line);
            if (file is not null)
                failure = WriteFileLocked(line);
            foreach (var sink in sinks)
                sink(level, line);
        }
        ReportFileFailure(failure);
    }

    // Once the file is dropped the report cannot reach it again, so it is said once; when the
    // console is kept quiet (a summary run) it still reaches standard error.
    private static void ReportFileFailure(string? failure)
    {
        if (failure is null)
            return;
        bool quiet;
        lock (gate)
            quiet = !toConsole;
        LogError(failure);
        if (quiet)
        {
            try
            {
                Console.Error.WriteLine(failure);
            }
            catch (IOException)
            {
            }
        }
    }

    // A console whose reader went away must not take the game down with it.
    private static void WriteConsoleLocked(string line)
    {
        try
        {
            Console.Out.WriteLine(line);
        }
        catch (IOException)
        {
        }
    }

    private static string? WriteFileLocked(string line)
    {
        try
        {
            file!.WriteLine(line);
            written += Encoding.UTF8.GetByteCount(line) + 1;
            if (written < RotateBytes)
                return null;
            CloseWriterLocked();
            return OpenFileLocked();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DropFileLocked($"The log file \"{FilePath}\" cannot be written ({e.Message}); the game goes on without it.");
        }
    }

    private static string? OpenFileLocked()
    {
        var path = FilePath!;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            // Only a regular file is rotated; a device such as /dev/null or /dev/full is written as it is.
            if (File.Exists(path) && !File.GetAttributes(path).HasFlag(FileAttributes.Device)
                && new FileInfo(path).Length > 0)
                File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            written = 0;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return DropFileLocked($"Cannot write the log file \"{path}\": {e.Message}");
        }
    }

    private static string DropFileLocked(string reason)
    {
        CloseWriterLocked();
        FilePath = null;
        return reason;
    }

    private static void CloseFileLocked()
    {
        CloseWriterLocked();
        FilePath = null;
    }

    // Disposing flushes what is buffered, which fails again on a full disk; the lines are lost either way.
    private static void CloseWriterLocked()
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        file = null;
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
