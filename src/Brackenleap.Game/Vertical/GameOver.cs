using System.Collections;
using Brackenleap.Engine;
using Brackenleap.Engine.Routines;
using Brackenleap.Scenes;

namespace Brackenleap.Verical;

/// <summary>
/// Ends the climb on screen: saves the best if it was beaten, swaps the on-screen controls for the
/// game-over screen, and starts a new climb at the next press (Escape and the gamepad's East
/// button go back to the menu instead, see <see cref="ReturnToMenu"/>).
/// </summary>
public sealed class GameOver : Component, IClimbEnd
{
    /// <summary>Presses this soon after the end are still the climb's own, not a wish to restart.</summary>
    public const float IgnorePressesSeconds = 0.5f;

    public Score? score;
    public List<GameObject> gameOverUI = [];
    public List<GameObject> controls = [];

    /// <summary>The best shown on the game-over screen, refreshed when the climb has just beaten it.</summary>
    public HighScore? bestText;

    /// <summary>Unattended climbs (autoplay) start again by themselves after this many seconds; never when below 0.</summary>
    public float autoRestartSeconds = -1f;

    private bool _gameOver;
    private float _sinceGameOver;

    public bool gameOver => _gameOver;

    protected override void Awake()
    {
        SetAll(controls, true);
        SetAll(gameOverUI, false);
    }

    public void OnGameOver()
    {
        _gameOver = true;
        var figures = World.Figures;
        figures["gameOvers"] = (figures.TryGetValue("gameOvers", out var n) ? (int)n : 0) + 1;
        if (DataPersistence.In(World) is { } keeper)
        {
            keeper.Save(score?.currentScore ?? 0);
            figures["bestSaved"] = keeper.Score;
            bestText?.Show(keeper.Score);
        }
        SetAll(gameOverUI, true);
        SetAll(controls, false);
        if (autoRestartSeconds >= 0f) StartCoroutine(RestartLater());
    }

    protected override void Update()
    {
        if (!_gameOver) return;
        _sinceGameOver += Time.UnscaledDeltaTime;
        if (_sinceGameOver < IgnorePressesSeconds || !Input.AnyKeyDown || Input.GetButtonDown(ReturnToMenu.CancelButton)) return;
        Restart();
    }

    private IEnumerator RestartLater()
    {
        yield return Wait.Seconds(autoRestartSeconds);
        Restart();
    }

    private void Restart() => World.Scenes.Load(SceneCatalog.GameVertical);

    private static void SetAll(List<GameObject> objects, bool active)
    {
        foreach (var obj in objects)
            if (obj is { IsDestroyed: false }) obj.SetActive(active);
    }
}
