using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Menus;

namespace Brackenleap.Content;

/// <summary>
/// A scene's music, under the player's two sound switches: "isMuted" silences everything and
/// "isMusicMuted" the music alone. Both are applied when the scene starts, and the scene's own
/// music switch, if it shows one, drives this source.
/// </summary>
public static class SceneMusic
{
    public const string ObjectName = "BackgroundMusic";
    public const float Volume = 0.6f;

    /// <summary>A looping source playing <paramref name="track"/> from the scene's start.</summary>
    public static AudioSource Play(ContentKit kit, World world, string track)
    {
        var obj = world.CreateObject(ObjectName);
        var source = obj.AddComponent(new AudioSource { Clip = ArtLibrary.Clip(kit.Sound(track)), Loop = true, PlayOnAwake = true, Volume = Volume });
        Honour(world, source);
        return source;
    }

    /// <summary>Puts <paramref name="music"/> under the stored switches and under any music switch of the scene that has no source yet.</summary>
    public static void Honour(World world, AudioSource music)
    {
        foreach (var musicSwitch in world.Objects.FindComponents<MuteSFX>(includeInactive: true))
            musicSwitch.musicSource ??= music;
        // Switches without icons: they only apply the stored state when the scene starts.
        music.GameObject.AddComponent(new MuteSFX { musicSource = music, volumeOn = Volume });
        music.GameObject.AddComponent(new MuteMusic());
    }
}
