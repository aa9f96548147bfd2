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

    // What the file holds as this keeper last read or wrote it (0 when it holds no best of ours),
    // so the end of a run compares and reports without reading the file back: one game runs on a
    // data folder at a time, so nothing else writes it in between.
    private bool _fileKnown, _fileAccepted;
    private int _bestInFile;

    /// <summary>The best the file holds, as this keeper last read or wrote it (read now if it has not yet).</summary>
    public int BestInFile
    {
        get
        {
            if (!_fileKnown) ReadFile(out _);
            return _bestInFile;
        }
    }

    /// <summary>Reads the file once where it was not read yet, for a run's start, so its end reads nothing.</summary>
    public void ReadAhead()
    {
        if (!_fileKnown) ReadFile(out _);
    }

    /// <summary>
    /// Takes the best the file holds as <see cref="Score"/>, from what this keeper last read or wrote
    /// when it has (a run's end), from the file otherwise.
    /// </summary>
    public void LoadKnown()
    {
        if (!_fileKnown) Load();
        else if (_fileAccepted) Score = _bestInFile;
    }

    public void Load()
    {
        if (ReadFile(out var round)) Score = round;
    }

    // True when the file held an accepted best (then in round); the keeper knows the file from then on.
    private bool ReadFile(out int round)
    {
        round = 0;
        if (!File.Exists(FilePath))
        {
            _fileKnown = true;
            _fileAccepted = false;
            _bestInFile = 0;
            return false;
        }
        GameLog.Log("Loading Data");
        ScoreRecordFile.ReadOutcome outcome;
        string? problem;
        try
        {
            using var file = Engine.Storage.RegularFile.OpenRead(FilePath, out var why) ?? throw new IOException(why);
            outcome = ScoreRecordFile.Decode(file, ScoreData.RecordClassName, out round, out problem);
        }
        catch (IOException e)
        {
            GameLog.LogError($"The best-score file {FilePath} could not be read: {e.Message}");
            _fileKnown = false;
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            GameLog.LogError($"The best-score file {FilePath} could not be read: {e.Message}");
            _fileKnown = false;
            return false;
        }
        _fileKnown = true;
        _fileAccepted = outcome == ScoreRecordFile.ReadOutcome.Accepted;
        _bestInFile = _fileAccepted ? round : 0;
        switch (outcome)
        {
            case ScoreRecordFile.ReadOutcome.Accepted:
                return true;
            case ScoreRecordFile.ReadOutcome.OtherClass:
                GameLog.Log("Attempted to load data for horizontal game. File load cancelled.");
                return false;
            default:
                // A truncated or corrupt file keeps the best we had; the next better score replaces it.
                GameLog.LogError($"The best-score file {FilePath} is damaged and was ignored: {problem}");
                return false;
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
            _fileKnown = _fileAccepted = true;
            _bestInFile = score;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError($"The best score could not be saved to {FilePath}: {e.Message}");
        }
    }
}
