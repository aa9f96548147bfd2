/*
 * Plays the run scene with its real screens and checks who may stop and start the clock: the
 * tutorial, the pause screen, loss of focus, and the game over card. StartRun stores a best score
 * if given, registers the scenes and loads a run; the best score decides whether the tutorial
 * opens. The tests then press keys or buttons, step frames and read the time scale, the runner's
 * position and the panels. Frames keep passing while the time scale is 0, which is how panels ease
 * in a frozen game.
 */
using Brackenleap.Engine;
using Brackenleap.Game.Tests.Horizontal;
using Brackenleap.Engine.Input;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;
using Brackenleap.Menus;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Menus;

/// <summary>The run scene as a player gets it: its pause control, pause screen and first-run tutorial.</summary>
[Collection("Best-score file")] // the best-score keeper is one per app
public sealed class RunScreensTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Each test gets a data folder of its own, so a best score saved by one run cannot reach
    /// another test; Dispose deletes it.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-pause-");
    private readonly World _world;

    public RunScreensTests() => _world = new World(5) { PersistentDataPath = _dir.FullName };

    public void Dispose() => DataFolders.Delete(_dir);

    /// <summary>
    /// A null best leaves the preference unset, as on a new install. It has to be stored before the
    /// load, because the scene chooses between tutorial and play as it starts.
    /// </summary>
    private void StartRun(bool autoplay = false, float? best = null)
    {
        if (best is { } b) _world.Preferences.SetFloat("highscore", b);
        SceneCatalog.RegisterAll(_world);
        // An extra scene name on top of the catalog's, so that autoplay can be chosen, and so that
        // a restart shows up as a change of scene from Run to the catalog's own.
        _world.Scenes.Register("Run", w => RunScene.Build(w, autoplay));
        _world.Scenes.LoadNow("Run");
        Frames(2);
    }

    private void Frames(int n) => _world.Frames(n);

    private void Tap(Key key) => _world.Tap(key);

    private Button Control(string name) => _world.Find(name)!.GetComponent<Button>()!;
    private float RunnerX => _world.Find("Player")!.Transform.Position.X;
    private MenuPanel PauseScreen => _world.Find(RunScreensBuilder.PauseScreenName, includeInactive: true)!.GetComponent<MenuPanel>()!;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.7f)] // truncated to 0: still a first run
    public void A_first_run_waits_frozen_under_the_tutorial_until_three_nexts(float best)
    {
        StartRun(best: best);
        // Taken after the two frames of StartRun; the runner must be at exactly this X 120 frames
        // later.
        var start = RunnerX;
        Frames(120);

        Assert.Equal(0f, _world.Time.TimeScale);
        Assert.Equal(1, _world.Figures["tutorialShown"]);
        Assert.Equal(start, RunnerX);
        // Pausing under the tutorial would set the game going beneath it: the control is gone and Escape does nothing.
        Assert.False(_world.Find(RunScreensBuilder.PauseControlName, includeInactive: true)!.ActiveSelf);
        Tap(Key.Escape);
        Assert.Equal(0f, _world.Time.TimeScale);

        // The first two presses each hide a page and leave the game frozen; the third closes the
        // tutorial and lets the clock run.
        var tutorial = _world.FindComponent<ToggleTutorialPaused>()!;
        Control(TutorialPanelBuilder.NextName).Press();
        Assert.False(tutorial.pages[0].ActiveSelf);
        Control(TutorialPanelBuilder.NextName).Press();
        Assert.False(tutorial.pages[1].ActiveSelf);
        Assert.Equal(0f, _world.Time.TimeScale);
        Control(TutorialPanelBuilder.NextName).Press();
        Frames(60);

        Assert.Equal(1f, _world.Time.TimeScale);
        Assert.False(tutorial.HoldsGame);
        // Movement is checked as well as the time scale, so a runner that stays stuck after the
        // tutorial is caught.
        Assert.True(RunnerX > start + 3f, $"the runner is still at {RunnerX}");
        Assert.True(_world.Find(RunScreensBuilder.PauseControlName)!.ActiveInHierarchy);
    }

    [Fact]
    public void An_autoplay_run_never_opens_the_tutorial()
    {
        // No best score is stored, so this would count as a first run if a person were playing;
        // autoplay is what keeps the tutorial away.
        StartRun(autoplay: true);
        Frames(60);

        Assert.Equal(1f, _world.Time.TimeScale);
        Assert.Equal(0, _world.Figures["tutorialShown"]);
        Assert.False(_world.Find(TutorialPanelBuilder.PausedPanelName, includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void Escape_pauses_and_resumes_and_a_jump_pressed_while_paused_is_dropped()
    {
        // A best of 40 is past the first run, so the game starts moving without the tutorial.
        StartRun(best: 40f);
        Frames(60);
        var player = _world.FindComponent<Player>()!;

        Tap(Key.Escape);
        Assert.Equal(0f, _world.Time.TimeScale);
        Assert.True(PauseScreen.IsOpen);
        // The jump control is hidden during the pause and must be back after the screen has eased
        // out.
        Assert.False(_world.Find("JumpControl", includeInactive: true)!.ActiveSelf);
        var frozenAt = RunnerX;

        Tap(Key.Space);
        Frames(30);
        Assert.Equal(frozenAt, RunnerX);
        Assert.True(player.jumpBufferLeft > 0f); // the press was taken while frozen ...

        Control(RunScreensBuilder.ResumeName).Press();
        // One frame after the press is enough for the clock to run and the buffer to be empty; the
        // panel needs the further 30 to ease out and go inactive.
        Frames(1);
        Assert.Equal(1f, _world.Time.TimeScale);
        Assert.Equal(0f, player.jumpBufferLeft); // ... and forgotten on resume
        Assert.False(PauseScreen.IsOpen);
        Frames(30);
        Assert.False(PauseScreen.GameObject.ActiveSelf); // eased out, then out of the way
        Assert.True(_world.Find("JumpControl")!.ActiveSelf);
    }

    [Fact]
    public void The_pause_screen_restarts_or_goes_to_the_menu_at_normal_speed()
    {
        StartRun(best: 40f);
        Frames(30);
        Control(RunScreensBuilder.PauseControlName).Press();
        Frames(20);
        Control(RunScreensBuilder.RestartName).Press();
        Frames(1);
        // Compares scene, time scale and entry marker together: a restart that left the pause's
        // time scale of 0 behind would build a frozen run.
        Assert.Equal((SceneCatalog.GameHorizontal, 1f, 1), (_world.Scenes.ActiveScene, _world.Time.TimeScale, _world.Preferences.GetInt("Scene", 0)));

        Frames(30);
        // This is the pause control of the restarted run, so the screens are shown to work in the
        // catalog's scene too.
        Control(RunScreensBuilder.PauseControlName).Press();
        Frames(20);
        Control(RunScreensBuilder.MenuName).Press();
        Frames(1);
        Assert.Equal((SceneCatalog.Menu, 1f), (_world.Scenes.ActiveScene, _world.Time.TimeScale));
    }

    [Fact]
    public void Losing_focus_pauses_but_a_game_frozen_by_something_else_is_left_alone()
    {
        StartRun(best: 40f);
        Frames(30);
        // Losing focus opens the pause screen just as the key does, and getting it back leaves the
        // screen up until Resume is pressed.
        _world.SendApplicationFocus(false);
        Assert.Equal(0f, _world.Time.TimeScale);
        Assert.True(PauseScreen.IsOpen);
        _world.SendApplicationFocus(true);
        Assert.Equal(0f, _world.Time.TimeScale); // coming back does not start the game by itself
        Control(RunScreensBuilder.ResumeName).Press();

        // An ad card freezes the game the same way; the pause key must not set it going under the card.
        _world.Time.TimeScale = 0f;
        Tap(Key.Escape);
        Assert.Equal(0f, _world.Time.TimeScale);
        Assert.False(PauseScreen.IsOpen);
    }

    [Fact]
    public void Arrow_keys_and_enter_drive_the_pause_screen()
    {
        StartRun(best: 40f);
        Frames(30);
        // Opens the pause screen and gives it time to settle before the arrows are used.
        Tap(Key.Escape);
        Frames(15);

        Tap(Key.Down); // the first key shows the focus, on Resume
        var resume = Control(RunScreensBuilder.ResumeName);
        Assert.True(resume.Focused);
        Tap(Key.Down);
        Assert.True(Control(RunScreensBuilder.RestartName).Focused);
        Tap(Key.Up);
        Assert.True(resume.Focused);
        // Enter presses the focused Resume button, and the time scale is back to 1 without a
        // further frame.
        Tap(Key.Enter);
        Assert.Equal(1f, _world.Time.TimeScale);
    }

    [Fact]
    public void The_game_over_screen_answers_the_keyboard_and_the_pause_key_is_off_there()
    {
        StartRun(best: 40f);
        Frames(30);
        _world.FindComponent<GameOver>()!.OnGameOver(); // as the darkness calls it at the final death
        Frames(30); // the card comes in, and takes presses once it has settled
        Assert.False(_world.Find(RunScreensBuilder.PauseControlName, includeInactive: true)!.ActiveSelf);
        // With the card up the pause key must not open the pause screen over it.
        Tap(Key.Escape);
        Assert.False(PauseScreen.IsOpen);

        Tap(Key.Down); // shows the focus on the top button, Restart
        Assert.True(Control(GameOver.RestartButtonName).Focused);
        Tap(Key.Down);
        Assert.True(Control(GameOver.MenuButtonName).Focused);
        // Menu has the focus here, so landing in the menu scene shows that the card's second
        // button was pressed, not Restart.
        Tap(Key.Enter);
        Frames(1);
        Assert.Equal(SceneCatalog.Menu, _world.Scenes.ActiveScene);
    }
}
