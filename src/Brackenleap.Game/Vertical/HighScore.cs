using System.Globalization;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Verical;

/// <summary>The climb's best as a text, "Highscore: 25", read from the best-score file when the climb starts.</summary>
public sealed class HighScore : Component
{
    public const string HIGHSCORE_PRE_TEXT = "Highscore: ";

    private Text? _text;

    protected override void Start()
    {
        _text = GetComponent<Text>();
        var keeper = DataPersistence.In(World);
        keeper?.Load();
        Show(keeper?.Score ?? 0);
    }

    /// <summary>Shows a best (the game-over screen refreshes it when the climb has just set one).</summary>
    public void Show(int best)
    {
        if (_text is not null) _text.Value = HIGHSCORE_PRE_TEXT + best.ToString(CultureInfo.InvariantCulture);
    }
}
