using System.Collections;
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Routines;
using Brackenleap.Scenes;

namespace Brackenleap.Verical;

/// <summary>
/// The climb's title screen: music over an attract climb; a press sends the darkness surging up,
/// stops the camera, and the climb starts shortly after. The menu's way back (Cancel) is not a
/// press to start.
/// </summary>
public sealed class MainMenu : Component
{
    public const float LoadDelay = 1.5f;
    public const float DarknessBoost = 3f;

    public AudioClip? backgroundAudio;
    public FollowTarget? cameraFollow;
    public Darkness? darkness;

    private AudioSource? _audio;

    public int presses { get; private set; }

    protected override void Start()
    {
        _audio = GetComponent<AudioSource>();
        if (backgroundAudio is null || _audio is null) return;
        _audio.Clip = backgroundAudio;
        _audio.Loop = true;
        _audio.Play();
    }

    protected override void Update()
    {
        if (!Input.AnyKeyDown || Input.GetButtonDown(ReturnToMenu.CancelButton)) return;
        // Every press repeats all three: the darkness speeds up again, and the first routine to end loads the climb.
        presses++;
        if (darkness is not null) darkness.movementSpeed *= DarknessBoost;
        cameraFollow?.Disable();
        StartCoroutine(LoadGameAfterDelay());
    }

    private IEnumerator LoadGameAfterDelay()
    {
        yield return Wait.Seconds(LoadDelay);
        World.Scenes.Load(SceneCatalog.GameVertical);
    }
}
