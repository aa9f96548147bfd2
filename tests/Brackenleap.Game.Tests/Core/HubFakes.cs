/*
 * Provides the recording fakes and the small world that the hub tests run in. A test makes a
 * HubWorld, attaches fakes with Add, calls the hub, then reads the counters or names the fakes
 * collected. The fakes are components themselves, so they sit on world objects as the parts they
 * replace would.
 */
using Brackenleap.Core;
using Brackenleap.Engine;

namespace Brackenleap.Game.Tests.Core;

/// <summary>Stand-ins for the parts the hub forwards to; each records what it was asked.</summary>
internal sealed class FakeContinueScreen : Component, IContinueScreen
{
    public int Started;
    public void startContinueScreen() => Started++;
}

internal sealed class FakeDarkness : Component, IDarkness
{
    public int Moved;
    public void moveOffScreen() => Moved++;
}

internal sealed class FakeReferralController : Component, IDoubleFlowersTimer, INotificationManager
{
    public int TimerStarts;
    public int Notifications;
    public void startDoubleFlowersTimerRemote() => TimerStarts++;
    public void setDailyNotification() => Notifications++;
}

internal sealed class FakeObjectiveManager : Component, IObjectiveManager
{
    public int Draws;
    public void randomizeObjectives() => Draws++;
}

internal sealed class FakeShopMarkers : Component, IShopOwnedMarkers
{
    public int Refreshes;
    public void refreshButtons() => Refreshes++;
}

internal sealed class FakePopup : Component, IPopupAnimator
{
    public readonly List<string> Triggers = [];
    public void SetTrigger(string name) => Triggers.Add(name);
}

/// <summary>A fresh world made current for the test, with a hub in it.</summary>
internal sealed class HubWorld
{
    public HubWorld()
    {
        World = new World();
        // Instance resolves through the current world, so this has to come before the hub is asked
        // for.
        GameWorld.Current = World;
        Hub = DataManager.Instance;
    }

    public World World { get; }
    public DataManager Hub { get; }
    public Engine.Storage.PreferenceStore Prefs => World.Preferences;

    /// <summary>
    /// An object that already has the name is reused, so several fakes can share one.
    /// </summary>
    public T Add<T>(string objectName) where T : Component, new() =>
        (World.Find(objectName) ?? World.CreateObject(objectName)).AddComponent<T>();
}
