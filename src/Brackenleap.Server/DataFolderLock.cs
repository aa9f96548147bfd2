using System.Globalization;

namespace Brackenleap.Server;

/// <summary>
/// Keeps a second server off a data folder this one uses. Two servers on one folder would each
/// generate their own secrets on a first start, and each serve a table cached from its own writes.
/// The lock is the operating system's on an open file, so it goes away with the process, even
/// one killed outright; a stale file left behind locks nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string LockFileName = "server.lock";
    // The lock file itself cannot be read while locked, so the holder's id sits beside it.
    public const string ProcessFileName = "server.pid";

    readonly FileStream _lock;

    DataFolderLock(FileStream held) => _lock = held;

    /// <summary>Takes the folder, or throws a <see cref="StartException"/> naming the process that holds it.</summary>
    public static DataFolderLock Acquire(string dataDir)
    {
        string lockPath = Path.Combine(dataDir, LockFileName);
        string pidPath = Path.Combine(dataDir, ProcessFileName);
        FileStream held;
        try
        {
            held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath) && IsHeld(lockPath))
        {
            throw new StartException($"data folder {dataDir} is in use by another server ({Holder(pidPath)}); stop it first");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartException($"data folder {dataDir} cannot be written: {e.Message}", e);
        }
        try
        {
            File.WriteAllText(pidPath, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            held.Dispose();
            throw new StartException($"data folder {dataDir} cannot be written: {e.Message}", e);
        }
        return new DataFolderLock(held);
    }

    // Told apart from other failures to open the file: another process holds the lock.
    static bool IsHeld(string lockPath)
    {
        try
        {
            using var probe = new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    static string Holder(string pidPath)
    {
        // The holder writes its id right after taking the lock; a start racing it may look too early.
        for (int attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                string text = File.ReadAllText(pidPath).Trim();
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
                    return "process " + pid.ToString(CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
            Thread.Sleep(25);
        }
        return "process unknown";
    }

    public void Dispose()
    {
        _lock.Dispose();
    }
}

/// <summary>
/// A start the server cannot make (port taken, data folder unusable, corrupt database or
/// certificate). The message is the one line the operator is shown; it never carries a secret.
/// </summary>
public sealed class StartException(string message, Exception? cause = null) : Exception(message, cause);
