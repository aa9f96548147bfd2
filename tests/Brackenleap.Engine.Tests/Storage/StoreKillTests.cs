using System.Diagnostics;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Storage;

namespace Brackenleap.Engine.Tests.Storage;

/// <summary>
/// A child process writes as fast as a game could and is killed without warning; the store must
/// reopen intact, hold every write the child made well over a second before the kill, and hold
/// each flush whole (all keys of a round agree).
/// </summary>
public class StoreKillTests
{
    private const int KeysPerRound = 300;

    // Writes are promised to disk within about a second; the margin covers the child's frame and
    // the commit itself on a busy machine.
    private const double OlderThanSeconds = 1.5;

    [Fact]
    public void AKilledWriterLeavesAnIntactStoreWithEveryWriteOlderThanASecond()
    {
        using var dir = new TempDir();
        string path = dir.File(PreferenceStore.DefaultFileName);
        int stored = 0;
        // Several kills at different points of the flush cycle, each run resuming from the last.
        foreach (double runFor in new[] { 2.6, 3.05, 3.5 })
        {
            var run = RunAndKill(path, runFor);
            Assert.Equal(stored, run.StartedFrom);

            using var capture = GameLog.Capture();
            using (var store = new PreferenceStore(path))
            {
                Assert.Empty(capture.Errors);
                stored = store.GetInt("round", -1);
                Assert.True(stored >= run.MustHave,
                    $"reopened round {stored}, but round {run.MustHave} was written more than {OlderThanSeconds} s before the kill");
                // The child may have committed the round it was about to report.
                Assert.InRange(stored, run.MustHave, run.LastReported + 1);
                for (int k = 0; k < KeysPerRound; k++)
                {
                    string key = "k" + k;
                    string actual = (k % 3) switch
                    {
                        0 => store.GetInt(key, -1).ToString(),
                        1 => store.GetFloat(key, -1f).ToString(),
                        _ => store.GetString(key, "-1"),
                    };
                    Assert.Equal(stored.ToString(), actual);
                }
            }
            Assert.Equal("ok", IntegrityCheck(path));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        }
    }

    private sealed record Run(int StartedFrom, int MustHave, int LastReported);

    private static Run RunAndKill(string path, double runForSeconds)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        Assert.True(File.Exists(writer), "the StoreWriter helper is built next to the tests");
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(path);
        info.ArgumentList.Add(KeysPerRound.ToString());

        var clock = Stopwatch.StartNew();
        var reports = new List<(double At, int Round)>();
        int startedFrom = -1;
        using var started = new ManualResetEventSlim();
        using var child = Process.Start(info)!;
        string errors = "";
        var errorReader = new Thread(() => errors = child.StandardError.ReadToEnd()) { IsBackground = true };
        // A dedicated thread stamps each report as it arrives; a late stamp only makes the check
        // weaker, never wrong.
        var reader = new Thread(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                double at = clock.Elapsed.TotalSeconds;
                if (line.StartsWith("start ", StringComparison.Ordinal))
                {
                    startedFrom = int.Parse(line[6..]);
                    started.Set();
                }
                else
                {
                    lock (reports)
                        reports.Add((at, int.Parse(line)));
                }
            }
        }) { IsBackground = true };
        errorReader.Start();
        reader.Start();
        try
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the writer started");
            double startAt = clock.Elapsed.TotalSeconds;
            while (clock.Elapsed.TotalSeconds - startAt < runForSeconds && !child.HasExited)
                Thread.Sleep(10);
            Assert.False(child.HasExited, "the writer was still writing when killed: " + errors);
        }
        finally
        {
            if (!child.HasExited)
                child.Kill(); // SIGKILL on Unix: no chance to flush or close
        }
        double killedAt = clock.Elapsed.TotalSeconds;
        child.WaitForExit();
        reader.Join();
        errorReader.Join();
        Assert.Equal("", errors);

        lock (reports)
        {
            Assert.NotEmpty(reports);
            int mustHave = reports.Where(r => r.At <= killedAt - OlderThanSeconds).Select(r => r.Round).DefaultIfEmpty(startedFrom).Max();
            // The check is only meaningful if the child ran well past the margin.
            Assert.True(mustHave > startedFrom, "the writer reported rounds before the margin");
            return new Run(startedFrom, mustHave, reports[^1].Round);
        }
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;
        return "dotnet";
    }

    private static string IntegrityCheck(string path)
    {
        using var conn = PreferenceStoreTests.OpenRaw(path);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return (string)cmd.ExecuteScalar()!;
    }
}
