/*
 * Checks the pickers that step a stored selection (character, trail, stage, difficulty, mode) and
 * two components that show one. A stepping case puts a number in the world's preferences or leaves
 * the key unset, calls a picker's next or previous method directly, and reads back what it stored.
 * No frame is stepped in those cases, so a press has to take effect at once. The two tests at the
 * end do step the world, because the name display and the platform switch pick up a changed
 * preference only as frames run.
 */
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Selection;

namespace Brackenleap.Game.Tests.Selection;

/// <summary>The pickers' stepping rules, from a stored value (or none) to what the next press stores.</summary>
public sealed class PickerTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so a choice stored by one row
    /// is not there for the next.
    /// </summary>
    private readonly World _world = new();

    private T Picker<T>() where T : Component, new() => _world.CreateObject(typeof(T).Name).AddComponent<T>();

    /// <summary>
    /// A null leaves the key as it is: unset in a fresh world, or holding what an earlier press
    /// stored. The fallback of -99 is no expected result, so a press that stores nothing on an
    /// unset key fails instead of passing as 0.
    /// </summary>
    private int Step(string key, int? stored, Action press)
    {
        if (stored is { } s) _world.Preferences.SetInt(key, s);
        press();
        return _world.Preferences.GetInt(key, -99);
    }

    /// <summary>
    /// Characters run from 1 to 3 and wrap. With nothing stored, next acts as from 1 and gives 2,
    /// while previous acts as from 2 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(null, true, 2)]
    [InlineData(1, true, 2)]
    [InlineData(3, true, 1)] // Chubs → Pinky
    [InlineData(0, true, 1)]
    [InlineData(7, true, 7)] // not a character: left alone
    [InlineData(null, false, 1)] // the previous button reads a default of 2
    [InlineData(1, false, 3)] // Pinky → Chubs
    [InlineData(4, false, 3)]
    public void Character_picker(int? stored, bool next, int expected)
    {
        var picker = Picker<SelectCharacter>();
        Assert.Equal(expected, Step(PreferenceKeys.SelectedCharacter, stored, next ? picker.nextCharacter2 : picker.previousCharacter2));
    }

    /// <summary>
    /// No unlock key is set, so only 0 and 4 can be landed on and either button swaps between them.
    /// </summary>
    [Theory]
    [InlineData(null, true, 0)] // fresh: the picker starts from Ghost, so next wraps to None
    [InlineData(null, false, 0)] // and previous finds 3, 2, 1 locked
    [InlineData(0, false, 4)] // None → Ghost
    [InlineData(0, true, 4)] // nothing unlocked between
    public void Trail_picker_with_every_trail_locked(int? stored, bool next, int expected)
    {
        var picker = Picker<TrailSelector>();
        Assert.Equal(expected, Step(PreferenceKeys.SelectedTrail, stored, next ? picker.nextTrail : picker.previousTrail));
    }

    [Fact]
    public void Trail_picker_skips_locked_trails_both_ways()
    {
        _world.Preferences.SetInt(PreferenceKeys.TricolorUnlocked, 1);
        var picker = Picker<TrailSelector>();
        var forward = new List<int>();
        _world.Preferences.SetInt(PreferenceKeys.SelectedTrail, 0);
        // Passing null keeps the stored value, so each press starts from the last one's result: 0
        // skips 1 and 2 to reach 3, then 4, then wraps to 0.
        for (var i = 0; i < 3; i++) forward.Add(Step(PreferenceKeys.SelectedTrail, null, picker.nextTrail));
        var back = new List<int>();
        _world.Preferences.SetInt(PreferenceKeys.SelectedTrail, 4);
        for (var i = 0; i < 2; i++) back.Add(Step(PreferenceKeys.SelectedTrail, null, picker.previousTrail));

        Assert.Equal([3, 4, 0], forward);
        Assert.Equal([3, 0], back);
    }

    [Fact]
    public void A_trail_or_stage_that_does_not_exist_is_refused_with_one_line()
    {
        // Capturing has to begin before the refused calls, or their error lines would not be in
        // the list compared below.
        using var log = GameLog.Capture();
        // The seeds are not 0 because the reads below fall back to 0; a lost key would otherwise
        // look like a kept choice.
        _world.Preferences.SetInt(PreferenceKeys.SelectedTrail, 2);
        _world.Preferences.SetInt(PreferenceKeys.SelectedBackground, 1);
        Picker<TrailSelector>().setSelectedTrail(9);
        Picker<BackgroundSelector>().setSelectedBg(-1);

        Assert.Equal(2, _world.Preferences.GetInt(PreferenceKeys.SelectedTrail, 0));
        Assert.Equal(1, _world.Preferences.GetInt(PreferenceKeys.SelectedBackground, 0));
        Assert.Equal(["There is no trail 9; the trail stays 2.", "There is no stage -1; the stage stays 1."], log.Errors);
    }

    /// <summary>
    /// Four stages, 0 to 3: next from 3 gives 0 and previous from 0 gives 3. An unset key steps
    /// forward as 0 does.
    /// </summary>
    [Theory]
    [InlineData(3, true, 0)]
    [InlineData(null, true, 1)]
    [InlineData(0, false, 3)]
    [InlineData(2, false, 1)]
    public void Stage_picker_wraps(int? stored, bool next, int expected)
    {
        var picker = Picker<BackgroundSelector>();
        Assert.Equal(expected, Step(PreferenceKeys.SelectedBackground, stored, next ? picker.nextBg : picker.previousBg));
    }

    /// <summary>
    /// An unset key gives next the result it has from 3, and previous the result it has from 1. A
    /// stored 5 goes to 1 forwards but to 4 backwards.
    /// </summary>
    [Theory]
    [InlineData(null, true, 1)] // fresh: the first next is Peaceful
    [InlineData(null, false, 3)] // and the first previous Ragdoll
    [InlineData(3, true, 1)]
    [InlineData(1, false, 3)]
    [InlineData(5, true, 1)]
    [InlineData(5, false, 4)]
    public void Difficulty_picker(int? stored, bool next, int expected)
    {
        var picker = Picker<DifficultySelector>();
        Assert.Equal(expected, Step(PreferenceKeys.SelectedDifficulty, stored, next ? picker.nextDifficulty : picker.previousDifficulty));
    }

    /// <summary>
    /// With two modes both buttons swap them; only an unset key tells them apart, next storing 1
    /// and previous 2.
    /// </summary>
    [Theory]
    [InlineData(null, true, 1)]
    [InlineData(null, false, 2)]
    [InlineData(1, true, 2)]
    [InlineData(2, true, 1)]
    [InlineData(1, false, 2)]
    public void Mode_picker(int? stored, bool next, int expected)
    {
        var picker = Picker<ModeSelector>();
        Assert.Equal(expected, Step(PreferenceKeys.SelectedMode, stored, next ? picker.nextMode : picker.previousMode));
    }

    [Fact]
    public void Name_displays_show_the_stored_choice_and_keep_their_text_for_a_number_that_names_nothing()
    {
        var obj = _world.CreateObject("Name");
        // The starting text differs from any difficulty name, so reading Normal proves the display
        // wrote it.
        var text = obj.AddComponent(new Engine.UI.Text { Value = "before" });
        obj.AddComponent<DisplaySelectedDifficultyText>();
        _world.Step(1f / 60f);
        Assert.Equal("Normal", text.Value); // nothing stored reads as Normal

        _world.Preferences.SetInt(PreferenceKeys.SelectedDifficulty, 1);
        _world.Step(1f / 60f);
        Assert.Equal("Peaceful", text.Value);

        _world.Preferences.SetInt(PreferenceKeys.SelectedDifficulty, 5);
        _world.Step(1f / 60f);
        Assert.Equal("Peaceful", text.Value);
    }

    [Fact]
    public void A_platform_takes_the_stage_look_at_start_and_again_only_when_the_stage_changes()
    {
        // The stage key is still unset here, which the platform shows as the cloud look; nextBg
        // later stores 1.
        var picker = Picker<BackgroundSelector>();
        var platform = _world.CreateObject("Platform");
        var cloud = platform.CreateChild("Cloud");
        var forest = platform.CreateChild("Forest");
        platform.AddComponent(new PlatformSwitcher { cloudPlatform = cloud, forestPlatform = forest });
        _world.Step(1f / 60f);
        Assert.Equal((true, false), (cloud.ActiveSelf, forest.ActiveSelf));

        // Someone else hides the look: nothing re-applies it every frame ...
        cloud.SetActive(false);
        _world.Step(1f / 60f);
        Assert.False(cloud.ActiveSelf);

        picker.nextBg(); // ... but a change of stage does: Jungle is ground-level
        _world.Step(1f / 60f);
        Assert.Equal((false, true), (cloud.ActiveSelf, forest.ActiveSelf));
    }
}
