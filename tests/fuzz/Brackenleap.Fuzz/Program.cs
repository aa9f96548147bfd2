using System.Text;
using Brackenleap.App;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Storage;
using Brackenleap.Horizontal;
using Brackenleap.Progression;
using SharpFuzz;

namespace Brackenleap.Fuzz;

/// <summary>
/// One fuzz target per parser of outside input. Each gets the fuzzer's bytes and must answer with a
/// result or a refusal; any exception that escapes is a crash the fuzzer keeps. Usage:
/// Brackenleap.Fuzz TARGET [FILE]: with FILE the target runs once on it (to replay a finding),
/// without it the target reads inputs from AFL++.
/// </summary>
internal static class Program
{
    private static readonly Dictionary<string, Action<byte[]>> Targets = new(StringComparer.Ordinal)
    {
        ["chunk"] = Chunk,
        ["tiles"] = bytes => TileTable.Parse(Text(bytes), []),
        ["kinds"] = bytes => ChunkKindList.Parse(Text(bytes), []),
        ["score"] = Score,
        ["options"] = Options,
        ["prefs"] = Prefs,
        ["replies"] = Replies,
    };

    private static int Main(string[] args)
    {
        if (args is ["--write-seeds", var folder])
        {
            WriteSeeds(folder);
            return 0;
        }
        if (args.Length is < 1 or > 2 || !Targets.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine($"usage: Brackenleap.Fuzz {string.Join("|", Targets.Keys)} [FILE]");
            return 2;
        }
        if (args.Length == 2)
        {
            GameLog.Enabled = false;
            target(File.ReadAllBytes(args[1]));
            return 0;
        }
        // Instrumented code may only run inside the fuzzer's loop, which sets up its coverage map.
        Fuzzer.OutOfProcess.Run(stream =>
        {
            GameLog.Enabled = false; // refusals are logged; the fuzzer only cares about crashes
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            target(copy.ToArray());
        });
        return 0;
    }

    // Starting inputs the fuzzer mutates: one good example of each kind of file.
    private static void WriteSeeds(string folder)
    {
        void Seed(string target, string name, byte[] bytes)
        {
            Directory.CreateDirectory(Path.Combine(folder, target));
            File.WriteAllBytes(Path.Combine(folder, target, name), bytes);
        }
        var levels = Path.Combine(AppContext.BaseDirectory, "assets", "Horizontal_Levels");
        foreach (var file in Directory.GetFiles(levels, "*_Start.txt").Concat(Directory.GetFiles(levels, "*_Steps.txt")))
            Seed("chunk", Path.GetFileName(file), File.ReadAllBytes(file));
        foreach (var file in Directory.GetFiles(levels, "*.tiles")) Seed("tiles", Path.GetFileName(file), File.ReadAllBytes(file));
        foreach (var file in Directory.GetFiles(levels, "*.kinds")) Seed("kinds", Path.GetFileName(file), File.ReadAllBytes(file));
        Seed("score", "best-933", ScoreRecordFile.Encode("Brackenleap.Horizontal.ScoreData", 933));
        Seed("replies", "time", Encoding.UTF8.GetBytes("2026-12-23/17:45:00"));
        Seed("replies", "id", Encoding.UTF8.GetBytes("0123456789abcdefghijklmnopqrstuv"));
        Seed("options", "run", Encoding.UTF8.GetBytes(string.Join('\0', "--headless", "--frames", "600", "--seed", "3", "--scene", "Game_Horizontal", "--summary")));
        var prefs = Path.Combine(Path.GetTempPath(), "bl-fuzz-seed-" + Environment.ProcessId + ".db");
        using (var store = new PreferenceStore(prefs))
        {
            store.SetInt("highscore", 933);
            store.SetFloat("volume", 0.5f);
            store.SetString("Objective1ID", "3");
        }
        Seed("prefs", "store.db", File.ReadAllBytes(prefs));
        File.Delete(prefs);
    }

    private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    private sealed class OneFile(string text) : TextResources("/nonexistent")
    {
        public override string? Load(string path) => text;
    }

    private static void Chunk(byte[] bytes)
    {
        var text = Text(bytes);
        var loader = new LevelLoader("Fuzzed", new OneFile(text)) { ReportErrors = false };
        var grid = loader.LoadLevel();
        if (grid is not null && (grid.GetLength(0) != LevelChunk.HEIGHT || grid.GetLength(1) != LevelChunk.WIDTH))
            throw new InvalidOperationException("a laid grid of the wrong size");
    }

    private static void Score(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        ScoreRecordFile.Decode(stream, "Brackenleap.Horizontal.ScoreData", out _, out _);
    }

    // The command line comes as NUL-separated words.
    private static void Options(byte[] bytes)
    {
        var args = Text(bytes).Split('\0');
        var options = AppOptions.Parse(args, out var error);
        if (options is null == (error is null))
            throw new InvalidOperationException("the parser neither understood nor refused the command line");
    }

    // What the game server answers, read as the online code reads it: the time and an ID.
    private static void Replies(byte[] bytes)
    {
        var text = Text(bytes);
        if (Brackenleap.Online.TimeManager.TryParseReply(text, out var date, out var time) && !Brackenleap.Online.TimeManager.TryTimeOfDay(time, out _))
            throw new InvalidOperationException("a time reply taken with a time that is not a time of day: " + date + "/" + time);
        Brackenleap.Online.ReferralController.IsReferralId(text.Trim());
    }

    // A store file as found on disk: it opens with its values, or is moved aside; never a crash.
    private static void Prefs(byte[] bytes)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bl-fuzz-prefs-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        var path = Path.Combine(dir, PreferenceStore.DefaultFileName);
        File.WriteAllBytes(path, bytes);
        using var store = new PreferenceStore(path);
        store.GetInt("highscore");
        store.GetString("Objective1ID");
    }
}
