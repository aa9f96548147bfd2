namespace Brackenleap.Core;

/// <summary>Switches the app sets once at start-up, from its command line, before any scene is built.</summary>
public static class GameSettings
{
    /// <summary>The runner in a run scene jumps by itself.</summary>
    public static bool Autoplay { get; set; }
}
