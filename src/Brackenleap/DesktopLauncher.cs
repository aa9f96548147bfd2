using Brackenleap.Engine;

namespace Brackenleap.App;

/// <summary>Runs the game in a desktop window.</summary>
internal static class DesktopLauncher
{
    public static int Run(World world, AppOptions options)
    {
        Console.Error.WriteLine("Brackenleap: the desktop window is not available in this build; use --headless.");
        return 0;
    }
}
