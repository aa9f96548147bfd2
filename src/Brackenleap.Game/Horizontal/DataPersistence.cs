using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Progression;

namespace Brackenleap.Horizontal;

/// <summary>
/// Keeps the runner mode's best score in its own file. A save only happens when the score beats
/// the best as of this instance's last load. The file is written by the keeper's own
/// <see cref="BestScoreWriter"/>, so the frame of a new best waits on no disk; what was handed to
/// it is flushed before the file is read again, when the keeper goes, and wherever the world
/// flushes its writers (pause, quit, a lost display).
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
    public string FilePath
    {
        get
        {
            // Made again only when the data folder changes, so a save builds no string.
            var folder = World.PersistentDataPath;
            if (!ReferenceEquals(folder, _pathFolder))
            {
                _filePath = folder + FILE_PATH_POST;
                _pathFolder = folder;
            }
            return _filePath!;
        }
    }

    private string? _pathFolder, _filePath;
    private BestScoreWriter? _writer;
    private Action? _flushOnExit;
    private bool _slowReported;

    protected override void Awake()
    {
        // A later copy takes over as the instance; the earlier one lives on unused (nothing is destroyed).
        if (In(World) is null) World.DontDestroyOnLoad(GameObject);
        _instance = this;
        PerWorld.AddOrUpdate(World, this);
        Writer();
        _flushOnExit ??= Flush;
        World.FlushingWriters += _flushOnExit;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        if (In(World) == this) PerWorld.Remove(World);
        if (_flushOnExit is not null) World.FlushingWriters -= _flushOnExit;
        Flush();
        _writer?.Dispose();
        _writer = null;
    }

    // A failed write is told on the frame thread, where the player's log (and a test's capture) is.
    protected override void Update() => ReportFailure();

    // Made as the keeper wakes; again only for a keeper asked to save after it was removed.
    private BestScoreWriter Writer() => _writer ??= new BestScoreWriter();

    /// <summary>
    /// Waits until every save handed to the writer is on disk or has failed (a failure is logged
    /// now), for at most <see cref="BestScoreWriter.FlushWaitLimit"/>.
    /// </summary>
    public void Flush()
    {
        if (_writer is { } writer)
        {
            if (writer.Flush(BestScoreWriter.FlushWaitLimit)) _slowReported = false;
            else if (!_slowReported)
            {
                _slowReported = true;
                GameLog.LogError($"The best score could not be saved to {FilePath}: the disk did not answer within {BestScoreWriter.FlushWaitLimit.TotalSeconds:0} s.");
            }
        }
        ReportFailure();
    }

    private void ReportFailure()
    {
        if (_writer?.TakeFailure() is not { } failure) return;
        GameLog.LogError($"The best score could not be saved to {failure.Path}: {failure.Problem}");
        // What the file holds is read again when next asked; the run's figure says what it kept.
        _fileKnown = false;
        if (World.Figures.ContainsKey("bestSaved")) World.SetFigure("bestSaved", BestInFile);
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
        // A save still on its way to the disk is what the file holds once it lands.
        Flush();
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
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
        // Handed to the writer, which writes beside the old file and moves over it (a crash never
        // leaves half a record). The keeper counts it as the file's from now on: every read of the
        // file waits for it, and a write that fails says so and has the file read again.
        Writer().Hand(FilePath, ScoreData.RecordClassName, score);
        _fileKnown = _fileAccepted = true;
        _bestInFile = score;
    }
}
