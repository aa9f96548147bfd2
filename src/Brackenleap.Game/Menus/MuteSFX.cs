using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;

namespace Brackenleap.Menus;

/// <summary>The settings switch for the music source alone, stored as "isMusicMuted".</summary>
public sealed class MuteSFX : Component
{
    public AudioSource? musicSource;

    /// <summary>The music's volume when it is on.</summary>
    public float volumeOn = 1f;
    public GameObject? imageOn;
    public GameObject? imageOff;

    protected override void Start() => SetMusicSoundState();

    public void toggleSFX()
    {
        var prefs = World.Preferences;
        prefs.SetInt(PreferenceKeys.IsMusicMuted, prefs.GetInt(PreferenceKeys.IsMusicMuted, 0) == 0 ? 1 : 0);
        SetMusicSoundState();
    }

    public void SetMusicSoundState()
    {
        var muted = World.Preferences.GetInt(PreferenceKeys.IsMusicMuted, 0) != 0;
        if (musicSource is not null) musicSource.Volume = muted ? 0f : volumeOn;
        // The icons only follow when both are there; a half-authored pair is left alone.
        if (imageOn is null || imageOff is null) return;
        imageOn.SetActive(!muted);
        imageOff.SetActive(muted);
    }
}
