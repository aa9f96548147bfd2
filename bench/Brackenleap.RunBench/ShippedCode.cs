using System.Diagnostics;
using System.Reflection.PortableExecutable;

namespace Brackenleap.RunBench;

/// <summary>
/// The play is measured on the code a player runs. The game ships compiled ahead of time
/// (ReadyToRun, see src/Brackenleap/Brackenleap.csproj); a plain build of this bench runs the same
/// assemblies as IL, so the first minutes of a process run the runtime's quick unoptimised code and
/// compile in the middle of frames, which the shipped game does not. So the bench publishes itself
/// the way the game is published and runs that copy, unless told <c>--jit</c>. What was measured is
/// read from the game's assemblies themselves, not assumed.
/// </summary>
internal static class ShippedCode
{
    private const string PublishedMarker = "BRACKENLEAP_RUNBENCH_PUBLISHED";
    private static readonly string[] GameAssemblies = ["Brackenleap.Engine", "Brackenleap.Game", "Brackenleap.Desktop"];

    /// <summary>Runs the published copy with these arguments and gives its exit code; null when this process is to measure.</summary>
    public static int? RunPublished(string[] args)
    {
        if (args.Contains("--jit") || Environment.GetEnvironmentVariable(PublishedMarker) == "1") return null;
        var root = StartupProbe.FindRepoRoot();
        if (root is null)
        {
            Console.WriteLine("Run bench: the source tree was not found, so the bench cannot be published as the game ships; measuring this build");
            return null;
        }
        var publishDir = Path.Combine(AppContext.BaseDirectory, "published-bench");
        var project = Path.Combine(root, "bench", "Brackenleap.RunBench", "Brackenleap.RunBench.csproj");
        var rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        Console.WriteLine($"Run bench: publishing itself ReadyToRun ({rid}), as the game ships, into {publishDir}");
        var publish = StartupProbe.Run("dotnet", ["publish", project, "-c", "Release", "-r", rid, "--self-contained", "false", "-p:PublishReadyToRun=true",
            "-o", publishDir, "--nologo", "-v", "q"], null, null, out var output);
        var exe = Path.Combine(publishDir, OperatingSystem.IsWindows() ? "Brackenleap.RunBench.exe" : "Brackenleap.RunBench");
        if (publish != 0 || !File.Exists(exe))
        {
            Console.WriteLine($"Run bench: publishing failed (exit {publish}); measuring this build instead\n{output}");
            return null;
        }
        var info = new ProcessStartInfo(exe) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment[PublishedMarker] = "1";
        using var p = Process.Start(info)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>How the game's own assemblies in this process were compiled, e.g. "ReadyToRun, as the game ships", and how the runtime tiers them up.</summary>
    public static string Describe() => $"{Compiled()}; tiering: {Tiering()}";

    // The game's runtime settings (the repository's build props) decide how soon laying code reaches its final form.
    private static string Tiering()
    {
        // Settings reach the process as text, whatever their type in the runtime's settings file;
        // a DOTNET_ variable in the environment wins over the file.
        var pgoText = Environment.GetEnvironmentVariable("DOTNET_TieredPGO") ?? AppContext.GetData("System.Runtime.TieredPGO")?.ToString();
        var pgo = pgoText is not ("0" or "false" or "False");
        var delay = (Environment.GetEnvironmentVariable("DOTNET_TC_CallCountingDelayMs") ?? AppContext.GetData("System.Runtime.TieredCompilation.CallCountingDelayMs")?.ToString()) is { } d
            ? $"{d} ms" : "the runtime's default";
        return $"profile-guided {(pgo ? "on" : "off")}, call counting after {delay}";
    }

    private static string Compiled()
    {
        var kinds = GameAssemblies.Select(name => (Name: name, ReadyToRun: IsReadyToRun(Path.Combine(AppContext.BaseDirectory, name + ".dll")))).ToList();
        if (kinds.All(k => k.ReadyToRun)) return "ReadyToRun, as the game ships";
        if (kinds.All(k => !k.ReadyToRun)) return "JIT only, not as the game ships (--jit or a failed publish)";
        return "mixed, not as the game ships: " + string.Join(", ", kinds.Select(k => $"{k.Name} {(k.ReadyToRun ? "ReadyToRun" : "JIT")}"));
    }

    // A ReadyToRun image carries a managed native header beside its IL.
    private static bool IsReadyToRun(string path)
    {
        if (!File.Exists(path)) return false;
        using var pe = new PEReader(File.OpenRead(path));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }
}
