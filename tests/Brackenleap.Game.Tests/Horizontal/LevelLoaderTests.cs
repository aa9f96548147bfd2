/*
 * Checks the path from a chunk's text file to tiles in the world: LevelLoader turns the file into
 * a grid, LevelBuilder places a tile for each token with an entry in its table, and a chunk kind
 * keeps its grid up to date with the file. Files are written into a temporary folder by the
 * fixture, whose read counter shows when a file was really opened. Refused files are checked by
 * the exact line they leave in the log.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Horizontal;

public sealed class LevelLoaderTests : IDisposable
{
    /// <summary>
    /// The folder and world are new for every test, as xUnit makes an instance per test case, so
    /// the read counter and the files of one test do not affect another.
    /// </summary>
    private readonly ChunkFixtures _files = new();
    private readonly World _world = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Loads with a new loader and builds with one tile per letter of the table, named after the
    /// letter so that tests can find it. The file must be valid: a refused one gives a null grid
    /// and no chunk.
    /// </summary>
    private GameObject BuildFile(string name, Vector2 at, params char[] table)
    {
        var grid = new LevelLoader(name, _files.Resources).LoadLevel();
        return new LevelBuilder(_world, Tiles.Table(table)).BuildChunkAtPosition(at, grid)!;
    }

    [Fact]
    public void A_file_reads_like_a_picture_first_line_on_top_first_token_on_the_left()
    {
        // Corners marked: top left p, top right q, bottom left g, bottom right h.
        _files.Write("corners", ChunkFixtures.Picture((0, 0, 'p'), (0, 18, 'q'), (16, 0, 'g'), (16, 18, 'h')));

        // The grid is turned both ways against the picture: line l and token t end up at [16 - l,
        // 18 - t].
        var grid = new LevelLoader("corners", _files.Resources).LoadLevel()!;
        Assert.Equal("p", grid[16, 18]); // row 16 is the first line, column 18 its first token
        Assert.Equal("h", grid[0, 0]);

        var chunk = BuildFile("corners", new Vector2(38, 0), 'p', 'q', 'g', 'h');
        // A tile's x is the given position plus its token index, and its y is 15 minus its line
        // index. The top line is thus at 15, the bottom line at 15 - 16 = -1, and the last token
        // at 38 + 18 = 56.
        Assert.Equal(new Vector3(38, 15, -5), Tiles.At(chunk, "p"));
        Assert.Equal(new Vector3(56, 15, -5), Tiles.At(chunk, "q"));
        Assert.Equal(new Vector3(38, -1, -5), Tiles.At(chunk, "g"));
        Assert.Equal(new Vector3(56, -1, -5), Tiles.At(chunk, "h"));
    }

    [Fact]
    public void The_position_height_is_ignored()
    {
        _files.Write("one", ChunkFixtures.Picture((3, 4, 'p')));
        var high = BuildFile("one", new Vector2(0, 5), 'p');
        var low = BuildFile("one", new Vector2(0, -3), 'p');
        Assert.Equal(Tiles.At(high, "p"), Tiles.At(low, "p"));
        Assert.Equal(12f, Tiles.At(high, "p").Y);
    }

    [Fact]
    public void Tokens_are_lower_cased_and_only_their_first_character_counts()
    {
        var picture = ChunkFixtures.Picture((0, 0, 'P'), (1, 0, 'x'), (1, 18, 'x'));
        // Carriage-return line ends leave "x\r" as the last token of line 1; it still places x.
        var text = string.Join("\r\n", picture.Select(l => string.Join(" ", l.ToCharArray())));
        _files.WriteRaw("mixed", text);
        var table = Tiles.Table('p', 'x');
        table['P'] = Tiles.Named("upper"); // can never match: tokens are lower-cased first

        var grid = new LevelLoader("mixed", _files.Resources).LoadLevel();
        var chunk = new LevelBuilder(_world, table).BuildChunkAtPosition(Vector2.Zero, grid)!;

        Assert.Equal(new Vector3(0, 15, -5), Tiles.At(chunk, "p"));
        Assert.DoesNotContain(Tiles.Of(chunk), t => t.Name == "upper");
        Assert.Contains(Tiles.Of(chunk), t => t.Name == "x" && t.Transform.Position == new Vector3(18, 14, -5));
        Assert.Contains(Tiles.Of(chunk), t => t.Name == "x" && t.Transform.Position == new Vector3(0, 14, -5));
    }

    [Fact]
    public void Tiles_are_made_column_by_column_from_the_right_and_bottom_up_within_a_column()
    {
        _files.Write("order", ChunkFixtures.Picture((0, 0, 'a'), (16, 0, 'b'), (0, 18, 'c'), (16, 18, 'd')));
        var chunk = BuildFile("order", Vector2.Zero, 'a', 'b', 'c', 'd');
        // The right column comes first with d at the bottom and c at the top, then the left one
        // with b and a. Code that takes a chunk's tiles by index relies on this order.
        Assert.Equal(["d", "c", "b", "a"], Tiles.Of(chunk).Select(t => t.Name));
    }

    [Fact]
    public void A_loader_reads_its_file_once()
    {
        _files.Write("flat", ChunkFixtures.Flat());
        var loader = new LevelLoader("flat", _files.Resources);
        var first = loader.LoadLevel();
        var second = loader.LoadLevel();
        // The second call returns the very same array, so those who hold it share it and a change
        // by one would be seen by the others.
        Assert.Same(first, second);
        Assert.Equal(1, _files.Resources.Reads);
    }

    [Fact]
    public void A_missing_file_is_logged_with_its_path_and_not_remembered()
    {
        using var log = GameLog.Capture();
        var loader = new LevelLoader("nowhere", _files.Resources);
        Assert.Null(loader.LoadLevel());
        // The logged path is the resource name, without the file extension.
        Assert.Equal(["Error loading file: Horizontal_Levels/nowhere"], log.Errors);

        // The file appears only now, and the same loader finds it: a failed load is not kept the
        // way a successful grid is.
        _files.Write("nowhere", ChunkFixtures.Flat());
        Assert.NotNull(loader.LoadLevel()); // a later load tries again
    }

    [Fact]
    public void An_absent_or_empty_grid_builds_nothing()
    {
        var builder = new LevelBuilder(_world, Tiles.Table('p'));
        // Counting the world's objects shows that the builder returns before it makes a container,
        // so no empty object is left behind.
        var before = _world.Objects.Count;
        // The cast is needed because a bare null would not tell the compiler which overload is
        // meant; the builder also has ones that take a chunk kind.
        Assert.Null(builder.BuildChunkAtPosition(Vector2.Zero, (string?[,]?)null));
        Assert.Null(builder.BuildChunkAtPosition(Vector2.Zero, new string?[0, 19]));
        Assert.Equal(before, _world.Objects.Count);
    }

    /// <summary>
    /// Starts from the text of a valid flat chunk and applies one edit to its lines, so that each
    /// malformed case has a single thing wrong.
    /// </summary>
    private static string Edited(Func<List<string>, List<string>> edit) =>
        string.Join("\n", edit(ChunkFixtures.Tokens(ChunkFixtures.Flat()).Split('\n').ToList()));

    private static List<string> Line(List<string> lines, int index, Func<string, string> edit)
    {
        lines[index] = edit(lines[index]);
        return lines;
    }

    /// <summary>
    /// Each row is a file name, its text and the expected message. The two-spaces case swaps the
    /// first four characters for a dot and two spaces, which still splits into 19 tokens, so a
    /// token count alone would miss it. A space at the end makes a 20th, empty token, and is
    /// reported as an empty token and not as a wrong count.
    /// </summary>
    public static TheoryData<string, string, string> MalformedFiles() => new()
    {
        { "too many lines", Edited(l => [.. l, l[0]]), "line 18: 18 lines, 17 expected" },
        { "too few lines", Edited(l => l.Take(16).ToList()), "line 16: 16 lines, 17 expected" },
        { "a long line", Edited(l => Line(l, 3, x => x + " .")), "line 4: 20 tokens, 19 expected" },
        { "a short line", Edited(l => Line(l, 3, x => x[2..])), "line 4: 18 tokens, 19 expected" },
        { "two spaces", Edited(l => Line(l, 5, x => ".  " + x[4..])), "line 6: empty token at position 2 (a space too many)" },
        { "a space at the end", Edited(l => Line(l, 2, x => x + " ")), "line 3: empty token at position 20 (a space too many)" },
    };

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void A_malformed_file_is_refused_whole_with_one_line_naming_what_is_wrong(string name, string text, string problem)
    {
        _files.WriteRaw(name, text);
        using var log = GameLog.Capture();
        Assert.Null(new LevelLoader(name, _files.Resources).LoadLevel());
        // Comparing the whole list also proves that nothing else was logged for the same file.
        Assert.Equal([$"Error loading file: Horizontal_Levels/{name}: {problem}"], log.Errors);
    }

    [Fact]
    public void A_final_line_feed_and_carriage_returns_are_read_past()
    {
        var text = ChunkFixtures.Tokens(ChunkFixtures.Flat());
        _files.WriteRaw("trailing", text + "\n");
        _files.WriteRaw("crlf", text.Replace("\n", "\r\n") + "\r\n");
        using var log = GameLog.Capture();
        // Cell [0, 0] is the last token of the last line, right next to the added line end.
        // Reading a plain p there shows that neither the line feed nor the carriage return became
        // part of the token or an 18th line.
        Assert.Equal("p", new LevelLoader("trailing", _files.Resources).LoadLevel()![0, 0]);
        Assert.Equal("p", new LevelLoader("crlf", _files.Resources).LoadLevel()![0, 0]);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_chunk_kind_reads_its_file_again_only_once_the_file_changed()
    {
        _files.Write("steady", ChunkFixtures.Flat('a'));
        var path = Path.Combine(_files.Folder, "steady" + TextResources.Extension);
        var kind = _world.CreateObject("kinds").AddComponent(new LevelChunk { levelFileName = "steady", resources = _files.Resources });
        kind.Initialise();
        // The first Initialise has read the file, so the count is taken after it, and the five
        // calls that follow must not add to it.
        var reads = _files.Resources.Reads;
        for (var i = 0; i < 5; i++) kind.Initialise();
        Assert.Equal(reads, _files.Resources.Reads);

        // Same size, new content: the write time tells it apart.
        _files.Write("steady", ChunkFixtures.Flat('b'));
        // The two writes can be so close together that their times are equal, so the time is
        // pushed on by two seconds to make the change certain to show.
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(2));
        kind.Initialise();
        Assert.Equal(reads + 1, _files.Resources.Reads);
        Assert.Equal("b", kind.levelGrid![0, 0]);
    }

    [Fact]
    public void A_chunk_kind_refreshed_by_a_stamp_looked_up_ahead_reads_its_file_only_once_it_changed()
    {
        _files.Write("ahead", ChunkFixtures.Flat('a'));
        var path = Path.Combine(_files.Folder, "ahead" + TextResources.Extension);
        var kind = _world.CreateObject("kinds").AddComponent(new LevelChunk { levelFileName = "ahead", resources = _files.Resources });
        kind.Initialise();
        var reads = _files.Resources.Reads;

        // Whether the look-up has come in by the refresh or not, the answer is the same.
        for (var i = 0; i < 3; i++)
        {
            kind.LookUpStampAhead();
            // Waits of 0, 20 and 40 ms give the look-up different amounts of time, so that Refresh
            // is tried both right after the request and well after it.
            Thread.Sleep(20 * i);
            kind.Refresh();
        }
        Assert.Equal(reads, _files.Resources.Reads);

        for (var i = 1; i <= 3; i++)
        {
            // Writes b, c and d in turn. File and write time must be changed before the look-up is
            // asked for, as the stamp it brings has to be that of the new content.
            _files.Write("ahead", ChunkFixtures.Flat((char)('a' + i)));
            File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(2 * i));
            kind.LookUpStampAhead();
            Thread.Sleep(20 * (i - 1));
            kind.Refresh();
            // One more read for each change, not one for each look-up or refresh.
            Assert.Equal(reads + i, _files.Resources.Reads);
            Assert.Equal(((char)('a' + i)).ToString(), kind.levelGrid![0, 0]);
        }
    }

    [Fact]
    public void Kinds_looked_up_in_one_job_each_read_their_file_again_only_when_it_changed()
    {
        _files.Write("same", ChunkFixtures.Flat('a'));
        _files.Write("moved", ChunkFixtures.Flat('a'));
        var moved = Path.Combine(_files.Folder, "moved" + TextResources.Extension);
        var holder = _world.CreateObject("kinds");
        // Typed as the shared base class, so that a cloud kind and a ground kind go into the same
        // look-up.
        var kinds = new List<ChunkKind>
        {
            holder.AddComponent(new LevelChunk { levelFileName = "same", resources = _files.Resources }),
            holder.AddComponent(new GroundLevelChunk { levelFileName = "moved", resources = _files.Resources }),
        };
        foreach (var kind in kinds) kind.Initialise();
        var reads = _files.Resources.Reads;

        _files.Write("moved", ChunkFixtures.Flat('c'));
        File.SetLastWriteTimeUtc(moved, File.GetLastWriteTimeUtc(moved).AddSeconds(2));
        ChunkKind.LookUpStampsAhead(kinds);
        Thread.Sleep(50);
        foreach (var kind in kinds) kind.Refresh();

        // One read in all for the two kinds. The letters then show that each kind got its own
        // file's answer: the unchanged one keeps a, the other now has c.
        Assert.Equal(reads + 1, _files.Resources.Reads);
        Assert.Equal("a", kinds[0].levelGrid![0, 0]);
        Assert.Equal("c", kinds[1].levelGrid![0, 0]);
    }

    [Fact]
    public void A_chunk_kind_names_its_broken_file_once_however_often_it_is_reloaded()
    {
        _files.WriteRaw("broken", "p p p");
        var kind = _world.CreateObject("kinds").AddComponent(new LevelChunk { levelFileName = "broken", resources = _files.Resources });
        using var log = GameLog.Capture();
        // Each call finds the same broken file, but the error belongs to the file's content and is
        // logged the first time only.
        for (var i = 0; i < 5; i++) kind.Initialise();
        Assert.Null(kind.levelGrid);
        Assert.Single(log.Errors);

        _files.Write("broken", ChunkFixtures.Flat()); // mended while the game runs
        // An earlier failure must not stop the kind from taking up a file that has since become
        // valid.
        kind.Initialise();
        Assert.NotNull(kind.levelGrid);
    }

    [Fact]
    public void The_style_overloads_place_cloud_chunks_two_units_right_and_ground_chunks_as_given()
    {
        _files.Write("flat", ChunkFixtures.Flat());
        var obj = _world.CreateObject("kinds");
        var cloud = obj.AddComponent(new LevelChunk { levelFileName = "flat", resources = _files.Resources });
        var ground = obj.AddComponent(new GroundLevelChunk { levelFileName = "flat", resources = _files.Resources });
        var builder = new LevelBuilder(_world, Tiles.Table('p'));

        // The overload is chosen by the type of the kind. The same file at the same position gives
        // a left edge of 2 for the cloud kind and 0 for the ground kind.
        var cloudChunk = builder.BuildChunkAtPosition(Vector2.Zero, cloud)!;
        var groundChunk = builder.BuildChunkAtPosition(Vector2.Zero, ground)!;

        Assert.Equal(2f, Tiles.Of(cloudChunk).Min(t => t.Transform.Position.X));
        Assert.Equal(0f, Tiles.Of(groundChunk).Min(t => t.Transform.Position.X));
    }

    [Fact]
    public void A_repeated_tile_character_keeps_its_first_entry_and_is_reported()
    {
        var lines = new List<string>();
        // The second argument receives the complaints, here collected in a list. The order of the
        // entries matters: the first p wins, and the message names the one left out.
        var table = TilePrefab.BuildTable([new TilePrefab('p', Tiles.Named("first")), new TilePrefab('p', Tiles.Named("second"))], lines.Add);
        Assert.Equal("first", table['p'].Name);
        Assert.Equal(["Tile character 'p' is listed twice; 'second' is ignored"], lines);
    }
}
