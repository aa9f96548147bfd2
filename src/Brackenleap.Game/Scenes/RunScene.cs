using System.Numerics;
using Brackenleap.Ads;
using Brackenleap.Content;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;
using Brackenleap.Menus;
using Brackenleap.Pickups;

namespace Brackenleap.Scenes;

/// <summary>
/// "Game_Horizontal" as a player gets it: the runner's world with the real runner and chaser,
/// flowers on the platforms, the score and the full-screen jump control, the continue offer and
/// the ad controller that pays for it, and the game-over screen.
/// </summary>
public static class RunScene
{
    /// <summary>How far behind the runner the chaser starts (it only moves once the runner passes x 10).</summary>
    public const float ChaserStartLag = 2.5f;

    /// <summary>Height of the chaser's centre: its tall area then covers every platform row of a chunk.</summary>
    public const float ChaserHeight = 5f;

    /// <summary>Stage picked when none was ever chosen (a fresh install starts in the jungle).</summary>
    public const int DefaultStage = Selection.RunSelectionsBuilder.DefaultStage;

    public sealed record Parts(GameHorizontalScene.Parts World, RunnerTemplate.Runner Runner, Darkness Chaser,
        ToggleContinueScreen ContinuePanel, Score Score, GameOver GameOver, Transform Canvas);

    public static Parts Build(World world) => Build(world, GameSettings.Autoplay);

    /// <param name="music">The title screen plays its own music over an attract run.</param>
    /// <param name="attract">A run that plays itself behind a title: it keeps nothing it does.</param>
    public static Parts Build(World world, bool autoplay, bool music = true, bool attract = false)
    {
        if (attract) world.CreateObject("AttractRun").AddComponent<AttractRun>();
        SurvivingObjects.Ensure(world);
        var hub = DataManager.InstanceIn(world);
        hub.StartRun();
        // Before the level: the stored stage decides its style (ground for 1 and 3, cloud islands for 0 and 2).
        var stages = Selection.RunSelectionsBuilder.StageLoader(world);

        var kit = ArtLibrary.Get(world);
        var flowerArt = FlowerArt.From(kit);
        var scene = GameHorizontalScene.Build(world, new GameHorizontalScene.Options
        {
            StandIns = false,
            TileSkin = RunDressing.TileSkin(kit),
            GrowFlowers = (platform, spots) => FlowerTemplates.GrowOn(platform, spots, flowerArt),
            DressBurst = RunFeedback.PlatformBurst(kit),
        });
        var start = GameHorizontalScene.RunnerStart;
        var runner = RunnerTemplate.BuildRunner(world, start);
        var chaser = RunnerTemplate.BuildChaser(world, new Vector2(start.X - ChaserStartLag, ChaserHeight), runner.Object);
        scene.Manager.player = runner.Object;
        scene.Camera.target = runner.Object;
        if (autoplay) runner.Object.AddComponent(new AutoJumper());
        RunDressing.DressRunner(kit, runner, RunDressing.SelectedCharacter(world));
        RunFeedback.DressRunner(kit, world, runner);
        RunDressing.DressChaser(kit, chaser, runner.Object);
        chaser.GameObject.AddComponent(new Selection.HideOnPeaceful { DeathHitBox = chaser.GameObject });
        if (scene.Camera.GetComponent<Engine.Rendering.Camera>() is { } view)
            Selection.CalmSweeper.BuildIfCalm(world, view, runner.Object.Transform, new Vector3(start.X - 10f, ChaserHeight, 0f));
        if (scene.Camera.GetComponent<Engine.Rendering.Camera>() is { } camera) Selection.RunSelectionsBuilder.Build(world, kit, runner, camera, stages);
        if (music) SceneMusic.Play(kit, world, "music.run");
        RunCompanions.Dress(world, runner.Object, runner.Sprite);
        if (scene.Camera.GetComponent<Engine.Rendering.Camera>() is { } filtered) Effects.FilterDressing.Dress(filtered);
        DayNight.DayNightDressing.Dress(world, runner, chaser, [scene.Manager.tilePrefabs, scene.Manager.tileGroundStylePrefabs, scene.StartChunk.tilePrefabs]);

        // The best-score keeper outlives scenes; a run started directly (not from the menu) makes it.
        var keeper = DataPersistence.In(world) ?? world.CreateObject("DataPersistence").AddComponent<DataPersistence>();
        // Read as the scene loads, so the game over reads nothing back (a keeper made here wakes
        // only once the scene is built, so it is asked directly).
        keeper.ReadAhead();
        var storedBest = world.Preferences.GetFloat(Core.PreferenceKeys.Highscore, 0f);
        HighScore.TextFor(storedBest);
        HighScore.MakeNextBestsAhead(storedBest);

        var (score, gameOver, canvas) = BuildHud(world, runner.Player, kit, chaser);
        runner.Player.score = score;
        runner.Player.gameOverHandler = gameOver;
        Online.RunLeaderboard.Attach(world, runner.Player, autoplay);
        chaser.gameOverHandler = gameOver;
        runner.Player.respawnTimerText = RunFeedback.RespawnText(world, canvas);
        NewBestCelebration.Build(world, kit, gameOver);
        CardEntrance.AddTo(world.Find(GameOver.PanelName, includeInactive: true));
        if (!attract) RunFade(world, canvas);
        // The run's clock shows how long the run lasted, not how long the game-over card stayed up.
        gameOver.onGameOver.AddListener(() => scene.Timer.Enabled = false);

        // Every run reports these in the summary, also when they stay 0.
        // Boxed by SetFigure, so the run's counts later change inside these boxes.
        foreach (var figure in (string[])["deaths", "continuesOffered", "continuesTaken", "flowers", "bestSaved"])
            if (!world.Figures.ContainsKey(figure)) world.SetFigure(figure, 0);

        var panel = ContinuePanelBuilder.Create(world);
        GoogleAdMobController.Create(world);
        RunScreensBuilder.Build(world, runner.Player, world.Find("JumpControl"), attract: autoplay);
        return new Parts(scene, runner, chaser, panel, score, gameOver, canvas);
    }

    // Play in the menu leads into the run through dark rather than a cut; the veil takes no taps.
    private static void RunFade(World world, Transform canvas)
    {
        var veil = world.CreateObject("RunFade");
        veil.Transform.SetParent(canvas, false);
        veil.AddComponent<RectTransform>().Stretch();
        veil.AddComponent(new Image { Color = new Color(0.1f, 0.07f, 0.16f), RaycastTarget = false });
        veil.AddComponent(new FadeIn { fadeSpeed = 2.5f });
    }

    private static void Dock(World world, Transform canvas, string name, Vector2 anchor, float size)
    {
        if (world.Find(name) is not { } obj || obj.GetComponent<Text>() is not { } text) return;
        obj.Transform.SetParent(canvas, false);
        obj.AddComponent<RectTransform>().Place(anchor, new Vector2(360f, size * 1.5f));
        text.FontSize = size;
        text.Bold = true;
        text.Color = HudInk.Text;
        text.OutlineColor = HudInk.Rim;
    }

    private static GameObject Icon(World world, Transform parent, ContentKit kit, string sprite, Vector2 anchor)
    {
        var obj = world.CreateObject(sprite);
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<RectTransform>().Place(anchor, new Vector2(90f, 90f));
        obj.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault(sprite), RaycastTarget = false });
        return obj;
    }

    private static (Score, GameOver, Transform) BuildHud(World world, Player player, ContentKit kit, Darkness chaser)
    {
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Engine.UI.Canvas>();

        // Under everything else on the canvas: a press anywhere is a jump, unless a button took it.
        var jump = world.CreateObject("JumpControl");
        jump.Transform.SetParent(canvas.Transform, false);
        jump.AddComponent<RectTransform>().Stretch();
        jump.AddComponent(new JumpControl { player = player });
        // Under the texts: the chaser's darkness at the screen's edge.
        ChaserEdge.Build(world, canvas.Transform, chaser, player.Transform);

        var scoreObject = world.CreateObject("Score");
        scoreObject.Transform.SetParent(canvas.Transform, false);
        scoreObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.93f), new Vector2(700f, 200f));
        scoreObject.AddComponent(new Text { Value = "0", FontSize = 130f, Bold = true, Color = HudInk.Text, OutlineColor = HudInk.Rim });
        var score = scoreObject.AddComponent<Score>();

        // The run timer and the flower balance, made by the world's builder, take their places on the HUD.
        Dock(world, canvas.Transform, "RunTimer", new Vector2(0.2f, 0.955f), 64f);
        Dock(world, canvas.Transform, "FlowerDisplay", new Vector2(0.88f, 0.955f), 64f);
        Icon(world, canvas.Transform, kit, "ui.icon.flower", new Vector2(0.68f, 0.955f));

        var buttons = world.CreateObject("SceneButtons").AddComponent<GoToLevel>();
        var gameOver = GameOver.BuildScreen(world, canvas.Transform, score, [jump, scoreObject], buttons);

        // Flowers picked up this run, on the game-over card under the high score.
        if (world.Find(GameOver.PanelName, includeInactive: true) is { } panel)
        {
            var picked = world.CreateObject("FlowersPickedUp");
            picked.Transform.SetParent(panel.Transform, false);
            picked.AddComponent<RectTransform>().Place(new Vector2(0.54f, 0.43f), new Vector2(400f, 100f));
            var count = picked.AddComponent(new Text { FontSize = 64f, Bold = true, Color = Color.White });
            var plus = Icon(world, panel.Transform, kit, "ui.icon.flower", new Vector2(0.44f, 0.43f));
            picked.AddComponent(new Progression.LoadFlowersPickedUpDisplay { textCounter = count, PlusIcon = plus });
        }
        return (score, gameOver, canvas.Transform);
    }
}

/// <summary>The full-screen jump control: a press anywhere that no button took arms the runner's jump.</summary>
public sealed class JumpControl : Component
{
    public Player? player;

    protected override void Update()
    {
        if (player is { IsDestroyed: false } && Input.GetMouseButtonDown(0)) player.resetTimer();
    }
}
