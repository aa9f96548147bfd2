using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;

namespace Brackenleap.Platform;

/// <summary>
/// Our own rating prompt: given the number of app opens, it asks for a rating once the player
/// has opened the game <see cref="OpensBeforeAsking"/> times. "Rate" opens the game's store page
/// in the browser, "Later" asks again after <see cref="OpensBetweenReminders"/> more opens, and
/// "Never" (or having rated) stops it for good. Its card is any panel it is given.
/// </summary>
public sealed class RatingPrompt : Component
{
    public int OpensBeforeAsking = 5;
    public int OpensBetweenReminders = 5;

    /// <summary>Shown when the prompt asks; its buttons call <see cref="Rate"/>, <see cref="Later"/> and <see cref="Never"/>.</summary>
    public Action<bool>? showCard;

    public static string StorePage => "https://" + DataManager.StoreHost + "/store/apps/details?id=com.Quillmoor.Thistlehop";

    public static RatingPrompt? In(World world) => world.FindComponent<RatingPrompt>(includeInactive: true);

    public bool Asking { get; private set; }

    /// <summary>Decides whether to ask, from the number of app opens so far.</summary>
    public void Initialize(int opens)
    {
        var prefs = World.Preferences;
        if (prefs.GetInt(PreferenceKeys.IsAppRated, 0) == 1) return;
        var due = prefs.GetInt(PreferenceKeys.RemindRating, OpensBeforeAsking);
        if (opens < due) return;
        Asking = true;
        showCard?.Invoke(true);
    }

    public void Rate()
    {
        World.Preferences.SetInt(PreferenceKeys.IsAppRated, 1);
        DeviceServices.Of(World).OpenUrl(StorePage);
        Close();
    }

    public void Later()
    {
        var opens = World.Preferences.GetInt(PreferenceKeys.GameOpenCounter, 0);
        World.Preferences.SetInt(PreferenceKeys.RemindRating, opens + OpensBetweenReminders);
        Close();
    }

    public void Never()
    {
        World.Preferences.SetInt(PreferenceKeys.IsAppRated, 1);
        GameLog.Log("Rating prompt: never ask again.");
        Close();
    }

    private void Close()
    {
        Asking = false;
        showCard?.Invoke(false);
    }
}
