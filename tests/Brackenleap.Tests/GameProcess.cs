using System.Diagnostics;

namespace Brackenleap.Tests;

/// <summary>The real executable, started as players and their desktops start it.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly Task<string> stdout;
    private readonly Task<string> stderr;

    private GameProcess(Process process)
    {
        this.process = process;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    public int Id => process.Id;

    /// <summary>One cache folder for the games this test run starts, never the user's own.</summary>
    public static readonly string TestCacheFolder = Directory.CreateTempSubdirectory("bl-test-cache-").FullName;

    /// <summary>The game built beside this test assembly's configuration (Debug or Release).</summary>
    public static string ExecutableDll()
    {
        var here = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(here);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Brackenleap.sln"))) dir = dir.Parent;
        Assert.True(dir is not null, $"No Brackenleap.sln above {here}");
        var configuration = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(dir!.FullName, "src", "Brackenleap", "bin", configuration, "net10.0", "Brackenleap.dll");
        Assert.True(File.Exists(dll), $"The game is not built: {dll} is missing.");
        return dll;
    }

    public static GameProcess Start(params string[] args) => StartWith(new Dictionary<string, string?>(), args);

    /// <summary>Starts the game with these environment variables changed (a null value removes one).</summary>
    public static GameProcess StartWith(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var info = new ProcessStartInfo(OperatingSystem.IsLinux() ? "env" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (OperatingSystem.IsLinux())
        {
            // A test run started in the background inherits SIGINT ignored, and the game keeps an
            // ignored signal ignored, as a program under nohup should; the game starts here as from
            // a terminal. env replaces itself with the game, so the process id stays the game's.
            info.ArgumentList.Add("--default-signal=INT,TERM,HUP");
            info.ArgumentList.Add("dotnet");
        }
        foreach (var (name, value) in environment)
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        info.ArgumentList.Add(ExecutableDll());
        foreach (var a in args) info.ArgumentList.Add(a);
        // The game keeps its painted art in the user's cache folder; tests keep theirs apart.
        info.Environment["XDG_CACHE_HOME"] = TestCacheFolder;
        return new GameProcess(Process.Start(info)!);
    }

    /// <summary>Runs the game to its end and returns its exit code and what it printed.</summary>
    public static (int Exit, string Output, string Errors) Run(params string[] args)
    {
        using var game = Start(args);
        return game.WaitForExit();
    }

    public (int Exit, string Output, string Errors) WaitForExit(int seconds = 120)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(true);
            Assert.Fail($"The game did not finish within {seconds} s.");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Sends a POSIX signal, as a terminal, a logout or the system's shutdown does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(true);
        process.Dispose();
    }
}
