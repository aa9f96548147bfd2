/*
 * Checks where log lines go: file, console, sinks and captures. GameLog is static, so each test
 * configures it for itself, and the constructor and Dispose put a private console in place and
 * restore the shared state around it. File tests write under a temporary folder of their own and
 * compare whole texts, so order, line ends and missing or extra lines all count.
 */
using Brackenleap.Engine.Logging;

namespace Brackenleap.Engine.Tests.Logging;

// These tests switch the process-wide log and console, so nothing else may run beside them.
[CollectionDefinition(nameof(GameLogTests), DisableParallelization = true)]
public class GameLogCollection;

/// <summary>
/// Puts the class in the collection defined above; without this the ban on running in parallel
/// would not apply to it.
/// </summary>
[Collection(nameof(GameLogTests))]
public sealed class GameLogTests : IDisposable
{
    /// <summary>
    /// Only a path, unique to each test; nothing is created on disk here.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brackenleap-log-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this still gets the real console
    /// writer.
    /// </summary>
    private readonly TextWriter originalOut = Console.Out;
    /// <summary>
    /// A fixed line end keeps the expected console text the same on every platform.
    /// </summary>
    private readonly StringWriter console = new() { NewLine = "\n" };

    public GameLogTests()
    {
        Console.SetOut(console);
    }

    public void Dispose()
    {
        // Runs after failed tests too, so a test that stopped with logging off doesn't silence the
        // next one. The log is pointed away from the file before its folder is deleted.
        GameLog.Enabled = true;
        GameLog.Configure(null, toConsole: true);
        Console.SetOut(originalOut);
        try
        {
            // Throws for tests that never made the folder; DirectoryNotFoundException is an
            // IOException, so the catch covers that case as well.
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Both levels, outer spaces, an empty line and characters beyond ASCII: each would expose an
    /// output that trims, skips or re-encodes lines.
    /// </summary>
    private static readonly (LogLevel Level, string Line)[] Sample =
    [
        (LogLevel.Ordinary, "BugwwaitTimeLeft: 3"),
        (LogLevel.Error, "Player not found"),
        (LogLevel.Ordinary, "  padded, with trailing space "),
        (LogLevel.Ordinary, ""),
        (LogLevel.Error, "ünïcode ✿ 🌼"),
    ];

    private static void LogSample()
    {
        foreach (var (level, line) in Sample)
        {
            if (level == LogLevel.Error)
                GameLog.LogError(line);
            else
                GameLog.Log(line);
        }
    }

    [Fact]
    public void LinesReachEveryOutputExactlyAsGiven()
    {
        string file = Path.Combine(dir, "nested", "game.log");
        GameLog.Configure(file, toConsole: true);
        var sunk = new List<(LogLevel, string)>();
        using var capture = GameLog.Capture();
        // The sink is removed when this inner using ends, so the next line must reach the capture,
        // file and console but not sunk.
        using (GameLog.AddSink((level, line) => sunk.Add((level, line))))
            LogSample();
        GameLog.Log("after the sink was removed");
        GameLog.Close();

        string expectedText = string.Concat(Sample.Select(s => s.Line + "\n")) + "after the sink was removed\n";
        Assert.Equal(Sample, sunk);
        Assert.Equal(Sample.Append((LogLevel.Ordinary, "after the sink was removed")), capture.Lines);
        Assert.Equal(expectedText, File.ReadAllText(file));
        Assert.Equal(expectedText, console.ToString());
        // The same text is found once when asked for as an error and not at all without a level,
        // so a plain Count does not include errors.
        Assert.Equal(1, capture.Count("Player not found", LogLevel.Error));
        Assert.Equal(0, capture.Count("Player not found"));
    }

    [Fact]
    public void TheSwitchTurnsEveryOutputOff()
    {
        string file = Path.Combine(dir, "game.log");
        GameLog.Configure(file, toConsole: true);
        var sunk = new List<(LogLevel, string)>();
        using var capture = GameLog.Capture();
        using var sink = GameLog.AddSink((level, line) => sunk.Add((level, line)));

        GameLog.Enabled = false;
        LogSample();
        GameLog.Enabled = true;
        // Shows that the switch only silences: file, console, sink and capture are still attached,
        // and each holds this single line.
        GameLog.Log("on again");

        Assert.Equal([(LogLevel.Ordinary, "on again")], sunk);
        Assert.Equal("on again\n", File.ReadAllText(file));
        Assert.Equal("on again\n", console.ToString());
        Assert.Single(capture.Lines);
    }

    [Fact]
    public void EachRunStartsItsFileAfreshAndLinesAreOnDiskAtOnce()
    {
        string file = Path.Combine(dir, "game.log");
        GameLog.Configure(file, toConsole: false);
        GameLog.Log("first run");
        // Configuring the same path again stands for a second run: the earlier file moves to ".1"
        // and a new one is begun.
        GameLog.Configure(file, toConsole: false);
        GameLog.Log("second run");
        // Read while the log is still open, as after a crash.
        using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        // The reader has to share write access because the log still holds the file open for
        // writing.
        Assert.Equal("second run\n", reader.ReadToEnd());
        Assert.Equal("first run\n", File.ReadAllText(file + ".1"));
        Assert.Equal("", console.ToString());
    }

    [Fact]
    public void AFileThatFillsUpIsReportedOnceAndTheGameGoesOn()
    {
        if (!File.Exists("/dev/full"))
            return; // only where the system has a device that is always full
        // Opened before Configure so that a report made while opening the file would be caught
        // too.
        using var capture = GameLog.Capture();
        GameLog.Configure("/dev/full", toConsole: true);
        GameLog.Log("one");
        GameLog.Log("two");
        GameLog.LogError("three");

        // Three lines are logged to a device that refuses them, yet only one error names it.
        // FilePath is null afterwards, so the file has been given up while the other outputs go
        // on.
        Assert.Single(capture.Errors, e => e.Contains("/dev/full"));
        Assert.Null(GameLog.FilePath);
        Assert.Equal(["one", "two", "three"], capture.Lines.Select(l => l.Line).Where(l => !l.Contains("/dev/full")));
        Assert.Contains("two\n", console.ToString());
    }

    [Fact]
    public void ALongSessionRotatesItsFileBySize()
    {
        string file = Path.Combine(dir, "game.log");
        // The limit is static and would carry over to other tests, so it is put back in the
        // finally block even if logging throws.
        long before = GameLog.RotateBytes;
        GameLog.RotateBytes = 100;
        try
        {
            GameLog.Configure(file, toConsole: false);
            for (var i = 0; i < 30; i++)
                GameLog.Log($"line {i:00}"); // 8 bytes each: 13 lines fill the file
            GameLog.Close();
        }
        finally
        {
            GameLog.RotateBytes = before;
        }

        Assert.Equal(string.Concat(Enumerable.Range(26, 4).Select(i => $"line {i:00}\n")), File.ReadAllText(file));
        Assert.StartsWith("line 13\n", File.ReadAllText(file + ".1"));
        Assert.EndsWith("line 25\n", File.ReadAllText(file + ".1"));
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedIsReportedOnceAndLoggingGoesOn()
    {
        Directory.CreateDirectory(dir);
        using var capture = GameLog.Capture();
        // The folder was created above, so opening this path for writing must fail; the error has
        // to name it, and the next line must still reach capture and console.
        GameLog.Configure(dir, toConsole: true); // a folder, not a file
        GameLog.Log("still logging");

        Assert.Single(capture.Errors);
        Assert.Contains(dir, capture.Errors.Single());
        Assert.Null(GameLog.FilePath);
        Assert.Equal(1, capture.Count("still logging"));
        Assert.EndsWith("still logging\n", console.ToString());
    }

    [Fact]
    public void ACaptureSeesItsOwnFlowOnly()
    {
        using var outer = GameLog.Capture();
        var elsewhere = new Thread(() => GameLog.Log("from another test"));
        using (var inner = GameLog.Capture())
        {
            // Start would pass the current execution context on to the thread, and the captures
            // with it; UnsafeStart does not.
            elsewhere.UnsafeStart(); // no flow of our captures into the thread
            // Waits until the other line has been logged; otherwise the zero count below could
            // pass simply by being early.
            elsewhere.Join();
            GameLog.Log("mine");
            Assert.Equal(1, inner.Count("mine"));
            Assert.Equal(0, inner.Count("from another test"));
        }
        GameLog.Log("after inner");

        // The outer capture also gets "mine", logged while the inner one was open, and goes on
        // receiving after the inner one is disposed.
        Assert.Equal(["mine", "after inner"], outer.Lines.Select(l => l.Line));
    }
}
