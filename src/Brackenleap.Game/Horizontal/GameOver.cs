using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Progression;

namespace Brackenleap.Horizontal;

/// <summary>
/// Ends the run on screen: saves the best score to the best-score file and swaps the in-run
/// controls for the game-over screen. The chaser calls it once the runner's object is gone.
/// </summary>
public sealed class GameOver : Component
{
    public Score? score;
    public List<GameObject> gameOverUI = [];
    public List<GameObject> controls = [];

    private bool _gameOver;

    public bool gameOver => _gameOver;

    protected override void Awake()
    {
        SetAll(controls, true);
        SetAll(gameOverUI, false);
    }

    public void OnGameOver()
    {
        _gameOver = true;
        var keeper = DataPersistence.instance;
        if (keeper is not null)
        {
            if (score is not null) keeper.Save(score.currentScore);
            else GameLog.LogError("The game-over screen has no score counter; nothing was saved.");
            World.Figures["bestSaved"] = BestInFile(keeper);
        }
        SetAll(gameOverUI, true);
        SetAll(controls, false);
    }

    /// <summary>What the file says now, so the run's summary reports what a restart would load.</summary>
    private static int BestInFile(DataPersistence keeper)
    {
        if (!File.Exists(keeper.FilePath)) return 0;
        try
        {
            using var file = File.OpenRead(keeper.FilePath);
            return ScoreRecordFile.Decode(file, ScoreData.RecordClassName, out var round, out _) == ScoreRecordFile.ReadOutcome.Accepted
                ? round : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static void SetAll(List<GameObject> objects, bool active)
    {
        // An entry whose object was removed from the scene is skipped, not a reason to stop.
        foreach (var obj in objects)
            if (obj is { IsDestroyed: false }) obj.SetActive(active);
    }
}
