using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Brackenleap.Engine.Storage;

/// <summary>
/// Reads the files the game takes from outside (content, saves) only when they are plain files of
/// a sane size. A named pipe in a file's place would block the read for ever and a device such as
/// /dev/zero would never end; either is refused with a reason instead, without waiting.
/// </summary>
public static class RegularFile
{
    /// <summary>Upper bound for a content file or a save: far above any the game writes.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    private const int ReadOnly = 0;
    private const int NonBlockLinux = 0x800;
    private const int CloseOnExecLinux = 0x80000;
    private const int NonBlockMac = 0x4;
    private const int CloseOnExecMac = 0x1000000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenNative([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    /// <summary>The whole file, or null with <paramref name="problem"/> saying why it was not read.</summary>
    public static byte[]? ReadAllBytes(string path, out string? problem, long maxBytes = DefaultMaxBytes)
    {
        using var stream = OpenRead(path, out problem);
        if (stream is null) return null;
        try
        {
            if (stream.Length > maxBytes)
            {
                problem = $"larger than {maxBytes} bytes";
                return null;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            // A file that grew while being read (or a device reporting no size) is read no further.
            if (stream.ReadByte() >= 0)
            {
                problem = "changed while it was read";
                return null;
            }
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// A stream over the file when it is a plain, readable file, or null with
    /// <paramref name="problem"/> saying why ("no such file" when it does not exist).
    /// </summary>
    public static FileStream? OpenRead(string path, out string? problem)
    {
        problem = null;
        if (Directory.Exists(path))
        {
            problem = "a folder, not a file";
            return null;
        }
        if (!File.Exists(path))
        {
            problem = "no such file";
            return null;
        }
        FileStream stream;
        try
        {
            stream = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() ? OpenWithoutWaiting(path) : File.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        // Pipes, sockets and terminals cannot seek; a plain file always can.
        if (!stream.CanSeek)
        {
            stream.Dispose();
            problem = "not a regular file (a pipe or a device)";
            return null;
        }
        return stream;
    }

    // Opening a pipe waits for a writer unless it is opened without blocking; for a plain file the
    // flag changes nothing.
    private static FileStream OpenWithoutWaiting(string path)
    {
        var flags = ReadOnly | (OperatingSystem.IsMacOS() ? NonBlockMac | CloseOnExecMac : NonBlockLinux | CloseOnExecLinux);
        var fd = OpenNative(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno is 1 or 13 // EPERM, EACCES
                ? new UnauthorizedAccessException($"permission denied (errno {errno})")
                : new IOException($"cannot be opened (errno {errno})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }
}
