using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brackenleap.Engine.Logging;
using Raylib_cs;

namespace Brackenleap.Desktop;

/// <summary>
/// Routes what the native libraries say into the game's log. Raylib's own lines become log lines;
/// the sound library's lines while no audio device opens are dropped, since the audio device says
/// it once in plain words, and ALSA's error printer, which writes straight to the terminal (some
/// thirty lines on a machine without a sound card), is switched off.
/// </summary>
internal static unsafe partial class NativeLog
{
    private static bool _installed;

    /// <summary>
    /// While set, raylib's lines from every thread but the window's are dropped (opening the audio
    /// device, which reports its own outcome, runs beside the window opening, whose lines still count).
    /// </summary>
    public static bool Quiet { get; set; }

    private static int _windowThread = -1;

    /// <summary>Routes the native lines into the log; called on the thread that opens the window and draws.</summary>
    public static void Install()
    {
        _windowThread = Environment.CurrentManagedThreadId;
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogCallback(&OnRaylibLine);
        SilenceAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLine(int level, sbyte* text, sbyte* args)
    {
        if (Quiet && Environment.CurrentManagedThreadId != _windowThread) return;
        var line = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        if (level >= (int)TraceLogLevel.Error) GameLog.LogError(line);
        else GameLog.Log(line);
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA's handler is variadic; ignoring the arguments after the format is safe for a cdecl callee.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&IgnoreAlsa);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing to silence.
        }
    }
}
