using Brackenleap.Engine;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Menus;

/// <summary>Switches the whole game log off from the first scene of a release build.</summary>
public sealed class DisableLogging : Component
{
    public bool disableLoggingOnRelease = true;

    protected override void Start()
    {
        if (disableLoggingOnRelease) GameLog.Enabled = false;
    }
}
