using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Brackenleap.Content.Audio;

/// <summary>
/// The synthesised sounds in the art cache: synthesising the two music loops takes as long as
/// painting the pictures, so a start that loads its pages from the cache loads its sounds too.
/// One part per clip: name, sample rate, loop flag, then the 16-bit samples.
/// </summary>
internal static class SoundCache
{
    private const string Kind = "sounds";

    public static Dictionary<string, SoundClip>? Load(ArtCache? cache, int seed)
    {
        if (cache?.TryLoad(Kind, Key(seed)) is not { } parts) return null;
        var clips = new Dictionary<string, SoundClip>(StringComparer.Ordinal);
        foreach (var part in parts)
        {
            var nameLength = BinaryPrimitives.ReadInt32LittleEndian(part);
            var name = Encoding.UTF8.GetString(part, 4, nameLength);
            var at = 4 + nameLength;
            var rate = BinaryPrimitives.ReadInt32LittleEndian(part.AsSpan(at));
            var loop = part[at + 4] != 0;
            var samples = MemoryMarshal.Cast<byte, short>(part.AsSpan(at + 5)).ToArray();
            if (!BitConverter.IsLittleEndian) for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReverseEndianness(samples[i]);
            clips[name] = new SoundClip(name, rate, samples, loop);
        }
        return clips;
    }

    public static Dictionary<string, SoundClip> Store(ArtCache? cache, int seed, Dictionary<string, SoundClip> clips)
    {
        if (cache is null) return clips;
        var parts = new List<byte[]>(clips.Count);
        foreach (var clip in clips.Values)
        {
            var name = Encoding.UTF8.GetBytes(clip.Name);
            var part = new byte[4 + name.Length + 5 + clip.Samples.Length * 2];
            BinaryPrimitives.WriteInt32LittleEndian(part, name.Length);
            name.CopyTo(part, 4);
            BinaryPrimitives.WriteInt32LittleEndian(part.AsSpan(4 + name.Length), clip.SampleRate);
            part[8 + name.Length] = clip.Loop ? (byte)1 : (byte)0;
            var samples = part.AsSpan(9 + name.Length);
            for (var i = 0; i < clip.Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(samples[(i * 2)..], clip.Samples[i]);
            parts.Add(part);
        }
        cache.SaveSoon(Kind, Key(seed), parts);
        return clips;
    }

    // One build of the synthesiser code and one seed.
    private static ulong Key(int seed)
    {
        var hash = new ContentChecksum();
        hash.Append(typeof(SoundCache).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        hash.Append(BitConverter.GetBytes(seed));
        return hash.Value;
    }
}
