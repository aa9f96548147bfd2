using Brackenleap.Engine;

namespace Brackenleap.Horizontal;

/// <summary>
/// One kind of chunk the streamer can pick: its file, its weight and its difficulty class.
/// The two level styles have a class each (<see cref="LevelChunk"/>, <see cref="GroundLevelChunk"/>)
/// because the builder places them differently.
/// </summary>
public abstract class ChunkKind : Component
{
    public string levelFileName = "";
    public float weight = 1f;
    public int difficulty = 1;

    /// <summary>Where the file is read from; the packaged assets unless a test gives a folder.</summary>
    public TextResources? resources;

    protected string?[,]? _levelGrid;
    protected bool _initialised;

    // Set after this kind's file failed once; later reloads stay quiet unless the file recovers.
    private bool _reportedBroken;

    private (long Length, DateTime Written)? _readStamp;

    /// <summary>
    /// Reads the file again and remembers that a load was tried. A file unchanged on disk since the
    /// last read is not read again (its grid, or its refusal, stands): every rise in difficulty
    /// asks each kind afresh, and reading them all again cost a millisecond and 300 KB in the
    /// frame that also lays three chunks.
    /// </summary>
    public void Initialise() => Initialise(Stamp());

    private (long Length, DateTime Written)? Stamp() => (resources ?? TextResources.Packaged).Stamp(LevelLoader.LOCAL_LOCATION + levelFileName);

    private void Initialise((long Length, DateTime Written)? stamp)
    {
        if (_initialised && stamp is not null && stamp == _readStamp) return;
        _readStamp = stamp;
        var loader = new LevelLoader(levelFileName, resources) { ReportErrors = !_reportedBroken };
        _levelGrid = loader.LoadLevel();
        _reportedBroken = _levelGrid is null;
        _initialised = true;
    }

    // Filled in by a thread-pool look-up, read by the next refresh; a new one for every look-up,
    // so an answer that comes in after its refresh gave up on it lands nowhere that matters.
    private StampAhead? _stampAhead;

    // The flower draws a chunk of this grid makes from each column on to its last, counted by the
    // streamer once per grid read (one more entry, 0, past the last column).
    internal string?[,]? drawsCountedFor;
    internal int[] drawsFromColumn = [];

    // A class, as are the job's entries: generic code over a struct of this assembly is compiled
    // on first use even in the shipped build, which would be in the frame of the first rise.
    private sealed class StampAhead(TextResources files, string path)
    {
        public readonly TextResources Files = files;
        public readonly string Path = path;
        public (long Length, DateTime Written)? Stamp;
        public volatile bool Done;
    }

    /// <summary>
    /// Looks the file's stamp up off the frame thread for the next <see cref="Refresh"/>: asking
    /// the disk about every kind took 0.1 to 2 ms of the frame a rise in difficulty lays a chunk in.
    /// </summary>
    public void LookUpStampAhead() => LookUpStampsAhead([this]);

    /// <summary>
    /// <see cref="LookUpStampAhead"/> for several kinds in one job: a task for each kind cost the
    /// frame of a rise 70 µs of handing work to the thread pool.
    /// </summary>
    public static void LookUpStampsAhead(IReadOnlyList<ChunkKind> kinds)
    {
        var job = new StampJob();
        foreach (var kind in kinds)
        {
            if (kind._stampAhead is not null) continue;
            kind._stampAhead = new StampAhead(kind.resources ?? TextResources.Packaged, LevelLoader.LOCAL_LOCATION + kind.levelFileName);
            job.Add(kind._stampAhead);
        }
        if (job.Count > 0) StampLooker.Queue(job);
    }

    /// <summary>
    /// One thread of the game's own looks the stamps up. Handing a job to the thread pool woke one
    /// of its threads from the frame of a rise (70 µs), or made one when the pool had let its idle
    /// threads go between rises (450 µs). The frame only queues the job; the thread comes for
    /// jobs a few times a second, well within the seconds between rises, and a refresh that comes
    /// first asks the disk itself.
    /// </summary>
    private static class StampLooker
    {
        private static readonly System.Collections.Concurrent.ConcurrentQueue<StampJob> Jobs = new();
        private static readonly Lock Gate = new();
        private static Thread? _thread;

        public static void Queue(StampJob job)
        {
            Jobs.Enqueue(job);
            if (Volatile.Read(ref _thread) is null) Start();
        }

        private static void Start()
        {
            lock (Gate)
            {
                if (_thread is not null) return;
                // Not started with the caller's context: a test's log capture must not follow it here.
                var thread = new Thread(Run, 256 * 1024) { IsBackground = true, Name = "Chunk file stamps" };
                thread.UnsafeStart();
                Volatile.Write(ref _thread, thread);
            }
        }

        private static void Run()
        {
            while (true)
            {
                while (Jobs.TryDequeue(out var job)) job.Execute();
                Thread.Sleep(200);
            }
        }
    }

    private sealed class StampJob : List<StampAhead>
    {
        public void Execute()
        {
            foreach (var ahead in this)
            {
                try
                {
                    ahead.Stamp = ahead.Files.Stamp(ahead.Path);
                    ahead.Done = true;
                }
                catch (Exception)
                {
                    // Whatever went wrong, it must not end the game from the looker's thread:
                    // not done, so the refresh asks the disk itself.
                }
            }
        }
    }

    /// <summary>
    /// <see cref="Initialise"/> by the stamp looked up ahead when it is in, else by asking the disk
    /// now. A file changed after the look-up began is read at the refresh after next.
    /// </summary>
    public void Refresh()
    {
        var ahead = _stampAhead;
        _stampAhead = null;
        if (ahead is { Done: true }) Initialise(ahead.Stamp);
        else Initialise();
    }

    private (string File, string Name) _containerName;

    /// <summary>The name of this kind's chunk containers, made once rather than at every chunk laid.</summary>
    internal string ContainerName
    {
        get
        {
            if (!ReferenceEquals(_containerName.File, levelFileName)) _containerName = (levelFileName, "Chunk " + levelFileName);
            return _containerName.Name;
        }
    }

    public string?[,]? levelGrid
    {
        get
        {
            if (!_initialised) Initialise();
            return _levelGrid;
        }
    }
}

/// <summary>A chunk kind of the cloud style.</summary>
public sealed class LevelChunk : ChunkKind
{
    public static int WIDTH = 19;
    public static int HEIGHT = 17;
}

/// <summary>A chunk kind of the ground style.</summary>
public sealed class GroundLevelChunk : ChunkKind
{
    public static int WIDTH = 19;
    public static int HEIGHT = 17;
}
