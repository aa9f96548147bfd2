using System.Runtime.CompilerServices;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Progression;

namespace Brackenleap.Verical;

/// <summary>
/// Keeps the climb's best score in a file of its own, "vertical/leveldata.dat" in the data folder,
/// so a climb and a run never overwrite each other's best. A save reads the file again first:
/// a poorer climb never replaces a better best, whatever this keeper loaded earlier.
/// </summary>
public sealed class DataPersistence : Component
{
    public const string FILE_PATH_POST = "/leveldata.dat";

    /// <summary>The climb's own folder under the data folder.</summary>
    public const string FOLDER = "/vertical";

    private static DataPersistence? _instance;

    // The keeper of each world; the static instance alone would be shared by every world in the
    // process (tests run several side by side).
    private static readonly ConditionalWeakTable<World, DataPersistence> PerWorld = new();

    public static DataPersistence? instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>The current keeper of this world, if it has one.</summary>
    public static DataPersistence? In(World world) =>
        PerWorld.TryGetValue(world, out var keeper) && !keeper.IsDestroyed ? keeper : null;

    /// <summary>The best score as the file last said (0 until a load succeeds).</summary>
    public int Score { get; private set; }

    public string FilePath => World.PersistentDataPath + FOLDER + FILE_PATH_POST;

    protected override void Awake()
    {
        // The first keeper outlives scene loads; a later one (a climb scene loaded again) takes over.
        if (In(World) is null) World.DontDestroyOnLoad(GameObject);
        _instance = this;
        PerWorld.AddOrUpdate(World, this);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        if (In(World) == this) PerWorld.Remove(World);
    }

    public void Load()
    {
        if (!File.Exists(FilePath)) return;
        GameLog.Log("Loading Data");
        switch (ScoreRecordFile.ReadFile(FilePath, ScoreData.RecordClassName, out var round, out var problem))
        {
            case ScoreRecordFile.ReadOutcome.Accepted:
                Score = round;
                break;
            case ScoreRecordFile.ReadOutcome.OtherClass:
                GameLog.Log("Attempted to load data for vertical game. File load cancelled.");
                break;
            default:
                // The best we had stays; the next better climb writes a good file over this one.
                GameLog.LogError($"The climb's best-score file {FilePath} could not be read and was ignored: {problem}");
                break;
        }
    }

    public void Save(int score)
    {
        Load();
        if (Score >= score) return;
        GameLog.Log("Saving Data");
        if (ScoreRecordFile.WriteFile(FilePath, ScoreData.RecordClassName, score) is { } problem)
            GameLog.LogError($"The climb's best score could not be saved to {FilePath}: {problem}");
        else Score = score;
    }
}
