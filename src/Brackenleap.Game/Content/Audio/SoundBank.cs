namespace Brackenleap.Content.Audio;

internal static class SoundBank
{
    public static Dictionary<string, SoundClip> Build(int seed) => new();
}
