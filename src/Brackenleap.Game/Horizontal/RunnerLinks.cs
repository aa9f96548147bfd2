namespace Brackenleap.Horizontal;

// What the runner and the chaser need from pieces that live elsewhere (score text, game-over
// screen, animation, sound, particles, leaderboard). Each is one small seam, so the runner's
// rules can be driven headless and each piece plugs in where it is built.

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

/// <summary>Parameters and triggers of an animation.</summary>
public interface IRunAnimator
{
    void SetBool(string name, bool value);
    void SetInteger(string name, int value);
    int GetInteger(string name);
    void SetTrigger(string name);
}

/// <summary>A sound source; clips are named, the sound library turns names into sound.</summary>
public interface IRunSound
{
    /// <summary>Plays a clip on top of whatever is playing.</summary>
    void PlayOneShot(string clip);

    /// <summary>Fades the source's volume to <paramref name="volume"/> over <paramref name="seconds"/>.</summary>
    void FadeTo(float volume, float seconds);
}

/// <summary>A particle effect that can burst a number of particles.</summary>
public interface IRunParticles
{
    void Emit(int count);
}

/// <summary>Posts a new best score to the leaderboards.</summary>
public interface ILeaderboardPoster
{
    void OnButtonPostToLeaderboard();
}

/// <summary>A text on the screen, as far as the run's rules care: what it says.</summary>
public interface IRunText
{
    string text { get; set; }
}
