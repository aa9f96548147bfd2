using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Horizontal;

/// <summary>
/// The run's score counter, on the in-run score text. The score is the distance run; the runner
/// raises it from its physics step, so it only ever grows within a run scene.
/// </summary>
public sealed class Score : Component, IRunScore
{
    private int _currentScore;
    private Text? _text;

    /// <summary>The game-over screen's score text; may be absent.</summary>
    public Text? _text2;

    public int currentScore => _currentScore;

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        RefreshText();
    }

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
        if (_text2 is { IsDestroyed: false }) _text2.Value = Format(_currentScore);
    }

    public void RefreshText()
    {
        if (_text is { IsDestroyed: false }) _text.Value = Format(_currentScore);
    }

    public static string Format(int score) => NumberText.Of(score);
}
