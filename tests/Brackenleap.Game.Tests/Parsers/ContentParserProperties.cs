using System.Text;
using Brackenleap.Horizontal;
using CsCheck;

namespace Brackenleap.Game.Tests.Parsers;

/// <summary>
/// Whatever an author (or a damaged disk) puts in a content file, the readers answer with a
/// result or problems, never an exception, and what they accept keeps the bounds the game relies on.
/// </summary>
public sealed class ContentParserProperties
{
    // Characters a chunk or table can be damaged into: the format's own plus the usual accidents.
    private static readonly Gen<string> ChunkishText =
        Gen.String[Gen.Char[". cpkmgdsQ\n\r\t#=0123456789-\0é"], 0, 800];

    private static readonly Gen<string> WellFormedChunk =
        Gen.Char[".cpk"].Array[LevelChunk.WIDTH * LevelChunk.HEIGHT].Select(cells =>
            string.Join('\n', Enumerable.Range(0, LevelChunk.HEIGHT).Select(r =>
                string.Join(' ', cells.Skip(r * LevelChunk.WIDTH).Take(LevelChunk.WIDTH)))));

    // A good file with a few bytes replaced, inserted or cut: damage that reaches deep into the reader.
    private static readonly Gen<string> DamagedChunk =
        Gen.Select(WellFormedChunk, Gen.Int[0, 3], Gen.Int[0, 1000], Gen.Char[". c\n\r#"], (text, how, at, c) =>
        {
            var i = at % (text.Length + 1);
            return how switch
            {
                0 => text.Insert(i, c.ToString()),
                1 => i < text.Length ? text.Remove(i, 1) : text,
                2 => i < text.Length ? text[..i] + c + text[(i + 1)..] : text,
                _ => text[..i],
            };
        });

    private sealed class OneFile(string text) : TextResources("/nonexistent")
    {
        public override string? Load(string path) => text;
    }

    [Fact]
    public void A_chunk_file_is_laid_whole_or_refused_with_a_line_in_range()
    {
        Gen.OneOf(ChunkishText, WellFormedChunk, DamagedChunk).Sample(text =>
        {
            var problems = new List<ChunkProblem>();
            var lines = ChunkFormat.Split(text, problems);
            // A problem names a line of the file, or the one after its end for missing lines.
            var fileLines = text.Split('\n').Length;
            Assert.All(problems, p => Assert.InRange(p.Line, 0, Math.Max(fileLines, LevelChunk.HEIGHT + 1)));

            var loader = new LevelLoader("Fuzzed", new OneFile(text)) { ReportErrors = false };
            var grid = loader.LoadLevel();
            var fatal = problems.Any(p => p.Fatal);
            Assert.Equal(fatal, grid is null);
            if (!fatal)
            {
                Assert.Equal(LevelChunk.HEIGHT, lines.Count);
                Assert.All(lines, l => Assert.Equal(LevelChunk.WIDTH, l.Length));
            }
        }, iter: 3000);
    }

    private static readonly Gen<string> TableWord = Gen.OneOf(
        Gen.Const("platform"), Gen.Const("ground"), Gen.Const("decoration"), Gen.Const("shadow"), Gen.Const("start"),
        Gen.Int[-3, 2000].Select(n => $"spots={n}"), Gen.Const("spots=99999999999"),
        Gen.Float.Select(f => f.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Int.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.String[Gen.Char["abcQ.#_=\t"], 1, 6]);

    private static readonly Gen<string> TableText =
        TableWord.Array[0, 5].Select(words => string.Join(' ', words)).Array[0, 12].Select(lines => string.Join('\n', lines));

    [Fact]
    public void A_tile_table_accepts_only_tiles_within_bounds()
    {
        TableText.Sample(text =>
        {
            var problems = new List<ChunkProblem>();
            var tiles = TileTable.Parse(text, problems);
            Assert.All(tiles, t =>
            {
                Assert.InRange(t.FlowerSpots, 0, TileTable.MaxFlowerSpots);
                Assert.False(char.IsUpper(t.Character));
                Assert.NotEqual(ChunkFormat.EmptyCell, t.Character);
            });
            Assert.Equal(tiles.Count, tiles.Select(t => t.Character).Distinct().Count());
            if (tiles.Count == 0) Assert.Contains(problems, p => p.Fatal);
        }, iter: 3000);
    }

    [Fact]
    public void A_kind_list_accepts_only_kinds_with_bounded_weights()
    {
        TableText.Sample(text =>
        {
            var problems = new List<ChunkProblem>();
            var list = ChunkKindList.Parse(text, problems);
            Assert.All(list.Kinds, k => Assert.InRange(k.Weight, float.Epsilon, ChunkKindList.MaxWeight));
            if (list.Kinds.Count == 0) Assert.Contains(problems, p => p.Fatal);
        }, iter: 3000);
    }

    [Fact]
    public void Any_bytes_decode_as_text_or_are_refused()
    {
        Gen.Byte.Array[0, 300].Sample(bytes =>
        {
            var path = Path.Combine(Path.GetTempPath(), "bl-decode-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(path, bytes);
            try
            {
                var text = TextResources.Decode(path, out var problem);
                Assert.True(text is null != (problem is null));
                if (text is not null) Assert.Equal(bytes, new UTF8Encoding(false).GetBytes(text));
            }
            finally
            {
                File.Delete(path);
            }
        }, iter: 500);
    }
}

/// <summary>The best-score record: whatever bytes the file holds, the reader keeps or refuses them.</summary>
public sealed class ScoreRecordProperties
{
    private const string Runner = "Brackenleap.Horizontal.ScoreData";

    [Fact]
    public void Every_round_survives_a_write_and_a_read()
    {
        Gen.Int.Sample(round =>
        {
            using var stream = new MemoryStream(Brackenleap.Progression.ScoreRecordFile.Encode(Runner, round));
            Assert.Equal(Brackenleap.Progression.ScoreRecordFile.ReadOutcome.Accepted,
                Brackenleap.Progression.ScoreRecordFile.Decode(stream, Runner, out var read, out _));
            Assert.Equal(round, read);
        }, iter: 500);
    }

    [Fact]
    public void A_damaged_record_is_refused_or_read_never_thrown()
    {
        var good = Brackenleap.Progression.ScoreRecordFile.Encode(Runner, 933);
        // Bytes replaced (a type code, a length, a name), cut off or appended. Small values are
        // favoured: they are the record's type codes, so a member can turn into another type.
        var damagedByte = Gen.OneOf(Gen.Byte, Gen.Byte[0, 18]);
        var damaged = Gen.Select(Gen.Int[0, good.Length - 1].Array[1, 3], damagedByte.Array[1, 3], Gen.Int[0, 2], (at, by, how) =>
        {
            var bytes = (byte[])good.Clone();
            for (var i = 0; i < at.Length; i++) bytes[at[i]] = by[i % by.Length];
            return how switch { 0 => bytes, 1 => bytes[..at[0]], _ => [.. bytes, .. by] };
        });
        Gen.OneOf(damaged, Gen.Byte.Array[0, 200]).Sample(bytes =>
        {
            using var stream = new MemoryStream(bytes);
            var outcome = Brackenleap.Progression.ScoreRecordFile.Decode(stream, Runner, out _, out var problem);
            Assert.True(outcome != Brackenleap.Progression.ScoreRecordFile.ReadOutcome.Unreadable || problem is not null);
        }, iter: 20000);
    }
}

/// <summary>Replies of the game server as the online code reads them: kept when well-formed, refused otherwise, never thrown.</summary>
public sealed class ServerReplyProperties
{
    private static readonly Gen<string> ReplyText = Gen.OneOf(
        Gen.String[Gen.Char["0123456789-/: ;abcz\n\r\t"], 0, 40],
        Gen.Select(Gen.Int[-5, 99999], Gen.Int[-1, 13], Gen.Int[-1, 32], Gen.Int[-1, 25], Gen.Int[-1, 61], Gen.Int[-1, 61],
            (y, mo, d, h, mi, se) => $"{y}-{mo:00}-{d:00}/{h:00}:{mi:00}:{se:00}"),
        Gen.String);

    [Fact]
    public void A_server_time_reply_is_taken_only_as_date_and_time_of_day()
    {
        ReplyText.Sample(reply =>
        {
            if (!Brackenleap.Online.TimeManager.TryParseReply(reply, out var date, out var time)) return;
            Assert.Equal(reply.Trim(), date + "/" + time);
            Assert.True(Brackenleap.Online.TimeManager.TryTimeOfDay(time, out var of) && of < TimeSpan.FromDays(1));
            Assert.All(date.Split('-').Take(3), f => Assert.True(f.Length > 0 && f.All(char.IsAsciiDigit)));
        }, iter: 5000);
    }
}
