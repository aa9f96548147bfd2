/*
 * Plays the climb and title scenes through ClimbFixture by pressing keys and stepping frames of
 * 0.02 s, then checks which scene is active and what was counted or saved. Most endings are forced
 * by lifting the darkness over the climber instead of waiting for it to rise. Loading a scene
 * makes the fixture replace its Scene or Title, so a test that needs the earlier one must keep its
 * own reference.
 */
using Brackenleap.Engine.Input;
using Brackenleap.Scenes;
using Brackenleap.Verical;

namespace Brackenleap.Game.Tests.Vertical;

/// <summary>The climb scenes as a player goes through them: the end of a climb, restarting, the way back, the title.</summary>
public sealed class ClimbSceneTests
{
    // The darkness gets the climber: it is moved up over the climber's head.
    private static void Catch(ClimbFixture climb)
    {
        climb.Darkness.Transform.Position = climb.Darkness.Transform.Position with { Y = climb.Player.Transform.Position.Y + 1f };
        // Thirty frames are 0.6 s, twice the time the burst needs.
        climb.Frames(30); // the head meets it, the climber bursts and is gone 0.3 s later
    }

    [Fact]
    public void Caught_the_climber_ends_the_climb_once_saves_the_best_and_shows_the_game_over_screen()
    {
        var climb = new ClimbFixture();
        // The score is set before the catch, because the end of the climb is when it is saved as
        // the best.
        climb.Scene.Hud.Score.SetScore(7);
        Catch(climb);
        var hud = climb.Scene.Hud;
        Assert.True(climb.Scene.Shaft.Climber.Object.IsDestroyed);
        Assert.True(hud.GameOver.gameOver);
        Assert.True(hud.GameOver.gameOverUI.All(o => o.ActiveSelf));
        Assert.True(hud.GameOver.controls.All(o => !o.ActiveSelf));
        Assert.Equal(1, climb.World.Figures["gameOvers"]);
        Assert.Equal(7, climb.World.Figures["bestSaved"]);
        Assert.Equal(7, climb.Scene.Keeper.Score);
        // Two more seconds pass to show that the end is counted once and not again on later
        // frames.
        climb.Frames(100);
        Assert.Equal(1, climb.World.Figures["gameOvers"]);
    }

    [Fact]
    public void After_the_end_a_press_climbs_again_and_cancel_goes_to_the_menu()
    {
        var climb = new ClimbFixture();
        Catch(climb);
        climb.Frames(30); // presses right at the end are still the climb's own
        climb.Tap(Key.Space);
        Assert.Equal(SceneCatalog.GameVertical, climb.World.Scenes.ActiveScene);
        // The restarted scene has the same name as the old one, so the cleared flag is what shows
        // that it was really built anew.
        Assert.False(climb.Scene.Hud.GameOver.gameOver); // a fresh climb

        Catch(climb);
        climb.Frames(30);
        climb.Tap(Key.Escape);
        Assert.Equal(SceneCatalog.Menu, climb.World.Scenes.ActiveScene);
    }

    [Fact]
    public void Cancel_during_a_climb_goes_back_to_the_menu()
    {
        var climb = new ClimbFixture();
        climb.World.Input.SetGamepadButton(GamepadButton.East, true);
        climb.Frames(2);
        Assert.Equal(SceneCatalog.Menu, climb.World.Scenes.ActiveScene);
    }

    [Fact]
    public void Keys_steer_and_jump_the_climber_and_releasing_stops_it_sideways()
    {
        var climb = new ClimbFixture();
        // The climber needs a moment to settle on the floor before its speeds mean anything.
        climb.Frames(20);
        var body = climb.Scene.Shaft.Climber.Body;
        climb.World.Input.SetKey(Key.D, true);
        climb.World.Input.SetKey(Key.A, true);
        climb.Frames(2);
        Assert.True(body.Velocity.X < 0f); // both held: left wins
        climb.World.Input.SetKey(Key.A, false);
        climb.Frames(2);
        Assert.True(body.Velocity.X > 0f);
        climb.World.Input.SetKey(Key.D, false);
        climb.Frames(1);
        Assert.Equal(0f, body.Velocity.X);
        climb.World.Input.SetGamepadButton(GamepadButton.DpadLeft, true);
        climb.Frames(2);
        Assert.True(body.Velocity.X < 0f);
        climb.World.Input.SetGamepadButton(GamepadButton.DpadLeft, false);
        climb.Frames(1);
        Assert.Equal(0f, body.Velocity.X);
        climb.Tap(Key.Space);
        // Tap runs two frames, one with the key down and one with it up, so the speed read here
        // has already lost a little to gravity.
        Assert.True(body.Velocity.Y > 5f);
        Assert.True(climb.Player.canDoubleJump);
        climb.Tap(Key.Space);
        Assert.False(climb.Player.canDoubleJump);
        var vy = body.Velocity.Y;
        climb.Tap(Key.Space); // no third jump
        // A third jump would push the speed up again; a lower value means only gravity acted.
        Assert.True(body.Velocity.Y < vy);
    }

    [Fact]
    public void A_press_on_the_title_sends_the_darkness_up_and_starts_a_climb_after_a_moment()
    {
        var climb = new ClimbFixture(scene: TitleVerticalScene.Name);
        var title = climb.Title!;
        // Read before the press, since the press triples it.
        var speed = title.Shaft.Darkness.movementSpeed;
        climb.Tap(Key.Space);
        Assert.Equal(3f * speed, title.Shaft.Darkness.movementSpeed);
        Assert.True(title.Shaft.Camera.disabled);
        // Sixty frames are 1.2 s and the next twenty bring it to 1.6 s, so the climb must start
        // between the two.
        climb.Frames(60);
        Assert.Equal(TitleVerticalScene.Name, climb.World.Scenes.ActiveScene);
        climb.Frames(20);
        Assert.Equal(SceneCatalog.GameVertical, climb.World.Scenes.ActiveScene);
    }

    [Fact]
    public void The_attract_climb_never_stops_and_never_stores_a_best()
    {
        var climb = new ClimbFixture(scene: TitleVerticalScene.Name);
        climb.Tap(Key.Escape); // the way back is not a press to start
        Assert.Equal(SceneCatalog.Menu, climb.World.Scenes.ActiveScene);

        climb = new ClimbFixture(scene: TitleVerticalScene.Name);
        // Kept so that it can be compared with the title built after the catch, which takes its
        // place in the fixture.
        var first = climb.Title!;
        var climber = first.Shaft.Climber.Object;
        first.Shaft.Darkness.Transform.Position = first.Shaft.Darkness.Transform.Position with { Y = climber.Transform.Position.Y + 1f };
        climb.Frames(150);
        Assert.NotSame(first, climb.Title); // caught, the title started over
        // The fixture gave this climb its own temporary folder, so a missing subfolder shows that
        // nothing was stored there.
        Assert.False(Directory.Exists(Path.Combine(climb.DataDir, "vertical")));
    }

    [Fact]
    public void A_long_autoplay_climb_takes_away_the_chunks_far_below_the_darkness()
    {
        var climb = new ClimbFixture(autoplay: true);
        // 4500 frames are 90 s of climbing. With at least 8 chunks laid and at most 6 left
        // standing, at least 2 must have been removed.
        climb.Frames(50 * 90);
        var manager = climb.Scene.Shaft.Manager;
        Assert.True(manager.ChunksLaid >= 8, $"only {manager.ChunksLaid} chunks laid");
        Assert.True(manager.ChunksLaid - manager.ChunksRemoved <= 6, $"{manager.ChunksRemoved} of {manager.ChunksLaid} removed");
        Assert.True(climb.World.Figures.TryGetValue("score", out var score) && (int)score >= 20);
    }
}
