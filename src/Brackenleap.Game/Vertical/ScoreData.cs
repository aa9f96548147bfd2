namespace Brackenleap.Verical;

/// <summary>The climb's stored best: one record with the best score in <see cref="Round"/>.</summary>
public sealed class ScoreData(int round)
{
    /// <summary>The record's class as written in the file; the runner's record names its own.</summary>
    public const string RecordClassName = "Brackenleap.Verical.ScoreData";

    public int Round { get; } = round;
}
