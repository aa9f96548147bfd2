using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Content;

/// <summary>
/// The painted atlas pages, kept in the user's cache folder so that later starts load them
/// instead of painting the whole kit again (the biggest part of start-up). A cache file belongs
/// to one build of the art code and one list of pictures: its name carries a hash of both, so a
/// changed painter never loads stale pixels. A file that is short, foreign or damaged (its
/// checksum does not match) is reported once and painted over; painting is always the fallback.
///
/// A file holds parts of one kind ("pages", "sounds"): "BLART" 0 0 1, the key (8 bytes), the
/// part count, each part's length, the parts one after another, then the <see cref="ContentChecksum"/> of the parts
/// (all little-endian).
/// </summary>
public sealed class ArtCache(string folder)
{
    private static ReadOnlySpan<byte> Magic => "BLART\0\0\u0001"u8;
    private const string Suffix = ".pages";

    /// <summary>The folder the cache files live in.</summary>
    public string Folder { get; } = folder;

    /// <summary>The cache of this game in the user's cache folder (XDG_CACHE_HOME, else ~/.cache, or the platform's own).</summary>
    public static ArtCache ForUser() => new(Path.Combine(UserCacheRoot(), Engine.Storage.DataFolder.AppFolderName));

    private static string UserCacheRoot()
    {
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Caches");
        // XDG: a relative XDG_CACHE_HOME is invalid and ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
    }

    public string FileFor(string kind, ulong key) => Path.Combine(Folder, $"{kind}-{key:x16}{Suffix}");

    /// <summary>Fills <paramref name="parts"/> (buffers of known sizes, such as atlas pages) from the file of this kind and key; false when there is no good file.</summary>
    public bool TryLoadInto(string kind, ulong key, IReadOnlyList<byte[]> parts) => Load(kind, key, parts.Count, i => parts[i].Length, i => parts[i]) is not null;

    /// <summary>The parts stored under this kind and key, or null when there is no good file.</summary>
    public byte[][]? TryLoad(string kind, ulong key) => Load(kind, key, -1, null, null);

    private byte[][]? Load(string kind, ulong key, int count, Func<int, int>? lengthOf, Func<int, byte[]>? target)
    {
        var path = FileFor(kind, key);
        if (!File.Exists(path)) return null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            var head = new byte[Magic.Length + 12];
            if (file.Length < head.Length + 8) return Damaged(path, "it is too short");
            file.ReadExactly(head);
            var stored = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(Magic.Length + 8));
            if (!head.AsSpan(0, Magic.Length).SequenceEqual(Magic) || BinaryPrimitives.ReadUInt64LittleEndian(head.AsSpan(Magic.Length)) != key
                || stored < 0 || stored > 4096 || (count >= 0 && stored != count))
                return Damaged(path, "its header does not match");
            var lengths = new byte[stored * 8];
            file.ReadExactly(lengths);
            long total = head.Length + lengths.Length + 8;
            var parts = new byte[stored][];
            for (var i = 0; i < stored; i++)
            {
                var length = BinaryPrimitives.ReadInt64LittleEndian(lengths.AsSpan(i * 8));
                if (length < 0 || length > int.MaxValue || (lengthOf is not null && length != lengthOf(i))) return Damaged(path, "its parts do not match");
                total += length;
            }
            if (file.Length != total) return Damaged(path, "its size is wrong");
            var hash = new ContentChecksum();
            for (var i = 0; i < stored; i++)
            {
                var part = target?.Invoke(i) ?? new byte[BinaryPrimitives.ReadInt64LittleEndian(lengths.AsSpan(i * 8))];
                file.ReadExactly(part);
                hash.Append(part);
                parts[i] = part;
            }
            Span<byte> sum = stackalloc byte[8];
            file.ReadExactly(sum);
            return BinaryPrimitives.ReadUInt64LittleEndian(sum) == hash.Value ? parts : Damaged(path, "its checksum does not match");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Damaged(path, e.Message);
        }
    }

    /// <summary>
    /// Writes the parts under the kind and key, by way of a temporary file so a cut-off write is
    /// never taken for a cache, and removes the files of the same kind under other keys (older
    /// builds of the art). A cache that cannot be written is reported once; the game goes on.
    /// </summary>
    public void Save(string kind, ulong key, IReadOnlyList<byte[]> parts)
    {
        var path = FileFor(kind, key);
        var temporary = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                var header = new byte[Magic.Length + 12 + parts.Count * 8];
                Magic.CopyTo(header);
                BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(Magic.Length), key);
                BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(Magic.Length + 8), parts.Count);
                for (var i = 0; i < parts.Count; i++)
                    BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(Magic.Length + 12 + i * 8), parts[i].Length);
                file.Write(header);
                var hash = new ContentChecksum();
                foreach (var part in parts)
                {
                    file.Write(part);
                    hash.Append(part);
                }
                Span<byte> sum = stackalloc byte[8];
                BinaryPrimitives.WriteUInt64LittleEndian(sum, hash.Value);
                file.Write(sum);
            }
            File.Move(temporary, path, overwrite: true);
            foreach (var old in Directory.EnumerateFiles(Folder, kind + "-*" + Suffix))
                if (!string.Equals(old, path, StringComparison.Ordinal)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError($"Art cache \"{path}\" could not be written ({e.Message}); the art is made again at every start.");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>Stores in the background on a foreground thread, so a very short session still finishes the file before the process ends.</summary>
    public void SaveSoon(string kind, ulong key, IReadOnlyList<byte[]> parts)
    {
        var writer = new Thread(() => Save(kind, key, parts)) { IsBackground = false, Name = "Art cache writer" };
        lock (_writers) _writers.Add(writer);
        writer.Start();
    }

    /// <summary>Waits for the files <see cref="SaveSoon"/> is writing.</summary>
    public void WaitForWrites()
    {
        Thread[] writers;
        lock (_writers) writers = [.. _writers];
        foreach (var w in writers) w.Join();
    }

    private readonly List<Thread> _writers = [];

    private static byte[][]? Damaged(string path, string why)
    {
        GameLog.LogError($"Art cache \"{path}\" could not be used ({why}); the art is made again.");
        return null;
    }
}

/// <summary>
/// A fast 64-bit checksum over many megabytes (four independent multiply-rotate lanes over
/// 64-bit words, xxHash64's round). It catches a damaged or cut file; it is no defence against
/// anyone who means harm, and needs none: the cache only ever holds what this game painted.
/// Fully optimised from its first call: at start-up a tiered JIT would run the first pass
/// unoptimised, ten times slower.
/// </summary>
public sealed class ContentChecksum
{
    private const ulong P1 = 11400714785074694791UL, P2 = 14029467366897019727UL, P3 = 1609587929392839161UL;
    private ulong _a = P1, _b = P2, _c = P3, _d = P1 ^ P2, _length;

    public ulong Value
    {
        get
        {
            var h = BitOperations.RotateLeft(_a, 1) + BitOperations.RotateLeft(_b, 7) + BitOperations.RotateLeft(_c, 12) + BitOperations.RotateLeft(_d, 18) + _length;
            h ^= h >> 33; h *= P2; h ^= h >> 29; h *= P3; h ^= h >> 32;
            return h;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Append(ReadOnlySpan<byte> data)
    {
        _length += (ulong)data.Length;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        ulong a = _a, b = _b, c = _c, d = _d;
        var i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = Round(a, words[i]);
            b = Round(b, words[i + 1]);
            c = Round(c, words[i + 2]);
            d = Round(d, words[i + 3]);
        }
        for (; i < words.Length; i++) a = Round(a, words[i]);
        for (var j = words.Length * 8; j < data.Length; j++) b = Round(b, data[j]);
        (_a, _b, _c, _d) = (a, b, c, d);
    }

    // The words are read in the machine's order: the file is only ever read back where it was written.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Round(ulong acc, ulong word) => BitOperations.RotateLeft(acc + word * P2, 31) * P1;
}
