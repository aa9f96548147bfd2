using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Selection;

/// <summary>
/// A picker that cycles a stored choice through 1 … count: next after the last is 1, previous
/// before the first is the last, and a stored 0 (never chosen) steps to 1 or to the last.
/// </summary>
public abstract class CyclingSelector : Component
{
    protected abstract string Key { get; }
    protected abstract int Count { get; }

    protected void Step(bool forward, string logPrefix)
    {
        var value = World.Preferences.GetInt(Key, 0);
        var n = forward ? (value + 1 < Count + 1 ? value + 1 : 1) : (value - 1 > 0 ? value - 1 : Count);
        GameLog.Log(logPrefix + n);
        World.Preferences.SetInt(Key, n);
    }

    protected void Set(int value) => World.Preferences.SetInt(Key, value);
}

/// <summary>The difficulty picker: Peaceful (1), Normal (2), Ragdoll (3).</summary>
public sealed class DifficultySelector : CyclingSelector
{
    public int difficultyCount = 3;

    protected override string Key => PreferenceKeys.SelectedDifficulty;
    protected override int Count => difficultyCount;

    public void nextDifficulty() => Step(forward: true, "next selectedDifficulty");

    public void previousDifficulty() => Step(forward: false, "previous selectedDifficulty ");

    public void setSelectedDiffuculty(int selectedDifficulty) => Set(selectedDifficulty);
}

/// <summary>The picture mode picker: Classic (1) or Neon (2); the run's camera filter reads it.</summary>
public sealed class ModeSelector : CyclingSelector
{
    public int modeCount = 2;

    protected override string Key => PreferenceKeys.SelectedMode;
    protected override int Count => modeCount;

    public void nextMode() => Step(forward: true, "next mode");

    public void previousMode() => Step(forward: false, "previous selectedMode ");

    public void setSelectedMode(int selectedMode) => Set(selectedMode);
}
