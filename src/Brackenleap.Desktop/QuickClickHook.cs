using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Brackenleap.Desktop;

/// <summary>
/// Catches mouse presses that raylib's button state loses. Raylib keeps only the last state of a
/// button between two frames, so a press and release that arrive together (a touchpad tap, which
/// the input driver sends as one pair, or a quick click) leave no trace. The window library's
/// button callback sees every event; it is not exported, but raylib's library carries its symbol
/// table, so the hook finds the setter there, installs itself and hands every event on to raylib's
/// own callback. When the symbols are missing (another build of raylib) nothing is hooked and the
/// game reads raylib's state as before.
/// </summary>
internal static unsafe class QuickClickHook
{
    private const int Buttons = 8;
    private const int Press = 1;
    private static readonly bool[] Pressed = new bool[Buttons];
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibCallback;

    public static bool Installed { get; private set; }

    /// <summary>True when <paramref name="button"/> went down since the last call, even if it is up again now.</summary>
    public static bool TakePress(int button)
    {
        if ((uint)button >= Buttons || !Pressed[button]) return false;
        Pressed[button] = false;
        return true;
    }

    public static void Install()
    {
        if (Installed || !OperatingSystem.IsLinux()) return;
        try
        {
            if (FindSetter() is not { } setter) return;
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)setter;
            _raylibCallback = set(window, &OnButton);
            Installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
                                       or FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // No hook: quick clicks may be missed, everything else works.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action == Press && (uint)button < Buttons) Pressed[button] = true;
        if (_raylibCallback is not null) _raylibCallback(window, button, action, mods);
    }

    // The setter's address: raylib's load address (from an exported function) plus the setter's
    // offset in the library's symbol table.
    private static IntPtr? FindSetter()
    {
        var path = LoadedLibraryPath("libraylib.so");
        if (path is null) return null;
        var symbols = ElfSymbols.Read(path, ["glfwSetMouseButtonCallback", "SetTraceLogCallback"]);
        if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var setter) || !symbols.TryGetValue("SetTraceLogCallback", out var anchor)) return null;
        var handle = NativeLibrary.Load(path);
        var anchorAddress = NativeLibrary.GetExport(handle, "SetTraceLogCallback");
        return (IntPtr)((long)anchorAddress - (long)anchor + (long)setter);
    }

    private static string? LoadedLibraryPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/');
            if (at >= 0 && line.AsSpan(at).ToString() is var file && Path.GetFileName(file).StartsWith(name, StringComparison.Ordinal)) return file;
        }
        return null;
    }
}

/// <summary>Reads symbol values from a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;

    public static Dictionary<string, long> Read(string path, IReadOnlyCollection<string> wanted)
    {
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 64 || bytes[0] != 0x7F || bytes[1] != (byte)'E' || bytes[2] != (byte)'L' || bytes[3] != (byte)'F' || bytes[4] != 2 || bytes[5] != 1)
            throw new FormatException("not a 64-bit little-endian ELF file");
        var data = bytes.AsSpan();
        var sectionsAt = (long)BitConverter.ToUInt64(data[0x28..]);
        int entrySize = BitConverter.ToUInt16(data[0x3A..]), count = BitConverter.ToUInt16(data[0x3C..]);
        for (var i = 0; i < count; i++)
        {
            var s = data[(int)(sectionsAt + i * entrySize)..];
            if (BitConverter.ToUInt32(s[4..]) != SymbolTable) continue;
            long offset = (long)BitConverter.ToUInt64(s[0x18..]), size = (long)BitConverter.ToUInt64(s[0x20..]);
            var link = BitConverter.ToUInt32(s[0x28..]);
            var symbolSize = (long)BitConverter.ToUInt64(s[0x38..]);
            var strings = data[(int)(sectionsAt + link * entrySize)..];
            var stringsAt = (long)BitConverter.ToUInt64(strings[0x18..]);
            for (var at = offset; at + symbolSize <= offset + size; at += symbolSize)
            {
                var sym = data[(int)at..];
                var nameAt = (int)(stringsAt + BitConverter.ToUInt32(sym));
                var end = data[nameAt..].IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(data.Slice(nameAt, end));
                if (wanted.Contains(name)) found[name] = (long)BitConverter.ToUInt64(sym[8..]);
            }
        }
        return found;
    }
}
