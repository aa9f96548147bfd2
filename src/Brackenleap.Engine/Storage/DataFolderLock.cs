namespace Brackenleap.Engine.Storage;

/// <summary>
/// One running game per data folder. Two games on one folder would each keep their own copy of
/// the store and the best scores and overwrite each other's saves key by key, so the second start
/// finds the folder taken and stops. The lock is an exclusive lock on "game.lock" held open for
/// the whole session: the system lets go of it when the process ends, even when it is killed, so a
/// crash never leaves the folder locked. The holder's process id sits beside it in "game.pid", only
/// to say who holds it. A second start may also ask the holder to bring its window forward by
/// touching "game.raise".
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string LockFileName = "game.lock";
    public const string PidFileName = "game.pid";
    public const string RaiseFileName = "game.raise";

    private readonly FileStream? stream;
    private readonly FileSystemWatcher? watcher;
    private readonly string folder;
    private volatile bool raiseRequested;

    private DataFolderLock(string folder, FileStream? stream)
    {
        this.folder = folder;
        this.stream = stream;
        if (stream is null) return;
        try
        {
            File.WriteAllText(Path.Combine(folder, PidFileName), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            watcher = new FileSystemWatcher(folder, RaiseFileName) { NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName };
            watcher.Created += (_, _) => raiseRequested = true;
            watcher.Changed += (_, _) => raiseRequested = true;
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // Saying who holds the lock and raising the window are courtesies; the lock is what matters.
        }
    }

    /// <summary>False when the folder could not be locked because it cannot be written (nothing to protect then).</summary>
    public bool Held => stream is not null;

    /// <summary>
    /// Takes the folder, or returns null when another running game holds it; <paramref name="holder"/>
    /// then says which process, when it could be read.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out int? holder)
    {
        holder = null;
        var path = Path.Combine(folder, LockFileName);
        try
        {
            return new DataFolderLock(folder, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException)
        {
            return ReadOnlyFolder(folder, path, ref holder);
        }
        catch (IOException) when (!IsReadOnly(folder))
        {
            holder = ReadHolder(folder);
            return null;
        }
        catch (IOException)
        {
            return ReadOnlyFolder(folder, path, ref holder);
        }
    }

    // A folder that cannot be written still cannot be shared safely if a writer holds it; when even
    // the lock file cannot be opened, no game can save there, so there is nothing to overwrite.
    private static DataFolderLock? ReadOnlyFolder(string folder, string path, ref int? holder)
    {
        if (!File.Exists(path)) return new DataFolderLock(folder, null);
        try
        {
            return new DataFolderLock(folder, new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
        }
        catch (UnauthorizedAccessException)
        {
            return new DataFolderLock(folder, null);
        }
        catch (IOException)
        {
            holder = ReadHolder(folder);
            return null;
        }
    }

    private static bool IsReadOnly(string folder)
    {
        try
        {
            var probe = Path.Combine(folder, ".write-probe-" + Environment.ProcessId);
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static int? ReadHolder(string folder)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(folder, PidFileName)).Trim();
            return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Asks the game holding <paramref name="folder"/> to bring its window forward.</summary>
    public static void RequestRaise(string folder)
    {
        try
        {
            File.WriteAllText(Path.Combine(folder, RaiseFileName), DateTime.UtcNow.ToString("O"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>True once after another start asked for the window; read from the frame loop.</summary>
    public bool TakeRaiseRequest()
    {
        if (!raiseRequested) return false;
        raiseRequested = false;
        return true;
    }

    public void Dispose()
    {
        watcher?.Dispose();
        if (stream is null) return;
        try
        {
            File.Delete(Path.Combine(folder, PidFileName));
            File.Delete(Path.Combine(folder, RaiseFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        stream.Dispose();
    }
}
