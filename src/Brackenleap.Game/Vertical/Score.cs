using System.Globalization;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Verical;

/// <summary>The climb's score counter, on the score text: the highest height the climber has stood at.</summary>
public sealed class Score : Component
{
    private int _currentScore;
    private Text? _text;

    public int currentScore => _currentScore;

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        UpdateUI();
    }

    public void IncrementScore(int amount)
    {
        _currentScore += amount;
        UpdateUI();
    }

    public void SetScore(int score)
    {
        _currentScore = score;
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (_text is { IsDestroyed: false }) _text.Value = _currentScore.ToString(CultureInfo.InvariantCulture);
    }
}
