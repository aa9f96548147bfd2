using Brackenleap.Core;
using Brackenleap.Engine;

namespace Brackenleap.Ads;

/// <summary>A panel control that only hides the offer through the hub; it does not end the run, so the continue panel built here doesn't use it.</summary>
public sealed class ContinueScreenDataManagerButtons : Component
{
    public void giveUp() => DataManager.InstanceIn(World).hideContinueScreen();
}
