using System.Text.Json;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Storage;

namespace Brackenleap.Platform.Notifications;

/// <summary>
/// The notifications waiting for their time, kept in "notifications.json" in the data folder:
/// desktops do not schedule, so the game posts them itself when they are due, while it runs or
/// through <c>--notify-due</c>. Every change is one locked read-change-write with an atomic
/// replace, so the game and a <c>--notify-due</c> started by a timer never lose each other's
/// entries. A file that cannot be read is moved aside (and said so, once) rather than overwritten.
/// </summary>
public sealed class PendingNotifications(string dataDir)
{
    public const string FileName = "notifications.json";
    public const string UnreadableSuffix = ".unreadable";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    private static readonly object ProcessLock = new();

    public string FilePath { get; } = Path.Combine(dataDir, FileName);
    private string LockPath => FilePath + ".lock";

    public sealed class Contents
    {
        public List<NotificationChannel> Channels { get; set; } = [];
        public int NextId { get; set; } = 1;
        public List<ScheduledNotification> Pending { get; set; } = [];
    }

    /// <summary>What is waiting now.</summary>
    public IReadOnlyList<ScheduledNotification> Pending() => Change(_ => false).Pending;

    /// <summary>Registers (or replaces) a channel by its id.</summary>
    public void RegisterChannel(NotificationChannel channel) => Change(c =>
    {
        c.Channels.RemoveAll(x => x.Id == channel.Id);
        c.Channels.Add(channel);
        return true;
    });

    /// <summary>Adds a notification and returns the id given to it.</summary>
    public int Schedule(Func<int, ScheduledNotification> build)
    {
        var id = 0;
        Change(c =>
        {
            id = c.NextId++;
            c.Pending.Add(build(id));
            return true;
        });
        return id;
    }

    /// <summary>Takes those due at <paramref name="now"/> off the list and returns them.</summary>
    public List<ScheduledNotification> TakeDue(DateTimeOffset now)
    {
        var due = new List<ScheduledNotification>();
        Change(c =>
        {
            due.AddRange(c.Pending.Where(n => n.FireTime <= now));
            c.Pending.RemoveAll(n => n.FireTime <= now);
            return due.Count > 0;
        });
        return due;
    }

    /// <summary>Puts back notifications that could not be posted, so a later try gets them.</summary>
    public void PutBack(IReadOnlyCollection<ScheduledNotification> notifications)
    {
        if (notifications.Count == 0) return;
        Change(c =>
        {
            c.Pending.AddRange(notifications.Where(n => c.Pending.All(p => p.Id != n.Id)));
            c.Pending.Sort((a, b) => a.FireTime.CompareTo(b.FireTime));
            return true;
        });
    }

    private Contents Change(Func<Contents, bool> change)
    {
        lock (ProcessLock)
        {
            using var fileLock = AcquireFileLock();
            var contents = Read();
            if (change(contents)) Write(contents);
            return contents;
        }
    }

    private Contents Read()
    {
        if (!File.Exists(FilePath)) return new Contents();
        var bytes = RegularFile.ReadAllBytes(FilePath, out var problem);
        if (bytes is not null)
        {
            try
            {
                if (JsonSerializer.Deserialize<Contents>(bytes, Json) is { } c && c.Pending is not null && c.Channels is not null)
                {
                    c.Pending.RemoveAll(n => n is null || n.Title is null || n.Text is null);
                    return c;
                }
                problem = "it holds no notification list";
            }
            catch (JsonException e)
            {
                problem = e.Message;
            }
        }
        var aside = FilePath + UnreadableSuffix;
        GameLog.LogError($"The pending notifications in {FilePath} cannot be read ({problem}); the file is kept as {aside} and the list starts empty.");
        try
        {
            File.Move(FilePath, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError($"Could not move {FilePath} aside: {e.Message}");
        }
        return new Contents();
    }

    private void Write(Contents contents)
    {
        var temp = FilePath + ".tmp";
        try
        {
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(contents, Json));
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError($"The pending notifications could not be saved to {FilePath}: {e.Message}");
        }
    }

    // Another process (the game, or --notify-due from a timer) may be changing the list: wait a
    // little for it, then go ahead rather than hang.
    private FileStream? AcquireFileLock()
    {
        var deadline = DateTime.UtcNow.AddSeconds(3);
        while (true)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(LockPath)!);
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }
}
