using System.Runtime.InteropServices;

namespace Brackenleap.Engine.Storage;

/// <summary>Where the game keeps its preferences, score files and log.</summary>
public static class DataFolder
{
    public const string AppFolderName = "Brackenleap";

    /// <summary>
    /// The --data-dir folder when given, else the per-user data folder of this OS. The folder is
    /// created when missing; a folder that cannot be created throws (IOException or
    /// UnauthorizedAccessException) so start-up can report it and stop.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        string dir = Choose(overrideDir, Environment.GetEnvironmentVariable, CurrentPlatform(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        Directory.CreateDirectory(dir);
        return dir;
    }

    internal enum Platform { Linux, Windows, MacOS }

    internal static Platform CurrentPlatform() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? Platform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? Platform.MacOS
        : Platform.Linux;

    internal static string Choose(string? overrideDir, Func<string, string?> env, Platform platform,
        string home, string appData)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
            return Path.GetFullPath(overrideDir);
        switch (platform)
        {
            case Platform.Windows:
                return Path.Combine(appData, AppFolderName);
            case Platform.MacOS:
                return Path.Combine(home, "Library", "Application Support", AppFolderName);
            default:
                // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
                string? xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
                    return Path.Combine(xdg, AppFolderName);
                return Path.Combine(home, ".local", "share", AppFolderName);
        }
    }
}
