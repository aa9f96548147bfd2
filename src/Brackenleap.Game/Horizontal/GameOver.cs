using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;
using Brackenleap.Menus;
using Brackenleap.Progression;

namespace Brackenleap.Horizontal;

/// <summary>
/// Ends the run on screen: saves the best score to the best-score file and swaps the in-run
/// controls for the game-over screen. The chaser calls it once the runner's object is gone.
/// </summary>
public sealed class GameOver : Component, IGameOverHandler
{
    public Score? score;
    public List<GameObject> gameOverUI = [];
    public List<GameObject> controls = [];

    /// <summary>Raised once the screen has switched: what else stops or celebrates at the end of a run.</summary>
    public readonly SceneEvent onGameOver = new();

    private bool _gameOver;

    public bool gameOver => _gameOver;

    /// <summary>The run beat the best the file held when it ended.</summary>
    public bool isNewBest { get; private set; }

    protected override void Awake()
    {
        SetAll(controls, true);
        SetAll(gameOverUI, false);
    }

    public void OnGameOver()
    {
        _gameOver = true;
        // A run that plays itself behind the title keeps no best score.
        var keeper = AttractRun.IsPlaying(World) ? null : DataPersistence.In(World);
        if (keeper is not null)
        {
            if (score is not null)
            {
                // Compared with what the file holds now, which the keeper knows from its last read
                // or write (the run scene has it read the file as it loads): a keeper that had read
                // nothing, or missed a save, would let a worse score replace a better best.
                keeper.LoadKnown();
                isNewBest = score.currentScore > keeper.Score;
                keeper.Save(score.currentScore);
            }
            else GameLog.LogError("The game-over screen has no score counter; nothing was saved.");
            World.SetFigure("bestSaved", keeper.BestInFile);
        }
        SetAll(gameOverUI, true);
        SetAll(controls, false);
        onGameOver.Invoke();
    }

    public const string PanelName = "GameOverPanel";
    public const string RestartButtonName = "RestartButton";
    public const string MenuButtonName = "MenuButton";

    private static readonly Color Veil = new(0.1f, 0.07f, 0.16f, 0.82f);
    private static readonly Color Paper = new(1f, 0.97f, 0.9f);
    private static readonly Color Restart = new(0.35f, 0.75f, 0.35f);
    private static readonly Color Leave = new(0.96f, 0.6f, 0.72f);

    /// <summary>
    /// Builds the game-over screen on <paramref name="canvas"/> for a run scene: the final score
    /// (the counter's second text), the high score, Restart and Menu, and the switcher that hides
    /// <paramref name="controls"/> when it shows them. The screen starts hidden; its high-score text
    /// loads the best-score file the first time the screen shows. Returns the switcher, which the
    /// chaser calls at the end.
    /// </summary>
    public static GameOver BuildScreen(World world, Transform canvas, Score score, IEnumerable<GameObject> controls, GoToLevel buttons)
    {
        var panel = world.CreateObject(PanelName);
        // Hidden from the start, so its high-score text wakes only when the screen shows, after
        // the final death has stored the new best.
        panel.SetActive(false);
        panel.Transform.SetParent(canvas, false);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent(new Image { Color = Veil }); // catches taps, so none reaches the run below
        var card = world.CreateObject("GameOverCard");
        card.Transform.SetParent(panel.Transform, false);
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(940f, 1200f));
        Content.UiSkin.Panel(world, card.AddComponent(new Image { RaycastTarget = false }), dark: true);

        Line(world, panel.Transform, "GameOverTitle", "Game over", 130f, new Vector2(0.5f, 0.74f), bold: true);
        score._text2 = Line(world, panel.Transform, "FinalScore", Score.Format(score.currentScore), 170f, new Vector2(0.5f, 0.6f), bold: true);
        Line(world, panel.Transform, "HighScoreText", HighScore.HIGHSCORE_PRE_TEXT, 60f, new Vector2(0.5f, 0.5f))
            .GameObject.AddComponent<HighScore>();

        ScreenButton(world, panel.Transform, RestartButtonName, "Restart", new Vector2(0.5f, 0.34f), Restart, buttons.restartGame);
        ScreenButton(world, panel.Transform, MenuButtonName, "Menu", new Vector2(0.5f, 0.22f), Leave, buttons.loadMenu);

        var switcher = world.CreateObject("GameOver").AddComponent(new GameOver { score = score, gameOverUI = [panel], controls = [.. controls] });
        return switcher;
    }

    private static Text Line(World world, Transform parent, string name, string text, float size, Vector2 anchor, bool bold = false)
    {
        var line = UiElements.Label(parent.GameObject, name, text, size, anchor, new Vector2(1000f, size * 1.5f));
        line.Color = Paper;
        line.Bold = bold;
        return line;
    }

    private static void ScreenButton(World world, Transform parent, string name, string caption, Vector2 anchor, Color color, Action onClick)
    {
        var obj = world.CreateObject(name);
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<RectTransform>().Place(anchor, new Vector2(560f, 150f));
        Content.UiSkin.Button(world, obj.AddComponent<Image>(), color);
        obj.AddComponent<Button>().OnClick.AddListener(onClick);
        var label = Line(world, obj.Transform, "Label", caption, 70f, new Vector2(0.5f, 0.5f), bold: true);
        label.Color = new Color(0.2f, 0.12f, 0.35f);
        label.GetComponent<RectTransform>()!.Stretch();
    }

    private static void SetAll(List<GameObject> objects, bool active)
    {
        // An entry whose object was removed from the scene is skipped, not a reason to stop.
        foreach (var obj in objects)
            if (obj is { IsDestroyed: false }) obj.SetActive(active);
    }
}
