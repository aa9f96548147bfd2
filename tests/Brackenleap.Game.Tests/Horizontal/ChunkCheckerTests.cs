/*
 * Tests the command-line check of a folder of chunk files and their tables. The constructor writes
 * a small folder without problems, with two styles of one start chunk and one further chunk each;
 * a test then spoils some of it and calls Run, which returns the exit code and the printed lines.
 * The code is 0 for no problems, 1 when problems were found and 2 when the folder does not exist.
 * Expected lines carry the full path, and a line number where the problem belongs to one line.
 */
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Horizontal;

public sealed class ChunkCheckerTests : IDisposable
{
    /// <summary>
    /// Owns the temporary folder. xUnit builds and disposes the class for each test case, so what
    /// one test spoils is gone before the next begins.
    /// </summary>
    private readonly ChunkFixtures _files = new();

    public ChunkCheckerTests()
    {
        File.WriteAllText(Path.Combine(_files.Folder, "Cloud.tiles"), "c platform cloud_platform\nk decoration cloud_star\n");
        // Ground has a second solid tile, 'd', so a test can put a tile in the start chunk that is
        // listed for the style and still not allowed there.
        File.WriteAllText(Path.Combine(_files.Folder, "Ground.tiles"), "g platform ground_grass\nd ground ground_dirt\n");
        File.WriteAllText(Path.Combine(_files.Folder, "Cloud.kinds"), "start Cloud_Start\nCloud_A 1 1\n");
        File.WriteAllText(Path.Combine(_files.Folder, "Ground.kinds"), "start Ground_Start\nGround_A 1 2\n");
        _files.Write("Cloud_Start", ChunkFixtures.Flat('c'));
        _files.Write("Ground_Start", ChunkFixtures.Flat('g'));
        _files.Write("Cloud_A", ChunkFixtures.Flat('c'));
        _files.Write("Ground_A", ChunkFixtures.Flat('g'));
    }

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Output is split into lines with empty ones dropped, so the newline at the end does not add
    /// an entry to the exact comparisons.
    /// </summary>
    private (int Code, string[] Lines) Run()
    {
        var output = new StringWriter();
        var code = ChunkChecker.Run(_files.Folder, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private string PathOf(string name) => Path.Combine(_files.Folder, name);

    [Fact]
    public void A_clean_folder_passes()
    {
        var (code, lines) = Run();
        Assert.Equal(0, code);
        // The four are the two start chunks and the two further ones. The tables are not counted
        // as chunk files.
        Assert.Equal(["4 chunk files checked, 0 problems"], lines);
    }

    [Fact]
    public void Every_problem_gets_a_line_with_its_file_and_line_and_the_exit_code_says_so()
    {
        var picture = ChunkFixtures.Flat('c');
        picture[2] = "..x....k...........";          // x is not a cloud tile; k is
        picture[4] = "..g................";          // g belongs to the other style
        var text = ChunkFixtures.Tokens(picture).Split('\n').ToList();
        text[6] += " .";                               // 20 tokens
        // Windows line ends throughout, plus one after the last line. The carriage returns are
        // reported once for the file, not once a line, and do not stop the other checks.
        _files.WriteRaw("Cloud_A", string.Join("\r\n", text) + "\r\n");
        var ground = ChunkFixtures.Flat('g');
        ground[0] = "d..................";             // the start chunk is built from grass alone
        _files.Write("Ground_Start", ground);
        File.WriteAllText(Path.Combine(_files.Folder, "Ground.kinds"), "start Ground_Start\nGround_A 1 2\nGround_Missing 1 1\n");

        var (code, lines) = Run();

        Assert.Equal(1, code);
        // The exact list fixes the order too: table problems first, then the chunk files, each
        // from its first line down. The missing chunk adds to the problems but not to the files
        // checked, so it stays 4 files with 1 + 5 + 1 = 7 problems.
        Assert.Equal(
        [
            $"{PathOf("Ground.kinds")}:3: chunk file 'Ground_Missing.txt' not found",
            $"{PathOf("Cloud_A.txt")}:1: carriage return before the line feed (use plain line feeds)",
            $"{PathOf("Cloud_A.txt")}:3: 'x' at token 3: not in the Cloud tile table",
            $"{PathOf("Cloud_A.txt")}:5: 'g' at token 3: not in the Cloud tile table",
            $"{PathOf("Cloud_A.txt")}:7: 20 tokens, 19 expected",
            $"{PathOf("Cloud_A.txt")}:17: line feed after the last line",
            $"{PathOf("Ground_Start.txt")}:1: 'd' at token 1: not the start tile of the Ground style",
            "4 chunk files checked, 7 problems",
        ], lines);
    }

    [Fact]
    public void Bad_tables_are_reported_by_line()
    {
        File.WriteAllText(Path.Combine(_files.Folder, "Cloud.tiles"), "c platform cloud_platform\nc decoration twice\nQ decoration upper\nz lava hot\n");
        var (code, lines) = Run();
        Assert.Equal(1, code);
        Assert.Contains($"{PathOf("Cloud.tiles")}:2: tile character 'c' is listed twice", lines);
        Assert.Contains($"{PathOf("Cloud.tiles")}:3: tile character 'Q' is upper case and can never match", lines);
        Assert.Contains($"{PathOf("Cloud.tiles")}:4: unknown tile kind 'lava'", lines);
    }

    [Fact]
    public void A_binary_file_and_a_missing_folder_are_said_plainly()
    {
        // The byte 0xff never occurs in valid UTF-8, so decoding has to fail. The report names the
        // file without a line number, as there are no lines to count.
        File.WriteAllBytes(PathOf("Cloud_A.txt"), [0x89, 0x50, 0x4e, 0x47, 0x00, 0xff]);
        var (code, lines) = Run();
        Assert.Equal(1, code);
        Assert.Contains($"{PathOf("Cloud_A.txt")}: cannot be read: not UTF-8 text", lines);

        var output = new StringWriter();
        // Calls the checker directly because Run always passes the folder that exists.
        Assert.Equal(2, ChunkChecker.Run(PathOf("nowhere"), output));
        Assert.Contains("no such folder", output.ToString());
    }

    /// <summary>
    /// The value 2147483648 is one more than an int can hold, so it has to end in the same message
    /// as 100000 and not in an overflow error. 1e30 is a readable number, so only the upper limit
    /// stops it. The last entries are tables that read well but leave nothing to lay.
    /// </summary>
    [Theory]
    [InlineData("Cloud.tiles", "c platform cloud_platform spots=100000\n", ":1: 'spots=100000': spots must be a whole number from 0 to 4")]
    [InlineData("Cloud.tiles", "c platform cloud_platform spots=2147483648\n", ":1: 'spots=2147483648': spots must be a whole number from 0 to 4")]
    [InlineData("Cloud.tiles", "# nothing but a comment\n", ": no tiles listed: nothing could be laid")]
    [InlineData("Cloud.tiles", "k decoration cloud_star\n", ": no platform tile: the start chunk could not be laid")]
    [InlineData("Cloud.kinds", "start Cloud_Start\nCloud_A 1e30 1\n", ":2: weight 1e30 must be above 0 and at most 1000")]
    [InlineData("Cloud.kinds", "start Cloud_Start\n", ": no chunk kinds listed: nothing could be laid")]
    public void Numbers_and_counts_in_tables_are_bounded(string table, string text, string expected)
    {
        File.WriteAllText(PathOf(table), text);
        var (code, lines) = Run();
        Assert.Equal(1, code);
        Assert.Contains(PathOf(table) + expected, lines);
    }

    [Fact]
    public void A_pipe_or_an_unreadable_file_in_place_of_a_table_or_chunk_is_reported_without_waiting()
    {
        // The ordinary files go first, since neither a pipe nor a link can be created at a path
        // that is taken.
        File.Delete(PathOf("Cloud.tiles"));
        MakeFifo(PathOf("Cloud.tiles"));
        File.Delete(PathOf("Ground_A.txt"));
        MakeFifo(PathOf("Ground_A.txt"));
        File.Delete(PathOf("Ground.kinds"));
        File.CreateSymbolicLink(PathOf("Ground.kinds"), "/proc/self/mem"); // a file whose every read fails

        // Opening a pipe for reading waits until something opens it for writing, and nothing here
        // does. A checker that opened it before looking at its type would hang here instead of
        // failing.
        var (code, lines) = Run();

        Assert.Equal(1, code);
        Assert.Contains($"{PathOf("Cloud.tiles")}: tile table cannot be read: not a regular file (a pipe or a device)", lines);
        Assert.Contains($"{PathOf("Ground_A.txt")}: cannot be read: not a regular file (a pipe or a device)", lines);
        // Only the start is compared, because the rest is the reason given for the failed read.
        Assert.Contains(lines, l => l.StartsWith($"{PathOf("Ground.kinds")}: chunk kind list cannot be read: ", StringComparison.Ordinal));
    }

    internal static void MakeFifo(string path)
    {
        // Runs the system's mkfifo command, so these tests need a Unix-like machine that has it.
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        // Without this check a failed command would leave no file at all, and the test would go on
        // to examine a missing file instead of a pipe.
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
