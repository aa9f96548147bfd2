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

    // Boxed: a task of a reference type runs on code compiled ahead of time, one of this stamp
    // would be compiled in the frame of the first rise.
    private Task<object?>? _stampAhead;

    /// <summary>
    /// Looks the file's stamp up on the thread pool for the next <see cref="Refresh"/>: asking
    /// the disk about every kind took 0.1 to 2 ms of the frame a rise in difficulty lays a chunk in.
    /// </summary>
    public void LookUpStampAhead()
    {
        if (_stampAhead is not null) return;
        var files = resources ?? TextResources.Packaged;
        var path = LevelLoader.LOCAL_LOCATION + levelFileName;
        _stampAhead = Task.Run<object?>(() => files.Stamp(path));
    }

    /// <summary>
    /// <see cref="Initialise"/> by the stamp looked up ahead when it is in, else by asking the disk
    /// now. A file changed after the look-up began is read at the refresh after next.
    /// </summary>
    public void Refresh()
    {
        var ahead = _stampAhead;
        _stampAhead = null;
        if (ahead is { IsCompletedSuccessfully: true }) Initialise(ahead.Result is ValueTuple<long, DateTime> stamp ? stamp : null);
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
