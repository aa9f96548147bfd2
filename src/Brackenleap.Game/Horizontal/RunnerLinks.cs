namespace Brackenleap.Horizontal;

// What the runner and the chaser need from pieces that live elsewhere (the score counter, the
// game-over screen, the leaderboard). Each is one small seam, so the runner's rules can be
// driven headless and each piece plugs in where it is built.

/// <summary>The run's score counter and its texts.</summary>
public interface IRunScore
{
    int currentScore { get; }

    /// <summary>Sets the score and refreshes its text.</summary>
    void SetScore(int score);

    /// <summary>Writes the final score into the in-run and game-over texts.</summary>
    void UpdateUIonDeath();
}

/// <summary>Swaps the in-run controls for the game-over screen.</summary>
public interface IGameOverHandler
{
    void OnGameOver();
}

/// <summary>Posts a new best score to the leaderboards.</summary>
public interface ILeaderboardPoster
{
    void OnButtonPostToLeaderboard();
}
