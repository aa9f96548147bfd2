using Brackenleap.Engine;

namespace Brackenleap.Core;

/// <summary>
/// The world that static lookups such as <c>DataManager.Instance</c> search and create in.
/// The app sets it once at start-up; the first singleton to wake sets it if nobody did. It is
/// held per logical flow (like the log captures), so tests running side by side, each with its
/// own world, never see each other's hub.
/// </summary>
public static class GameWorld
{
    private static readonly AsyncLocal<World?> current = new();

    public static World? Current
    {
        get => current.Value;
        set => current.Value = value;
    }
}
