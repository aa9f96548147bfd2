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
    public void Initialise()
    {
        var stamp = (resources ?? TextResources.Packaged).Stamp(LevelLoader.LOCAL_LOCATION + levelFileName);
        if (_initialised && stamp is not null && stamp == _readStamp) return;
        _readStamp = stamp;
        var loader = new LevelLoader(levelFileName, resources) { ReportErrors = !_reportedBroken };
        _levelGrid = loader.LoadLevel();
        _reportedBroken = _levelGrid is null;
        _initialised = true;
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
