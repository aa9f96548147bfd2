/*
 * Gathers the progression's state from the preferences, the hub and the packaged tables, and
 * writes it into the world's Figures under fixed keys. A repeated Report overwrites the same
 * entries.
 */
using System.Globalization;
using Brackenleap.Core;
using Brackenleap.Engine;

namespace Brackenleap.Progression;

/// <summary>The progression's figures for the summary line, read once at exit.</summary>
public static class ProgressionFigures
{
    public static void Report(World world)
    {
        var prefs = world.Preferences;
        var hub = DataManager.InstanceIn(world);
        var days = ProgressionTables.Packaged.CalendarDays.Count;
        var figures = world.Figures;
        // DebugTime counts hours added to the clock, so 24 judges the daily reward as of this time
        // tomorrow. The day count is 0 when the calendar table could not be read.
        figures["dailyAvailable"] = DailyRewards.Evaluate(prefs.GetString(PreferenceKeys.LastRewardTime, ""), prefs.GetInt(PreferenceKeys.LastReward, 0),
            GameClock.Of(world).Now + TimeSpan.FromHours(prefs.GetInt(PreferenceKeys.DebugTime, 0)), days).Available;
        figures["flowerBalance"] = prefs.GetInt(PreferenceKeys.FlowerCount, 0);
        figures["objective1"] = Progress(hub.ObjectiveCount(1), prefs.GetInt(PreferenceKeys.Objective1Amount, 0));
        figures["objective2"] = Progress(hub.ObjectiveCount(2), prefs.GetInt(PreferenceKeys.Objective2Amount, 0));
        figures["speedTier"] = hub.speedTierReached;
        // What the run's platforms grew with; before any run, what they would grow with now.
        figures["flowerSpawnChance"] = hub.flowerSpawnChance > 0f
            ? hub.flowerSpawnChance
            : Pickups.GrowFlowersRandomly.ChanceFor(hub.DoubleFlowersEnabled, hub.isGroundLevel);
    }

    /// <summary>
    /// Text, not a division, so an amount that was never stored is harmless: 3 of 10 gives "3/10",
    /// 3 of none "3/0".
    /// </summary>
    private static string Progress(int count, int amount) =>
        count.ToString(CultureInfo.InvariantCulture) + "/" + amount.ToString(CultureInfo.InvariantCulture);
}
