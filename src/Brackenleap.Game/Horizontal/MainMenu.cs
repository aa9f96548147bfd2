using System.Collections;
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Routines;
using Brackenleap.Scenes;

namespace Brackenleap.Horizontal;

/// <summary>
/// The runner's title screen: music plays while the chaser and the camera go about their
/// business; a press sends the chaser racing off, stops the camera, and the run loads shortly
/// after, so the player sees the darkness leave before the game starts.
/// </summary>
public sealed class MainMenu : Component
{
    /// <summary>Seconds between the press and the run scene, long enough to watch the chaser go.</summary>
    public const float LoadDelay = 1.5f;
    public const float ChaserBoost = 3f;

    public AudioClip? backgroundAudio;
    public FollowTarget? cameraFollow;
    public Darkness? darkness;

    private AudioSource? _audio;

    protected override void Awake()
    {
        _audio = GetComponent<AudioSource>();
        if (backgroundAudio is null || _audio is null) return;
        _audio.Clip = backgroundAudio;
        _audio.Loop = true;
        _audio.Play();
    }

    protected override void Update()
    {
        if (!Input.AnyKeyDown) return;
        // Every press repeats all three: the chaser speeds up again, and the first routine to end loads the run.
        if (darkness is not null) darkness.movementSpeed *= ChaserBoost;
        cameraFollow?.Disable();
        StartCoroutine(LoadGameAfterDelay());
    }

    private IEnumerator LoadGameAfterDelay()
    {
        yield return Wait.Seconds(LoadDelay);
        World.Scenes.Load(SceneCatalog.GameHorizontal);
    }
}
