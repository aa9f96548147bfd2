namespace Brackenleap.Horizontal;

/// <summary>What the best-score file holds for the runner mode.</summary>
public sealed class ScoreData(int round)
{
    public const string RecordClassName = "Brackenleap.Horizontal.ScoreData";

    public int Round { get; } = round;
}
