using System.Diagnostics;
using System.Text.Json;

namespace Brackenleap.RunBench;

/// <summary>
/// Whole-process start to the first frame of the shipped build: the game is published as it
/// ships (Release, ReadyToRun) into a folder of this bench, then started for one frame several
/// times. The game itself reports "firstFrameMs" (from its process start to the end of its first
/// frame) in its summary line. The first start of each series runs on an empty art cache (cold);
/// the later ones find the cache the first one wrote (warm). The GL driver keeps a shader cache of
/// its own, in the same user cache folder unless told otherwise; it gets a folder of the probe's,
/// kept for all the starts and filled by one unmeasured start first, so "cold" is the game's art
/// cache alone, not a driver that has never compiled raylib's shaders. The game's "startupMarks" (runtime up,
/// store open, art ready, scene built, window open...) give the warm starts' medians of where the
/// time went.
/// </summary>
internal static class StartupProbe
{
    public sealed record Result(string Build, List<double> ColdMs, List<double> WarmMs, List<(string Mark, double MedianMs)> WarmMarks)
    {
        public double WarmMedianMs => WarmMs.Count == 0 ? double.NaN : Report.Pct(WarmMs, 0.5);
    }

    private const int Series = 2;
    private const int WarmStartsPerSeries = 4;

    public static Result? Measure(bool window)
    {
        var root = FindRepoRoot();
        if (root is null)
        {
            Console.WriteLine("  start-up: the source tree was not found; not measured");
            return null;
        }
        var publishDir = Path.Combine(AppContext.BaseDirectory, "published-game");
        var publish = Run("dotnet", ["publish", Path.Combine(root, "src", "Brackenleap", "Brackenleap.csproj"), "-c", "Release", "-o", publishDir, "--nologo", "-v", "q"], null, null, out var publishOut);
        var exe = Path.Combine(publishDir, OperatingSystem.IsWindows() ? "Brackenleap.exe" : "Brackenleap");
        if (publish != 0 || !File.Exists(exe))
        {
            Console.WriteLine($"  start-up: publishing the game failed (exit {publish}); not measured\n{publishOut}");
            return null;
        }
        var readyToRun = File.ReadAllText(Path.Combine(root, "src", "Brackenleap", "Brackenleap.csproj")).Contains("<PublishReadyToRun>true", StringComparison.Ordinal);

        var cold = new List<double>();
        var warm = new List<double>();
        var marks = new List<(string, List<double>)>();
        var driverCache = Directory.CreateTempSubdirectory("runbench-gl-").FullName;
        try
        {
            return Measure(exe, window, driverCache, readyToRun, cold, warm, marks);
        }
        finally
        {
            Directory.Delete(driverCache, recursive: true);
        }
    }

    private static Result? Measure(string exe, bool window, string driverCache, bool readyToRun, List<double> cold, List<double> warm, List<(string, List<double>)> marks)
    {
        if (window)
        {
            var primingCache = Directory.CreateTempSubdirectory("runbench-cache-").FullName;
            var primingData = Directory.CreateTempSubdirectory("runbench-start-").FullName;
            Run(exe, ["--frames", "1", "--no-log", "--data-dir", primingData, "--width", "540", "--height", "960"], primingCache, driverCache, out _);
            Directory.Delete(primingCache, recursive: true);
            Directory.Delete(primingData, recursive: true);
        }
        for (var series = 0; series < Series; series++)
        {
            var cache = Directory.CreateTempSubdirectory("runbench-cache-").FullName;
            for (var start = 0; start <= WarmStartsPerSeries; start++)
            {
                var data = Directory.CreateTempSubdirectory("runbench-start-").FullName;
                string[] gameArgs = window
                    ? ["--frames", "1", "--summary", "--no-log", "--data-dir", data, "--width", "540", "--height", "960"]
                    : ["--frames", "1", "--summary", "--no-log", "--data-dir", data, "--headless"];
                var exit = Run(exe, gameArgs, cache, driverCache, out var output);
                Directory.Delete(data, recursive: true);
                if (exit != 0 || Summary(output) is not { } summary || !summary.TryGetProperty("firstFrameMs", out var first))
                {
                    Console.WriteLine($"  start-up: the game exited {exit} without a first-frame figure:\n{output}");
                    return null;
                }
                (start == 0 ? cold : warm).Add(first.GetDouble());
                if (start > 0 && summary.TryGetProperty("startupMarks", out var marked))
                    foreach (var mark in marked.EnumerateObject())
                    {
                        var i = marks.FindIndex(m => m.Item1 == mark.Name);
                        if (i < 0) marks.Add((mark.Name, [mark.Value.GetDouble()]));
                        else marks[i].Item2.Add(mark.Value.GetDouble());
                    }
            }
            Directory.Delete(cache, recursive: true);
        }
        var medians = marks.Select(m => (m.Item1, Report.Pct(m.Item2, 0.5))).OrderBy(m => m.Item2).ToList();
        return new Result(readyToRun ? "ReadyToRun" : "JIT only", cold, warm, medians);
    }

    private static JsonElement? Summary(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith('{')) continue;
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.TryGetProperty("firstFrameMs", out _)) return doc.RootElement.Clone();
        }
        return null;
    }

    internal static int Run(string file, string[] arguments, string? cacheDir, string? driverCacheDir, out string output)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        // The art cache goes where the game is told, never into the user's own cache.
        if (cacheDir is not null) info.Environment["XDG_CACHE_HOME"] = cacheDir;
        if (driverCacheDir is not null) info.Environment["MESA_SHADER_CACHE_DIR"] = driverCacheDir;
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output += stderr.Result;
        return p.ExitCode;
    }

    internal static string? FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brackenleap.sln"))) return dir.FullName;
        return null;
    }
}
