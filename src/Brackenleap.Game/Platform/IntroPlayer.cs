using Brackenleap.Engine;

namespace Brackenleap.Platform;

/// <summary>
/// The desktop's intro "video": a clip of fixed length played in real time, whose picture is
/// whatever the scene hangs on <see cref="Progress"/>. Like a video player it raises
/// <see cref="loopPointReached"/> once when playback reaches its end.
/// </summary>
public sealed class IntroPlayer : Component
{
    /// <summary>Real seconds the intro lasts.</summary>
    public float length = 3f;

    public bool playOnAwake = true;

    public SceneEvent<IntroPlayer> loopPointReached = new();

    /// <summary>How far the intro has played, 0 to 1; the scene's art follows it.</summary>
    public float Progress => length > 0f ? Math.Clamp(Elapsed / length, 0f, 1f) : 1f;

    public float Elapsed { get; private set; }
    public bool IsPlaying { get; private set; }

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        Elapsed = 0f;
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    protected override void Update()
    {
        if (!IsPlaying) return;
        Elapsed += Time.UnscaledDeltaTime;
        if (Elapsed < length) return;
        IsPlaying = false;
        loopPointReached.Invoke(this);
    }
}
