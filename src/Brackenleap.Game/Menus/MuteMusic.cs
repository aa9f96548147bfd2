using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;

namespace Brackenleap.Menus;

/// <summary>
/// The settings switch that silences everything: it drives the global listener volume from the
/// stored "isMuted". Each switch re-applies the stored state when it starts, so any scene that
/// shows one also hears the player's choice.
/// </summary>
public sealed class MuteMusic : Component
{
    public AudioSource? musicSource; // authored next to the switch; the switch itself doesn't use it
    public GameObject? imageOn;
    public GameObject? imageOff;
    public GameObject? imageOn1;
    public GameObject? imageOff1;

    protected override void Start() => SetSoundState();

    public void toggleMusic()
    {
        var prefs = World.Preferences;
        prefs.SetInt(PreferenceKeys.IsMuted, prefs.GetInt(PreferenceKeys.IsMuted, 0) == 0 ? 1 : 0);
        SetSoundState();
    }

    public void SetSoundState()
    {
        var muted = World.Preferences.GetInt(PreferenceKeys.IsMuted, 0) != 0;
        AudioSystem.Of(World).ListenerVolume = muted ? 0f : 1f;
        imageOn?.SetActive(!muted);
        imageOff?.SetActive(muted);
        if (imageOn1 is not null)
        {
            imageOn1.SetActive(!muted);
            imageOff1?.SetActive(muted);
        }
    }
}
