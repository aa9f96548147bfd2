/*
 * Builds the run scene as the app does, steps it at sixty frames a second and reads its live
 * components to check how they are joined. Tests get their world from Run, which stores a best
 * score, lets the test change the preferences and only then loads the scene. StepUntil or a
 * counted loop then moves the game on to the moment under check. Tests of the saved best share one
 * path: they write leveldata.dat before Run and read it back through BestInFile, which flushes the
 * keeper first.
 */
using Brackenleap.Content;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;
using RunPlatform = Brackenleap.Horizontal.Platform;
using RunScore = Brackenleap.Horizontal.Score;
using Brackenleap.Progression;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Scenes;

/// <summary>
/// The run scene as the app builds it, checked for what it wires: several faults hid where a
/// component test wired by hand what the scene never did.
/// </summary>
[Collection("Best-score file")] // the best-score keeper is one per app
public sealed class RunSceneWiringTests : IDisposable
{
    /// <summary>
    /// Seconds per step, so a limit written as 60 * 5 frames is five seconds of game time.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// xUnit makes a new instance for each test case, so a best score saved by one case is not
    /// found by the next.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-wiring-");

    public void Dispose() => DataFolders.Delete(_dir);

    /// <summary>
    /// Lets a test name only its seed. The inner call passes the action first, which picks the
    /// other overload, so this does not call itself.
    /// </summary>
    private World Run(int seed, Action<World>? before = null, bool autoplay = true, string scene = "AutoplayRun") => Run(before, seed, autoplay, scene);

    private World Run(Action<World>? before, int seed, bool autoplay = true, string scene = "AutoplayRun")
    {
        var world = new World(seed) { PersistentDataPath = _dir.FullName };
        // A returning player: a first run opens the tutorial, which holds the game.
        world.Preferences.SetFloat(PreferenceKeys.Highscore, 1f);
        // Runs after the default best is stored and before a scene is built, so a test can
        // override that best and the scene loads with the test's values in place.
        before?.Invoke(world);
        // The catalog brings the title and menu scenes that the attract test loads by name.
        // AutoplayRun is added beside them so that the autoplay flag reaches the build.
        SceneCatalog.RegisterAll(world);
        world.Scenes.Register("AutoplayRun", w => RunScene.Build(w, autoplay));
        world.Scenes.LoadNow(scene);
        return world;
    }

    /// <summary>
    /// Steps before it asks, so the condition is first tested after one frame, and a condition met
    /// on the third step returns 3. It is asked once per frame, which lets tests also use it to
    /// sample state. Running out of frames throws and fails the test.
    /// </summary>
    private static int StepUntil(World world, Func<bool> done, int limit = 60 * 240)
    {
        for (var i = 1; i <= limit; i++)
        {
            world.Step(Frame);
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException($"not reached within {limit} frames");
    }

    /// <summary>
    /// False both while no GameOver is found and while one is there with its flag unset.
    /// </summary>
    private static bool IsGameOver(World world) => world.FindComponent<GameOver>() is { gameOver: true };

    private string BestFile => Path.Combine(_dir.FullName, "leveldata.dat");

    // What the file holds once the world's keeper has written everything handed to it.
    private int? BestInFile(World world)
    {
        // A score handed over but not yet written would be missed without the flush. With no
        // keeper in the world the file is read as it stands.
        DataPersistence.In(world)?.Flush();
        if (!File.Exists(BestFile)) return null;
        using var file = File.OpenRead(BestFile);
        // A file that is not accepted gives null, as a missing one does, so neither can pass for a
        // score.
        return ScoreRecordFile.Decode(file, ScoreData.RecordClassName, out var round, out _) == ScoreRecordFile.ReadOutcome.Accepted ? round : null;
    }

    /// <summary>
    /// Groups the tiled layers by sprite, sorts each group's copies from left to right and compares
    /// every right edge with the next left edge.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Stage_layer_copies_meet_edge_to_edge_at_their_own_size(int stage)
    {
        // A copy drawn wider than its period is stretched: its trees stop lining up with the
        // next copy's and the join shows.
        var world = Run(7, w => w.Preferences.SetInt(PreferenceKeys.SelectedBackground, stage));
        // Four seconds of running, so the joins are checked after the run has moved on and not
        // just as first laid out.
        for (var i = 0; i < 240; i++) world.Step(Frame);
        var camera = Brackenleap.Engine.Rendering.Camera.Main(world)!;
        var (viewMin, viewMax) = camera.VisibleWorld;
        var layers = world.Objects.FindComponents<ParallaxScroller>().Where(p => p.layer!.Tiles).GroupBy(p => p.layer!.Sprite.Name).ToList();
        // Without this an empty list would skip the loop below and pass.
        Assert.True(layers.Count >= 3, "the stage has its scrolling layers");
        foreach (var layer in layers)
        {
            var spans = layer.Select(p =>
            {
                var size = p.renderer!.Size!.Value;
                Assert.Equal(p.layer!.Sprite.Size, size);
                // The pivot is a fraction of the size: a copy 10 wide with pivot 0.5 at X 3 spans
                // -2 to 8.
                var left = p.Transform.Position.X - p.layer.Sprite.Pivot.X * size.X;
                return (left, right: left + size.X);
            }).OrderBy(s => s.left).ToList();
            // Compared to three decimals, since the edges come from float sums.
            for (var k = 1; k < spans.Count; k++) Assert.Equal(spans[k - 1].right, spans[k].left, 3);
            Assert.True(spans[0].left <= viewMin.X && spans[^1].right >= viewMax.X, $"{layer.Key} leaves part of the view bare");
        }
    }

    [Fact]
    public void The_scene_wires_the_countdown_the_effects_the_jump_pose_and_a_death_sound_that_outlives_the_runner()
    {
        var world = Run(5, autoplay: false);
        world.Step(Frame);
        var player = world.FindComponent<Player>()!;
        var runner = player.GameObject;

        Assert.NotNull(player.respawnTimerText);
        Assert.True(player.respawnTimerText!.GameObject.ActiveInHierarchy);
        Assert.NotNull(player.landParticle);
        Assert.NotEqual(player.groundScale, player.jumpingScale);
        // A missing link anywhere in the chain gives null, which Assert.True rejects just as it
        // does false.
        foreach (var dust in new[] { player.doubleJumpDust, player.tripleJumpDust })
            Assert.True(dust?.GetComponent<Animator>()?.Controller?.Parameters.ContainsKey("Jump"));
        Assert.NotNull(player.explosionParticleContainer?.GetComponent<PlayOnce>());
        Assert.NotNull(player.deathAudio);
        // Climbs from the sound to its root. Were the runner among its parents, destroying the
        // runner would take the sound with it.
        for (var t = player.deathAudio!.Transform; t is not null; t = t.Parent) Assert.NotSame(runner.Transform, t);

        // Every laid platform carries a burst with a look, not an empty object.
        var platforms = world.Objects.FindComponents<RunPlatform>();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(platforms);
        Assert.All(platforms, p => Assert.NotNull(p.explosionParticleContainer?.GetComponent<PlayOnce>()));
    }

    [Fact]
    public void A_continued_runner_shows_3_2_1_then_falls_free()
    {
        var world = Run(5);
        // A figure not yet recorded reads as its default, which is not 1, so the wait goes on
        // until a continue is offered.
        StepUntil(world, () => world.Figures.GetValueOrDefault("continuesOffered") is 1);
        var player = world.FindComponent<Player>()!;
        DataManager.InstanceIn(world).ContinueRun();

        var shown = new List<string>();
        // Adds the text only when it changes, so a "3" shown for many frames is one entry. The
        // wait ends when "1" has been seen and the text is empty again.
        StepUntil(world, () =>
        {
            var value = player.respawnTimerText!.Value;
            if (shown.Count == 0 || shown[^1] != value) shown.Add(value);
            return shown.Contains("1") && value == "";
        }, limit: 60 * 5);
        // Drops the empty text from before the countdown but keeps the last one, which shows that
        // the label was cleared.
        Assert.Equal(["3", "2", "1", ""], shown.SkipWhile(v => v == ""));
        Assert.True(player.canDoubleJump);
    }

    [Fact]
    public void The_final_death_explodes_and_its_sound_plays_on_after_the_runner_is_gone()
    {
        var world = Run(3);
        var player = world.FindComponent<Player>()!;
        var runner = player.GameObject;
        // The runner and its sound are taken while the player still exists, because both are
        // examined after its object is destroyed.
        var deathSound = player.deathAudio!;
        StepUntil(world, () => runner.IsDestroyed);

        // A burst still parented to another object does not count: exactly one must be active and
        // standing on its own.
        var burst = Assert.Single(world.Objects.FindComponents<PlayOnce>(), b => b.GameObject.Name == "Explosion" && b.GameObject.ActiveInHierarchy
                                                                          && b.Transform.Parent is null);
        Assert.True(burst.spriteRenderer!.Enabled);
        Assert.False(deathSound.IsDestroyed);
        Assert.Equal(1, deathSound.OneShotsPlaying);
        // One more frame shows that the sound survives the step after the one that removed the
        // runner.
        world.Step(Frame);
        Assert.Equal(1, deathSound.OneShotsPlaying);
    }

    [Fact]
    public void Landing_raises_dust_and_an_air_jump_puffs()
    {
        var world = Run(5);
        var player = world.FindComponent<Player>()!;
        var puff = player.doubleJumpDust!.GetComponent<Animator>()!;
        var puffShown = player.doubleJumpDust.GetComponent<Engine.Rendering.SpriteRenderer>()!;
        var dustSeen = false;
        var puffSeen = false;
        // The two effects need not share a frame, so each flag stays set once seen. A puff counts
        // only while its sprite is also enabled.
        StepUntil(world, () =>
        {
            dustSeen |= player.landParticle!.ParticleCount > 0;
            puffSeen |= puff.CurrentState == "Puff" && puffShown.Enabled;
            return dustSeen && puffSeen;
        }, limit: 60 * 60);
    }

    /// <summary>
    /// An expected value of -1 stands for the score this run reaches, which is not known
    /// beforehand.
    /// </summary>
    [Theory]
    [InlineData(100000, 100000)] // a better best stays
    [InlineData(10, -1)]         // a worse one is replaced by this run's score
    public void A_run_started_directly_compares_with_the_file_and_keeps_a_better_best(int inFile, int expected)
    {
        // The stored preference says 1 in both cases, so only a comparison with this file can tell
        // them apart.
        File.WriteAllBytes(BestFile, ScoreRecordFile.Encode(ScoreData.RecordClassName, inFile));
        var world = Run(5);
        StepUntil(world, () => IsGameOver(world));
        var score = world.FindComponent<RunScore>(includeInactive: true)!.currentScore;
        // The low case proves nothing unless the run beats 10. The second half lets the 100000
        // case through, where no such score is needed.
        Assert.True(score > inFile || inFile > 1000, $"score {score}");
        Assert.Equal(expected == -1 ? score : expected, BestInFile(world));
        Assert.Equal(expected == -1, world.FindComponent<GameOver>()!.isNewBest);
        Assert.Equal(expected == -1, world.Find(NewBestCelebration.LabelName) is { ActiveInHierarchy: true });
    }

    [Fact]
    public void The_edge_darkens_only_once_the_chaser_sets_off_and_deepens_as_it_nears()
    {
        var world = Run(5, autoplay: false);
        var edge = world.FindComponent<ChaserEdge>()!;
        var chaser = world.FindComponent<Darkness>()!;
        var runner = world.FindComponent<Player>()!.Transform;
        for (var i = 0; i < 60; i++) world.Step(Frame);
        Assert.Equal(0f, edge.strength); // standing 2.5 units behind, but not chasing yet

        chaser.canMove = true;
        // Both may move during a step, so the chaser is put back at the same distance before each
        // of 120 frames. The strength read at the end has had two seconds to settle.
        float StrengthAt(float behind)
        {
            for (var i = 0; i < 120; i++)
            {
                chaser.Transform.Position = chaser.Transform.Position with { X = runner.Position.X - behind };
                world.Step(Frame);
            }
            return edge.strength;
        }
        var far = StrengthAt(13f);
        var near = StrengthAt(4f);
        // At 13 units the edge must be faint but present; at 4 it must be nearly full.
        Assert.InRange(far, 0.01f, 0.2f);
        Assert.True(near > 0.8f, $"near {near}");
    }

    [Theory]
    [InlineData(0)] // Clouds
    [InlineData(1)] // Jungle
    public void The_runner_is_up_to_speed_well_before_the_first_streamed_chunk(int stage)
    {
        var world = Run(2, w => w.Preferences.SetInt(PreferenceKeys.SelectedBackground, stage), autoplay: false);
        var player = world.FindComponent<Player>()!;
        var body = player.GetComponent<Engine.Physics.Rigidbody2D>()!;
        // Near the start chunk's right end, where the first streamed chunk begins.
        var frames = StepUntil(world, () => player.Transform.Position.X >= -2.5f, limit: 60 * 10);
        // 1.8 seconds is 108 frames. The speed check below allows one percent short of the full
        // speed.
        Assert.True(frames * Frame >= 1.8f, $"the first chunk comes {frames * Frame:0.00} s in");
        Assert.True(body.Velocity.X >= player.moveSpeed * 0.99f, $"at {body.Velocity.X:0.0} u/s of {player.moveSpeed:0.0}");
    }

    [Fact]
    public void At_game_over_the_clock_stops_and_the_card_comes_in()
    {
        var world = Run(3);
        StepUntil(world, () => IsGameOver(world));
        var timer = world.FindComponent<ScoreTimerText>()!;
        var shown = timer.timerText!.Value;

        var panel = world.Find(GameOver.PanelName)!;
        var entrance = panel.GetComponent<CardEntrance>()!;
        var group = panel.GetComponent<Engine.UI.CanvasGroup>()!;
        var restart = world.Find(GameOver.RestartButtonName)!.GetComponent<RectTransform>()!;
        // One frame into the entrance the card must still be partly faded and closed to input. The
        // button's height here is the base for the later check that it rose.
        world.Step(Frame);
        var rising = restart.AnchoredPosition.Y;
        Assert.True(entrance.progress < 0.5f && group.Alpha < 1f && !group.Interactable);

        // Three more seconds, after which the entrance must be complete while the timer text still
        // matches the one read at game over.
        for (var i = 0; i < 180; i++) world.Step(Frame);
        Assert.Equal(shown, timer.timerText.Value);
        Assert.True(restart.AnchoredPosition.Y > rising);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable);
    }

    [Theory]
    [InlineData(1, 1)] // Peaceful (seeds whose autoplay lasts past the check)
    [InlineData(3, 9)] // Ragdoll
    public void Calm_runs_free_the_world_behind_the_runner(int difficulty, int seed)
    {
        var world = Run(seed, w => w.Preferences.SetInt(PreferenceKeys.SelectedDifficulty, difficulty));
        // 5400 frames, long enough for bodies left behind to pile up past the limit.
        for (var i = 0; i < 60 * 90; i++) world.Step(Frame);
        Assert.False(world.FindComponent<Player>() is null, "the run ended; the check needs a long run");
        // A chased run carries 50 to 120 bodies; a calm one that kept the world behind it had
        // about 800 by now, and kept growing.
        Assert.True(world.Physics.BodyCount <= 150, $"{world.Physics.BodyCount} bodies after 90 s");
    }

    [Fact]
    public void The_title_attract_run_changes_nothing_stored()
    {
        using var log = GameLog.Capture();
        File.WriteAllBytes(BestFile, ScoreRecordFile.Encode(ScoreData.RecordClassName, 7));
        // Filled inside the callback, after the test's own values are stored and before the title
        // scene is built.
        PreferenceStoreSnapshot? before = null;
        var world = Run(w =>
        {
            w.Preferences.SetFloat(PreferenceKeys.Highscore, 5f);
            w.Preferences.SetInt(PreferenceKeys.FlowerCount, 42);
            before = PreferenceStoreSnapshot.Of(w.Preferences);
        }, seed: 5, scene: TitleScene.Name);
        var playerStore = world.FindComponent<AttractRun>()!.playerStore!;

        StepUntil(world, () => IsGameOver(world));
        // The run must beat the 7 in the file; otherwise an unchanged file would prove nothing.
        Assert.True(world.FindComponent<RunScore>(includeInactive: true)!.currentScore > 7);
        Assert.Equal(7, BestInFile(world));
        // Reads the store held by the attract run, since the world's own Preferences is only
        // checked to be that store again after the title is left.
        Assert.Equal(before, PreferenceStoreSnapshot.Of(playerStore));

        // Leaving the title hands the player's own store back to the game.
        world.Scenes.LoadNow(SceneCatalog.Menu);
        Assert.Same(playerStore, world.Preferences);
        Assert.Equal(5f, world.Preferences.GetFloat(PreferenceKeys.Highscore));
    }

    /// <summary>The keys a run may touch, read as a value that compares by content.</summary>
    private sealed record PreferenceStoreSnapshot(float Highscore, int Flowers, int PickedUp, int IsDead, int Respawn, int Objective1Count)
    {
        /// <summary>
        /// A missing key reads as -1, so a run that newly writes 0 to IsDead still shows up as a
        /// change.
        /// </summary>
        public static PreferenceStoreSnapshot Of(Engine.Storage.PreferenceStore p) => new(
            p.GetFloat(PreferenceKeys.Highscore, -1f), p.GetInt(PreferenceKeys.FlowerCount, -1), p.GetInt(PreferenceKeys.PickedUpThisRunCount, -1),
            p.GetInt(PreferenceKeys.IsDead, -1), p.GetInt(PreferenceKeys.Respawn, -1), p.GetInt(PreferenceKeys.Objective1Count, -1));
    }
}
