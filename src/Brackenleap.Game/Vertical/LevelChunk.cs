using Brackenleap.Engine;
using Brackenleap.Horizontal;

namespace Brackenleap.Verical;

/// <summary>One kind of chunk the climb can stack: its file and how likely it is to be picked.</summary>
public sealed class LevelChunk : Component
{
    public static int WIDTH = 12;
    public static int HEIGHT = 20;

    public string levelFileName = "";
    public float weight = 1f;

    /// <summary>Where the file is read from; the packaged assets unless a test gives a folder.</summary>
    public TextResources? resources;

    private string?[,]? _levelGrid;
    private bool _initialised;

    /// <summary>Loads the grid once; a missing or malformed file leaves it null (and was reported once).</summary>
    public void Initialise()
    {
        _levelGrid = new LevelLoader(levelFileName, resources).LoadLevel();
        _initialised = true;
    }

    public bool initialised => _initialised;

    public string?[,]? levelGrid
    {
        get
        {
            if (!_initialised) Initialise();
            return _levelGrid;
        }
    }
}
