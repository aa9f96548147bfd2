using System.Collections.Concurrent;
using Brackenleap.Engine.Logging;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Horizontal;

/// <summary>The authored chunks and tables: complete, well-formed, drawn by the rules, and fair.</summary>
public sealed class ChunkContentTests
{
    private static readonly string Folder = Path.Combine(TextResources.Packaged.Root, HorizontalContent.FolderName);

    public static TheoryData<string> Styles => new() { HorizontalContent.CloudStyle, HorizontalContent.GroundStyle };

    private static StyleContent Style(string name)
    {
        var problems = new List<(string, ChunkProblem)>();
        var style = HorizontalContent.ReadFolder(Folder, name, problems);
        Assert.Empty(problems);
        return style;
    }

    /// <summary>A chunk as a picture: 17 lines of 19 cell characters, lower-cased.</summary>
    private static string[] Picture(string file)
    {
        var problems = new List<ChunkProblem>();
        var lines = ChunkFormat.Split(File.ReadAllText(Path.Combine(Folder, file + TextResources.Extension)), problems);
        Assert.Empty(problems);
        return lines.Select(tokens => new string(tokens.Select(ChunkFormat.CellChar).ToArray())).ToArray();
    }

    [Fact]
    public void The_chunk_check_finds_nothing_wrong_with_the_shipped_folder()
    {
        Assert.Empty(ChunkChecker.Check(Folder));
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Each_style_has_enough_kinds_of_every_class_and_all_of_them_load(string name)
    {
        var style = Style(name);
        Assert.True(style.Kinds.Kinds.Count >= 12);
        Assert.True(style.Kinds.Kinds.Count(k => k.Difficulty == 2) >= 3);
        Assert.True(style.Kinds.Kinds.Count(k => k.Difficulty == 3) >= 3);
        Assert.Contains(style.Kinds.Kinds, k => k.Difficulty == 1);
        Assert.NotNull(style.Kinds.StartChunk);
        Assert.Contains(style.Tiles, t => t.Kind == TileKind.Platform);

        using var log = GameLog.Capture();
        foreach (var file in style.Kinds.Kinds.Select(k => k.FileName).Append(style.Kinds.StartChunk!))
            Assert.NotNull(new LevelLoader(file).LoadLevel());
        Assert.Empty(log.Errors);
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Shadows_hang_under_platforms_and_ground_is_never_open_to_the_sky(string name)
    {
        var style = Style(name);
        var kindOf = style.Tiles.ToDictionary(t => t.Character, t => t.Kind);
        TileKind? Kind(char c) => kindOf.TryGetValue(c, out var k) ? k : null;
        var wrong = new List<string>();
        foreach (var kind in style.Kinds.Kinds)
        {
            var picture = Picture(kind.FileName);
            for (var line = 0; line < 17; line++)
                for (var t = 0; t < 19; t++)
                {
                    var above = line == 0 ? null : Kind(picture[line - 1][t]);
                    switch (Kind(picture[line][t]))
                    {
                        // The shadow's area reaches up into the cell above: only a platform there takes it.
                        case TileKind.Shadow when above != TileKind.Platform:
                            wrong.Add($"{kind.FileName} line {line + 1} token {t + 1}: shadow without a platform above");
                            break;
                        // The runner only counts platform tops as ground; a bare earth top would be a trap.
                        case TileKind.Ground when above is not (TileKind.Platform or TileKind.Ground):
                            wrong.Add($"{kind.FileName} line {line + 1} token {t + 1}: ground piece open to the sky");
                            break;
                    }
                }
        }
        Assert.Empty(wrong);
    }

    /// <summary>
    /// How much further right than 19 units a chunk may start after the one before it. The shift
    /// grows by a fifteenth of the runner's progress between two lays, until it reaches its cap
    /// at x 300; from then on chunks abut. Streaming as usual that is 19 ÷ 15 ≈ 1.3; the first
    /// chunk after the start three comes about 3 further (the runner has gone from −3 to 41.8);
    /// and the first chunk after a difficulty refresh, which lays three at once, up to 5.1
    /// further (the runner goes up to 76 units between the two lays).
    /// </summary>
    private static readonly float[] JoinGaps = [0f, 1.3f, 3f, 5.1f];

    private static RunnerReach Strip(StyleContent style, float gap, params string[] files)
    {
        var platforms = style.Tiles.Where(t => t.Kind == TileKind.Platform).Select(t => t.Character).ToHashSet();
        var solids = style.Tiles.Where(t => t.Kind == TileKind.Ground).Select(t => t.Character).ToHashSet();
        var reach = new RunnerReach();
        for (var i = 0; i < files.Length; i++) reach.Add(i * (19f + gap), Picture(files[i]), platforms, solids);
        return reach;
    }

    // The start chunk's surface, where every strip begins.
    private static float StartTop(StyleContent style)
    {
        var picture = Picture(style.Kinds.StartChunk!);
        var line = Array.FindIndex(picture, l => l[0] != ChunkFormat.EmptyCell);
        return 15 - line + 0.5f;
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Every_chunk_and_every_join_of_two_chunks_can_be_run_through(string name)
    {
        // Starting on the flat start chunk, through any kind, into any kind: at the slowest and
        // the fastest run speed, with the chunks abutting or as far apart as streaming lays them.
        var style = Style(name);
        var start = style.Kinds.StartChunk!;
        var top = StartTop(style);
        var files = style.Kinds.Kinds.Select(k => k.FileName).ToList();
        var failures = new ConcurrentBag<string>();
        var cases = from a in files from b in files from gap in JoinGaps from speed in RunnerReach.RunSpeeds select (a, b, gap, speed);
        Parallel.ForEach(cases, c =>
        {
            if (!Strip(style, c.gap, start, c.a, c.b).Passable(1f, top, c.speed))
                failures.Add($"{c.a} → {c.b}, {c.gap} apart, at {c.speed} u/s");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f)));
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Some_chunks_need_the_jump_in_the_air(string name)
    {
        var style = Style(name);
        var top = StartTop(style);
        var needAirJump = style.Kinds.Kinds
            .Where(k => !Strip(style, 0f, style.Kinds.StartChunk!, k.FileName).Passable(1f, top, RunnerReach.RunSpeeds[0], airJump: false))
            .Select(k => k.FileName)
            .ToList();
        Assert.True(needAirJump.Count >= 2, "need an air jump: " + string.Join(", ", needAirJump));
        // ...and those are the hard ones, not the kinds a run starts with.
        var easy = needAirJump.Where(f => style.Kinds.Kinds.Single(k => k.FileName == f).Difficulty == 1);
        Assert.True(!easy.Any(), "class 1 but needs an air jump: " + string.Join(", ", easy));
    }

    [Fact]
    public void The_reach_model_refuses_what_no_jump_can_cross()
    {
        // A flat run, then a 9-unit hole, then flat again: too wide even with the air jump at 5 u/s.
        var flat = Enumerable.Repeat(new string('.', 19), 14).Append(new string('c', 19)).Append(new string('.', 19)).Append(new string('.', 19)).ToArray();
        var hole = (string[])flat.Clone();
        hole[14] = "ccc.............ccc"; // 13 wide: a late air jump stretches a jump to about 10 units at 5 u/s, no more
        var wall = (string[])flat.Clone();
        for (var l = 4; l < 14; l++) wall[l] = ".........c.........";
        var set = new HashSet<char> { 'c' };
        var none = new HashSet<char>();
        Assert.True(new RunnerReach().Add(0, flat, set, none).Add(19, flat, set, none).Passable(1f, 1.5f, 5f));
        Assert.False(new RunnerReach().Add(0, flat, set, none).Add(19, hole, set, none).Passable(1f, 1.5f, 5f));
        Assert.False(new RunnerReach().Add(0, flat, set, none).Add(19, wall, set, none).Passable(1f, 1.5f, 8f));
        hole[14] = "ccccccc....cccccccc"; // four wide: one jump
        Assert.True(new RunnerReach().Add(0, flat, set, none).Add(19, hole, set, none).Passable(1f, 1.5f, 5f, airJump: false));
    }
}
