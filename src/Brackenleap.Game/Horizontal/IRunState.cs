namespace Brackenleap.Horizontal;

/// <summary>
/// The part of the run's shared state that the world's pieces read and raise: the level style
/// and the chunk difficulty. In a run this is the game-state hub; tests and the world bench hand
/// in a <see cref="LocalRunState"/> so that worlds side by side never share one static hub.
/// </summary>
public interface IRunState
{
    bool isGroundLevel { get; }
    int platformDifficulty { get; }
    void increasePlatformDifficulty(int amount);
}

/// <summary>Run state held by whoever made it (a test, the bench).</summary>
public sealed class LocalRunState : IRunState
{
    public bool isGroundLevel { get; set; }
    public int platformDifficulty { get; set; } = 1;
    public void increasePlatformDifficulty(int amount) => platformDifficulty += amount;
}
