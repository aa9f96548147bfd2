/*
 * Builds the climb's canvas and wires it to the player and the game-over logic. Build gives the
 * player its Score, makes the three hold controls around the player's own methods, and hands both
 * the controls and the hidden game-over panel to GameOver. HoldControl compares the button's state
 * with the last one in each update, so a continuous press becomes one start call and one end call.
 * ShowScore copies the score into the card when the card is enabled.
 */
using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Verical;

/// <summary>
/// The climb's screen: the score at the top, the best beside it, the on-screen left, right and
/// jump controls for mouse and touch players, and the game-over card that replaces the controls.
/// </summary>
public static class ClimbHud
{
    public const string LeftControlName = "LeftControl", RightControlName = "RightControl", JumpControlName = "JumpControl";
    public const string PanelName = "GameOverPanel";

    private static readonly Color Paper = new(1f, 0.97f, 0.9f);
    private static readonly Color Ink = new(0.2f, 0.12f, 0.35f);
    private static readonly Color Veil = new(0.1f, 0.07f, 0.16f, 0.82f);

    /// <summary>
    /// Best is the high score beside the running score; the game-over card has its own HighScore,
    /// which goes to GameOver as bestText.
    /// </summary>
    public sealed record Parts(Transform Canvas, Score Score, GameOver GameOver, HighScore Best);

    /// <summary>
    /// The player must exist before this call, because its score field is filled here and the
    /// controls bind to its methods.
    /// </summary>
    public static Parts Build(World world, Player player)
    {
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<Engine.UI.Canvas>();
        var canvas = canvasObject.Transform;

        // A dark card under the numbers keeps them readable over any sky.
        var scoreCard = Card(world, canvas, "ScoreCard", new Vector2(0.5f, 0.905f), new Vector2(520f, 290f));
        var scoreText = UiElements.Label(scoreCard, "Score", "0", 130f, new Vector2(0.5f, 0.62f), new Vector2(500f, 180f));
        scoreText.Bold = true;
        scoreText.Color = Color.White;
        var score = scoreText.GameObject.AddComponent<Score>();
        player.score = score;

        var bestText = UiElements.Label(scoreCard, "HighScoreText", HighScore.HIGHSCORE_PRE_TEXT, 48f, new Vector2(0.5f, 0.22f), new Vector2(500f, 80f));
        bestText.Color = Paper;
        var best = bestText.GameObject.AddComponent<HighScore>();

        // Left and right need the release call to stop the movement, while jump passes null and
        // acts only at the press. The list is kept so that GameOver receives the same objects.
        var controls = new List<GameObject>
        {
            HoldButton(world, canvas, LeftControlName, "ui.icon.arrow.left", new Vector2(0.15f, 0.08f), "blue", player.MoveLeft, player.StopMovingLeft),
            HoldButton(world, canvas, RightControlName, "ui.icon.arrow.right", new Vector2(0.38f, 0.08f), "blue", player.MoveRight, player.StopMovingRight),
            HoldButton(world, canvas, JumpControlName, null, new Vector2(0.84f, 0.08f), "green", player.Jump, null, caption: "Jump"),
        };

        var (panel, cardBest) = GameOverCard(world, canvas, score);
        var gameOver = world.CreateObject("GameOver").AddComponent(new GameOver
        {
            score = score,
            gameOverUI = [panel],
            controls = controls,
            bestText = cardBest,
        });
        return new Parts(canvas, score, gameOver, best);
    }

    // Round button that acts while held: `down` at the press, `up` at the release.
    private static GameObject HoldButton(World world, Transform canvas, string name, string? icon, Vector2 anchor, string colour, Action down, Action? up, string? caption = null)
    {
        // Sprites are looked up with GetValueOrDefault, so a picture missing from the kit gives a
        // null sprite, not an exception.
        var kit = ArtLibrary.Get(world);
        var obj = UiElements.Element(world, name, canvas, anchor, new Vector2(200f, 200f));
        obj.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault($"ui.button.round.{colour}") });
        var button = obj.AddComponent<Button>();
        obj.AddComponent(new HoldControl { button = button, pressed = down, released = up });
        if (icon is not null)
        {
            var glyph = UiElements.Element(world, "Icon", obj.Transform, new Vector2(0.5f, 0.5f), new Vector2(96f, 96f));
            // With RaycastTarget off, the icon leaves the press to the round button under it.
            glyph.AddComponent(new Image { Sprite = kit.Sprites.GetValueOrDefault(icon), RaycastTarget = false });
        }
        if (caption is not null)
        {
            var label = UiElements.Label(obj, "Label", caption, 58f, new Vector2(0.5f, 0.5f), new Vector2(200f, 100f));
            label.Bold = true;
            label.Color = Ink;
        }
        return obj;
    }

    /// <summary>A dark rounded card behind text that sits over the moving picture.</summary>
    public static GameObject Card(World world, Transform parent, string name, Vector2 anchor, Vector2 size)
    {
        var card = UiElements.Element(world, name, parent, anchor, size);
        UiSkin.Panel(world, card.AddComponent(new Image { RaycastTarget = false }), dark: true);
        return card;
    }

    private static (GameObject Panel, HighScore Best) GameOverCard(World world, Transform canvas, Score score)
    {
        var panel = world.CreateObject(PanelName);
        // The panel is switched off before it is filled, so ShowScore's OnEnable waits for the
        // card to be shown and reads the score of that moment, not the zero at the start.
        panel.SetActive(false);
        panel.Transform.SetParent(canvas, false);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent(new Image { Color = Veil, RaycastTarget = false });
        var card = UiElements.Element(world, "GameOverCard", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(900f, 900f));
        UiSkin.Panel(world, card.AddComponent(new Image { RaycastTarget = false }), dark: true);

        // These lines hang from the panel, not from the card, so their heights (0.65 down to 0.39)
        // are fractions of the panel.
        Line(panel, "GameOverTitle", "Game over", 120f, 0.65f, bold: true);
        var final = Line(panel, "FinalScore", "0", 170f, 0.55f, bold: true);
        final.GameObject.AddComponent(new ShowScore { score = score, text = final });
        var best = Line(panel, "BestText", HighScore.HIGHSCORE_PRE_TEXT, 60f, 0.46f).GameObject.AddComponent<HighScore>();
        Line(panel, "TapToClimb", "Tap to climb again", 60f, 0.39f);

        var menu = UiElements.Element(world, "MenuButton", panel.Transform, new Vector2(0.5f, 0.31f), new Vector2(520f, 140f));
        UiSkin.Button(world, menu.AddComponent<Image>(), new Color(0.96f, 0.6f, 0.72f));
        var goTo = menu.AddComponent<Menus.GoToLevel>();
        menu.AddComponent<Button>().OnClick.AddListener(goTo.loadMenu);
        var label = UiElements.Label(menu, "Label", "Menu", 70f, new Vector2(0.5f, 0.5f), new Vector2(520f, 140f));
        label.Bold = true;
        label.Color = Ink;
        return (panel, best);
    }

    /// <summary>
    /// The box is one and a half times the text size in height, so size 120 gets a box 180 high; y
    /// is the anchor's height within the parent.
    /// </summary>
    private static Text Line(GameObject parent, string name, string text, float size, float y, bool bold = false)
    {
        var line = UiElements.Label(parent, name, text, size, new Vector2(0.5f, y), new Vector2(860f, size * 1.5f));
        line.Color = Paper;
        line.Bold = bold;
        return line;
    }
}

/// <summary>An on-screen control that acts while pressed: one call as the press starts, one as it ends.</summary>
public sealed class HoldControl : Component
{
    public Selectable? button;
    public Action? pressed;
    public Action? released;
    /// <summary>
    /// The state last acted on; Update and OnDisable both compare against it, so each press gets at
    /// most one release.
    /// </summary>
    private bool _held;

    public bool held => _held;

    protected override void Update()
    {
        // A missing button counts as not pressed. For a press seen in three updates, the first
        // calls pressed, the next two return early, and the first update after it calls released.
        var now = button is { } b && b.State == SelectionState.Pressed;
        if (now == _held) return;
        // Stored before the callback runs, so if the callback disables this object, OnDisable sees
        // the new state: it releases a press just begun and doesn't repeat a release.
        _held = now;
        (now ? pressed : released)?.Invoke();
    }

    /// <summary>
    /// Update no longer runs once the control is disabled, so a press still held is ended here;
    /// without this the player would keep steering after the controls vanish.
    /// </summary>
    protected override void OnDisable()
    {
        if (!_held) return;
        _held = false;
        released?.Invoke();
    }
}

/// <summary>The game-over card's big number: the climb's score as it ended.</summary>
public sealed class ShowScore : Component
{
    public Score? score;
    public Text? text;

    protected override void OnEnable()
    {
        // Read once per enabling, so later score changes don't show until the card is enabled
        // again; both fields must be set before then, or the text stays as it was.
        if (score is not null && text is not null) text.Value = score.currentScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
