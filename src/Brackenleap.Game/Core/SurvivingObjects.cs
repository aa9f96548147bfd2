using Brackenleap.Engine;

namespace Brackenleap.Core;

/// <summary>
/// The objects that live as long as the app: the game-state hub "DataManager" and the
/// "ReferralController" that carries the double-flowers rest timer, the daily notification and
/// the referral client. The app makes them once at start-up; the menu and the run scene ask
/// again, so a scene loaded on its own (a test, <c>--scene</c>) finds them too. Asking again
/// never makes a second copy.
/// </summary>
public static class SurvivingObjects
{
    public const string HubName = "DataManager";
    public const string ReferralControllerName = "ReferralController";

    public static void Ensure(World world)
    {
        GameWorld.Current ??= world;
        KeepHub(world);
        if (world.Find(ReferralControllerName, includeInactive: true) is { IsDestroyed: false }) return;

        var controller = world.CreateObject(ReferralControllerName);
        world.DontDestroyOnLoad(controller);
        AddReferralControllerParts(controller);
    }

    // Each part of the "ReferralController" is one line here.
    private static void AddReferralControllerParts(GameObject controller)
    {
        controller.AddComponent<Progression.DoubleFlowersCountDownTimer>();
        controller.AddComponent<Platform.Notifications.LocalNotificationService>();
        controller.AddComponent<Progression.MobileNotificationManager>();
        controller.AddComponent<Online.ReferralController>();
        controller.AddComponent<Online.DeferralDeepLinkDemo>(); // hears the install referrer once per app start
    }

    // The hub the scene already has (one made on demand, say) is kept and made to survive; else a new one.
    private static void KeepHub(World world)
    {
        var hub = world.FindComponent<DataManager>() is { IsDestroyed: false } found && !found.GameObject.IsDestroyed
            ? found
            : world.CreateObject(HubName).AddComponent(new DataManager { dontDestroy = true });
        hub.dontDestroy = true;
        world.DontDestroyOnLoad(hub.GameObject);
    }
}
