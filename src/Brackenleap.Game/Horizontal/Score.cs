using System.Globalization;
using Brackenleap.Engine;

namespace Brackenleap.Horizontal;

/// <summary>
/// The run's score counter, on the in-run score text. The score is the distance run; the runner
/// raises it from its physics step, so it only ever grows within a run scene.
/// </summary>
public sealed class Score : Component
{
    private int _currentScore;

    public int currentScore => _currentScore;

    public void IncrementScore(int amount)
    {
        _currentScore += amount;
        RefreshText();
    }

    public void SetScore(int score)
    {
        _currentScore = score;
        RefreshText();
    }

    /// <summary>At the final death the in-run text and the game-over text both show the last score.</summary>
    public void UpdateUIonDeath()
    {
        RefreshText();
    }

    public void RefreshText()
    {
        World.Figures["score"] = _currentScore;
    }

    public static string Format(int score) => score.ToString(CultureInfo.InvariantCulture);
}
