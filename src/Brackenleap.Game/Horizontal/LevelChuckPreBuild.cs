using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Horizontal;

/// <summary>
/// Builds the run's fixed start chunk where this object stands, in the style of the chosen
/// stage. It uses a one-tile table: everything but that style's platform is empty space.
/// </summary>
public sealed class LevelChuckPreBuild : Component
{
    public string levelFileName = "";
    public string groundLevelFileName = "";
    public List<TilePrefab> tilePrefabs = [];

    public IRunState? runState;
    public TextResources? resources;

    /// <summary>The chunk built, for the tile count; null until built or when building failed.</summary>
    public GameObject? Container { get; private set; }

    // Start rather than Awake: the stage choice sets the style flag while the scene wakes.
    protected override void Start()
    {
        var ground = (runState ??= new HubRunState(World)).isGroundLevel;
        if (tilePrefabs.Count == 0 || (ground && tilePrefabs.Count < 2))
        {
            GameLog.LogError("Please setup tile prefabs");
            Enabled = false;
            return;
        }
        var entry = tilePrefabs[ground ? 1 : 0];
        var table = new Dictionary<char, Prefab>();
        if (entry.prefab is not null) table[entry.textRepresentation] = entry.prefab;

        var builder = new LevelBuilder(World, table);
        var loader = new LevelLoader(ground ? groundLevelFileName : levelFileName, resources);
        var grid = loader.LoadLevel();
        var p = Transform.Position;
        Container = builder.BuildChunkAtPosition(new Vector2(p.X, p.Y), grid, "Start chunk");
        Container?.Transform.SetParent(Transform, worldPositionStays: true);
    }
}
