using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Selection;

/// <summary>Cycles a stored choice 1 … count; a stored 0 steps to 1 (next) or to count (previous).</summary>
internal static class Cycle
{
    public static int Next(int value, int count) => value + 1 < count + 1 ? value + 1 : 1;
    public static int Previous(int value, int count) => value - 1 > 0 ? value - 1 : count;
}

/// <summary>The difficulty picker: Peaceful (1), Normal (2), Ragdoll (3).</summary>
public sealed class DifficultySelector : Component
{
    public int difficultyCount = 3;

    public void nextDifficulty()
    {
        var n = Cycle.Next(World.Preferences.GetInt(PreferenceKeys.SelectedDifficulty, 0), difficultyCount);
        GameLog.Log("next selectedDifficulty" + n);
        World.Preferences.SetInt(PreferenceKeys.SelectedDifficulty, n);
    }

    public void previousDifficulty()
    {
        var n = Cycle.Previous(World.Preferences.GetInt(PreferenceKeys.SelectedDifficulty, 0), difficultyCount);
        GameLog.Log("previous selectedDifficulty " + n);
        World.Preferences.SetInt(PreferenceKeys.SelectedDifficulty, n);
    }

    public void setSelectedDiffuculty(int selectedDifficulty) => World.Preferences.SetInt(PreferenceKeys.SelectedDifficulty, selectedDifficulty);
}

/// <summary>The picture mode picker: Classic (1) or Neon (2); the run's camera filter reads it.</summary>
public sealed class ModeSelector : Component
{
    public int modeCount = 2;

    public void nextMode()
    {
        var n = Cycle.Next(World.Preferences.GetInt(PreferenceKeys.SelectedMode, 0), modeCount);
        GameLog.Log("next mode" + n);
        World.Preferences.SetInt(PreferenceKeys.SelectedMode, n);
    }

    public void previousMode()
    {
        var n = Cycle.Previous(World.Preferences.GetInt(PreferenceKeys.SelectedMode, 0), modeCount);
        GameLog.Log("previous selectedMode " + n);
        World.Preferences.SetInt(PreferenceKeys.SelectedMode, n);
    }

    public void setSelectedMode(int selectedMode) => World.Preferences.SetInt(PreferenceKeys.SelectedMode, selectedMode);
}
