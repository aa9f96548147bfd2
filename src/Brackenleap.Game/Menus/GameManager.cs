using System.Runtime.CompilerServices;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Platform;

namespace Brackenleap.Menus;

/// <summary>
/// Counts app opens for the rating prompt. It sits in the menu, but the menu is visited many
/// times per app start: only the first menu of an app start counts. A run that plays itself
/// (attract mode, --autoplay) counts nothing, since it must leave the player's data alone.
/// </summary>
public sealed class GameManager : Component
{
    private static readonly ConditionalWeakTable<World, object> Counted = new();

    public RatingPrompt? ratingPrompt;

    protected override void Start()
    {
        if (GameSettings.Autoplay || Counted.TryGetValue(World, out _)) return;
        Counted.Add(World, new object());
        var prefs = World.Preferences;
        var n = prefs.GetInt(PreferenceKeys.GameOpenCounter, 0) + 1;
        prefs.SetInt(PreferenceKeys.GameOpenCounter, n);
        ratingPrompt?.Initialize(n);
    }
}
