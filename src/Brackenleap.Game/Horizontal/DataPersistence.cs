using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Progression;

namespace Brackenleap.Horizontal;

/// <summary>
/// Keeps the runner mode's best score in its own file. A save only happens when the score beats
/// the best as of this instance's last load.
/// </summary>
public sealed class DataPersistence : Component
{
    public const string FILE_PATH_POST = "/leveldata.dat";

    private static DataPersistence? _instance;

    // The current keeper of each world; the static instance alone would be shared by every world
    // in the process (tests run several side by side).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, DataPersistence> PerWorld = new();

    public static DataPersistence? instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>The current keeper of this world, if it has one.</summary>
    public static DataPersistence? In(World world) =>
        PerWorld.TryGetValue(world, out var keeper) && !keeper.IsDestroyed ? keeper : null;

    /// <summary>Best score as last loaded from the file (0 until loaded).</summary>
    public int Score { get; private set; }

    /// <summary>The runner mode's file sits directly in the data folder; the climbing mode keeps its own file elsewhere, so neither save wipes the other's best.</summary>
    public string FilePath => World.PersistentDataPath + FILE_PATH_POST;

    protected override void Awake()
    {
        // A later copy takes over as the instance; the earlier one lives on unused (nothing is destroyed).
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
        ScoreRecordFile.ReadOutcome outcome;
        int round;
        string? problem;
        try
        {
            using var file = Engine.Storage.RegularFile.OpenRead(FilePath, out var why) ?? throw new IOException(why);
            outcome = ScoreRecordFile.Decode(file, ScoreData.RecordClassName, out round, out problem);
        }
        catch (IOException e)
        {
            GameLog.LogError($"The best-score file {FilePath} could not be read: {e.Message}");
            return;
        }
        catch (UnauthorizedAccessException e)
        {
            GameLog.LogError($"The best-score file {FilePath} could not be read: {e.Message}");
            return;
        }
        switch (outcome)
        {
            case ScoreRecordFile.ReadOutcome.Accepted:
                Score = round;
                break;
            case ScoreRecordFile.ReadOutcome.OtherClass:
                GameLog.Log("Attempted to load data for horizontal game. File load cancelled.");
                break;
            default:
                // A truncated or corrupt file keeps the best we had; the next better score replaces it.
                GameLog.LogError($"The best-score file {FilePath} is damaged and was ignored: {problem}");
                break;
        }
    }

    public void Save(int score)
    {
        if (Score >= score) return;
        GameLog.Log("Saving Data");
        var bytes = ScoreRecordFile.Encode(ScoreData.RecordClassName, score);
        try
        {
            // Written beside and moved over the old file, so a crash mid-write never leaves half a record.
            var temp = FilePath + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError($"The best score could not be saved to {FilePath}: {e.Message}");
        }
    }
}
