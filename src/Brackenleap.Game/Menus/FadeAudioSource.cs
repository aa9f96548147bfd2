using Brackenleap.Engine.Audio;

namespace Brackenleap.Menus;

/// <summary>Volume fades as routines for the caller's component to run (yield once a frame, game time).</summary>
public static class FadeAudioSource
{
    /// <summary>Moves the volume in a straight line to <paramref name="targetVolume"/> over <paramref name="duration"/> seconds; the last step lands on the target exactly.</summary>
    public static IEnumerator<object?> StartFade(AudioSource audioSource, float duration, float targetVolume)
    {
        var currentTime = 0f;
        var start = audioSource.Volume;
        while (currentTime < duration)
        {
            currentTime += audioSource.Time.DeltaTime;
            audioSource.Volume = Lerp(start, targetVolume, currentTime / duration);
            yield return null;
        }
    }

    public static IEnumerator<object?> Reset(AudioSource audioSource)
    {
        audioSource.Volume = 1f;
        yield break;
    }

    private static float Lerp(float from, float to, float t) => from + (to - from) * Math.Clamp(t, 0f, 1f);
}
