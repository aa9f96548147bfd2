using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Horizontal;

namespace Brackenleap.Verical;

/// <summary>Builds the climb's fixed start chunk where this object stands (only its height counts).</summary>
public sealed class LevelChuckPreBuild : Component
{
    public string levelFileName = "";
    public List<TilePrefab> tilePrefabs = [];
    public TextResources? resources;

    /// <summary>The chunk built; null until built or when building failed.</summary>
    public GameObject? Container { get; private set; }

    /// <summary>Height of the chunk's top row.</summary>
    public float Top => Transform.Position.Y + LevelChunk.HEIGHT - 1;

    protected override void Start()
    {
        if (tilePrefabs.Count == 0)
        {
            GameLog.LogError("Please setup tile prefabs");
            Enabled = false;
            return;
        }
        var builder = new LevelBuilder(World, TilePrefab.BuildTable(tilePrefabs, GameLog.LogError));
        var grid = new LevelLoader(levelFileName, resources).LoadLevel();
        var p = Transform.Position;
        Container = builder.BuildChunkAtPosition(new Vector2(p.X, p.Y), grid, "Start chunk");
        Container?.Transform.SetParent(Transform, worldPositionStays: true);
    }
}
