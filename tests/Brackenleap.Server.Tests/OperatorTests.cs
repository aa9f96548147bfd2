/*
 * Runs the built server in separate processes, since exit codes, signals, console output and the
 * files left on disk can only be judged from outside. Each test case has its own data folder and
 * database. The same environment goes to the long-running ServerProcess and to the one-off
 * commands of RunCommandAsync, so both work on one store. A test usually starts a server, takes
 * its address from BaseAddressAsync, acts on it by request, signal or command, and then reads the
 * result over HTTP, from the files or from the collected output.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Brackenleap.Server.Tests;

/// <summary>The server process as an operator runs it: stopping, backing up, moderating, starting twice.</summary>
public sealed class OperatorTests : IDisposable
{
    /// <summary>
    /// Tests that put files here before the server starts call CreateDirectory first, which does
    /// nothing if the folder exists, and Dispose checks for it before deleting.
    /// </summary>
    readonly string _dataDir = TestServer.NewDataDir();
    readonly string _database;
    readonly Dictionary<string, string> _environment;

    /// <summary>
    /// The inner assignment runs first, so the environment is built from the same database that
    /// _database keeps for the later SQL done by hand.
    /// </summary>
    public OperatorTests() => _environment = TestStore.ServerEnvironment(_database = TestStore.NewDatabase());

    public void Dispose()
    {
        // Closed connections stay in the pool and can hold their files open, so the pools are
        // emptied before the folder is deleted.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>
    /// Counts the stored scores straight from a SQLite file, without the server. Read-only mode
    /// makes a missing file an error instead of creating an empty database, and without pooling the
    /// file is released as soon as the connection is disposed.
    /// </summary>
    static long Rows(string databaseFile)
    {
        using var connection = new SqliteConnection($"Data Source={databaseFile};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM scores";
        // SQLite returns the count as a boxed long; unboxing it to int would throw.
        return (long)count.ExecuteScalar()!;
    }

    /// <summary>
    /// Runs the server program once with the given arguments and waits for it to end. The returned
    /// text holds all of standard output followed by all of standard error, so it does not show how
    /// the two were interleaved.
    /// </summary>
    async Task<(int Code, string Output)> RunCommandAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in _environment)
            start.Environment[name] = value;
        // ArgumentList passes each entry as one argument without manual quoting, so a name with
        // inner or trailing spaces arrives unchanged.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brackenleap.Server.dll"));
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // This read is started but not awaited until both streams are being drained. Reading one
        // stream to its end first could hang, because the child blocks once the pipe of the other
        // is full.
        var output = process.StandardOutput.ReadToEndAsync();
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output + error);
    }

    [SqliteFact]
    public async Task After_sigterm_the_database_file_alone_holds_every_acknowledged_score()
    {
        // One test client plays many players: no per-address write budget.
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(Path.Combine(_dataDir, ServerSettings.SettingsFileName), """{ "writesPerMinute": 0, "requestsPerMinute": 0 }""");
        using var server = new ServerProcess(_dataDir, _environment);
        // A few connections, as the game and a proxy use; the server caps how many one address may open.
        using (var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 8 }) { BaseAddress = await server.BaseAddressAsync() })
        {
            var posts = Enumerable.Range(1, 120).Select(async i =>
            {
                using var response = await client.GetAsync(TestServer.PostPath("Runner " + i, i.ToString()));
                return response.StatusCode;
            });
            // The check on 120 rows below only has a basis if all 120 posts were acknowledged, so
            // each must have answered 200.
            Assert.All(await Task.WhenAll(posts), status => Assert.Equal(HttpStatusCode.OK, status));
        }

        server.Signal(ServerProcess.SigTerm);
        // The copy must wait for the process to end, because until then the server may still be
        // writing to the database file.
        Assert.Equal(0, await server.ExitCodeAsync());

        // What a backup of the one file would hold.
        string copy = Path.Combine(_dataDir, "copy-of-the-db-file-alone.db");
        File.Copy(Path.Combine(_dataDir, GameDatabase.FileName), copy);
        // SQLite looks for a write-ahead log named after the file it opens. The copy has a name of
        // its own and no log beside it, so rows that never reached the main file would be missing
        // from this count.
        Assert.Equal(120, Rows(copy));
        string wal = Path.Combine(_dataDir, GameDatabase.FileName + "-wal");
        // Both outcomes of a clean close pass: the log file is gone, or it is still there with a
        // length of zero.
        Assert.True(!File.Exists(wal) || new FileInfo(wal).Length == 0, "the -wal file still holds data");
        Assert.DoesNotContain("Unhandled", server.Output);
    }

    [SqliteFact]
    public async Task Backup_copies_a_running_servers_store_into_one_file()
    {
        using var server = new ServerProcess(_dataDir, _environment);
        using var client = new HttpClient { BaseAddress = await server.BaseAddressAsync() };
        (await client.GetAsync(TestServer.PostPath("Backed Up", "77"))).Dispose();
        string target = Path.Combine(_dataDir, "backups", "nightly.db");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);

        // The command is a second process working on the folder while the server still has it in
        // use.
        var (code, output) = await RunCommandAsync("--data-dir", _dataDir, "--backup", target);

        // The command's output serves as the failure message, so a failed run shows what it
        // printed.
        Assert.True(code == 0, output);
        Assert.Equal(1, Rows(target));
        Assert.False(File.Exists(target + "-wal"));
        // The server is not disturbed by it.
        Assert.Equal("Backed Up;77", await client.GetStringAsync("scores/display.php"));
    }

    [Fact]
    public async Task Removed_names_leave_the_table_at_once_whether_by_command_or_by_hand()
    {
        using var server = new ServerProcess(_dataDir, _environment);
        using var client = new HttpClient { BaseAddress = await server.BaseAddressAsync() };
        foreach (var (name, score) in new[] { ("Rude Name", "90"), ("Ann", "50"), ("Spam Bot", "40") })
            (await client.GetAsync(TestServer.PostPath(name, score))).Dispose();
        Assert.Equal("Rude Name;90;Ann;50;Spam Bot;40", await client.GetStringAsync("scores/display.php"));

        // The argument ends in a space that the stored name does not have, so the command has to
        // match the name despite it.
        var (code, output) = await RunCommandAsync("--data-dir", _dataDir, "--remove-name", "Rude Name ");
        Assert.True(code == 0, output);
        // Read at once, with no delay: a change made by another process must show in the running
        // server's very next answer.
        Assert.Equal("Ann;50;Spam Bot;40", await client.GetStringAsync("scores/display.php"));

        TestStore.ExecuteByHand(_dataDir, _database, "DELETE FROM scores WHERE name = 'Spam Bot'");
        Assert.Equal("Ann;50", await client.GetStringAsync("scores/display.php"));

        // Nobody has no score, so there is nothing to remove and the command reports that with
        // exit code 1.
        Assert.Equal(1, (await RunCommandAsync("--data-dir", _dataDir, "--remove-name", "Nobody")).Code);
    }

    [Fact]
    public async Task Two_first_starts_on_one_folder_leave_one_server_whose_secret_is_the_files()
    {
        // Who wins depends on timing, so the race is run three times, each in a fresh folder with
        // a fresh database.
        for (int round = 0; round < 3; round++)
        {
            string dir = Path.Combine(_dataDir, "round" + round);
            // No secrets in the environment: both starts would generate them.
            var store = TestStore.ProcessEnvironment(TestStore.NewDatabase());
            using var first = new ServerProcess(dir, store);
            using var second = new ServerProcess(dir, store);

            // ToList starts the waits for both servers now. Both lists keep the order first,
            // second, which the index into listening relies on.
            var exits = new[] { first, second }.Select(async s => (Server: s, Code: await s.ExitCodeAsync())).ToList();
            var listening = new[] { first, second }.Select(async s => (Server: s, Address: await s.BaseAddressAsync())).ToList();
            // WhenAny yields the task that finished and the second await yields its result. The
            // winner keeps running, so the first exit belongs to the loser.
            var ended = await await Task.WhenAny(exits);
            Assert.Equal(1, ended.Code);
            Assert.Matches(@"in use by another server \(process \d+\)", ended.Server.Output);
            // Lines of a .NET stack trace begin with this text, so the loser has to end with a
            // message and not with a trace.
            Assert.DoesNotContain("   at ", ended.Server.Output);

            var running = ended.Server == first ? second : first;
            var address = (await listening[running == first ? 0 : 1]).Address;
            var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, ServerSettings.SettingsFileName))).RootElement;
            // The post below is signed with the secret from the file. Had the loser written its
            // own secret there, the running server would refuse that signature.
            string secret = file.GetProperty("leaderboardSecret").GetString()!;
            using var client = new HttpClient { BaseAddress = address };
            using var post = await client.GetAsync(TestServer.PostPath("Survivor", "5", secret));
            Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        }
    }

    /// <summary>
    /// Pairs a fault name, which the test body turns into a prepared folder, port or setting, with
    /// part of the expected message. A name that matches no branch would leave a healthy start that
    /// does not exit.
    /// </summary>
    public static TheoryData<string, string> BrokenStarts => new()
    {
        { "port in use", "is in use by another program" },
        { "data folder is a file", "is a file, not a folder" },
        { "data folder not writable", "cannot be written" },
        { "corrupt database", "cannot be opened" },
        { "corrupt certificate", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BrokenStarts))]
    public async Task Start_failures_end_in_one_clear_line_and_exit_code_1(string fault, string message)
    {
        string dir = _dataDir;
        // The order matters: index 2 is the port value that the "port in use" case replaces. Port
        // 0 lets the system pick a free one.
        var args = new List<string> { "--http", "--port", "0" };
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        switch (fault)
        {
            case "port in use":
                // The listener is held until the method ends, so the port stays taken for as long
                // as the server tries to bind it.
                taken.Start();
                args[2] = ((IPEndPoint)taken.LocalEndpoint).Port.ToString();
                break;
            case "data folder is a file":
                Directory.CreateDirectory(_dataDir);
                // The file lies inside _dataDir, so Dispose still clears it away.
                dir = Path.Combine(_dataDir, "not-a-folder");
                File.WriteAllText(dir, "x");
                break;
            // This guarded case has to stand before the plain one with the same label; C# rejects
            // the reverse order because the guarded case could never be reached.
            case "corrupt database" when TestStore.IsPostgres:
                // The shared store's counterpart: a database that cannot be reached.
                _environment[ServerSettings.DatabaseVariable] = "Host=/nonexistent-socket-folder;Username=nobody;Database=none;Timeout=3";
                break;
            case "corrupt database":
                Directory.CreateDirectory(_dataDir);
                File.WriteAllBytes(Path.Combine(_dataDir, GameDatabase.FileName), Enumerable.Repeat((byte)0x5A, 8192).ToArray());
                break;
            case "corrupt certificate":
                Directory.CreateDirectory(_dataDir);
                File.WriteAllText(Path.Combine(_dataDir, ServerCertificate.CertificateFileName), "-----BEGIN CERTIFICATE-----\nbroken\n-----END CERTIFICATE-----\n");
                File.WriteAllText(Path.Combine(_dataDir, ServerCertificate.KeyFileName), "not a key");
                args.Remove("--http");
                break;
        }

        string? runAs = null;
        if (fault == "data folder not writable")
        {
            Directory.CreateDirectory(_dataDir);
            // Everyone may list and enter the folder but nobody may write, so the server cannot
            // create its files there.
            File.SetUnixFileMode(_dataDir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            // Permissions do not hold root back, so as root the server runs as nobody.
            if (Environment.UserName == "root")
                runAs = "nobody";
        }

        using var server = new ServerProcess(dir, _environment, runAs, [.. args]);
        Assert.Equal(1, await server.ExitCodeAsync());

        // Warnings may come before the error, so they are left out first; exactly one line must
        // then remain.
        string[] lines = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(line => !line.Contains(": warning: ")).ToArray();
        Assert.Single(lines);
        Assert.StartsWith("Brackenleap.Server: ", lines[0]);
        Assert.Contains(message, lines[0]);
    }

    [Fact]
    public async Task Sighup_reopens_a_moved_access_log_and_a_full_disk_under_the_log_neither_stops_nor_crashes_the_server()
    {
        Directory.CreateDirectory(_dataDir);
        string log = Path.Combine(_dataDir, AccessLog.FileName);
        using var server = new ServerProcess(_dataDir, _environment);
        using var client = new HttpClient { BaseAddress = await server.BaseAddressAsync() };
        Assert.Equal("ok", await client.GetStringAsync("health/live"));

        // A rotation tool moves the log aside and asks for a new one.
        for (int i = 0; i < 100 && new FileInfo(log).Length == 0; i++)
            await Task.Delay(20);
        // The server still holds the moved file open, so on Unix it goes on writing there until
        // the signal. The loop above waited up to 100 times 20 ms for the health request to reach
        // the log, because the last assertion looks for it in the moved file.
        File.Move(log, log + ".rotated");
        server.Signal(ServerProcess.SigHup);
        await Task.Delay(200);
        Assert.Equal("", await client.GetStringAsync("scores/display.php"));
        // Waiting for this message makes sure the first reopening is over before the log path is
        // replaced again.
        await server.WaitForOutputAsync("access log reopened");

        // Then the disk under the log fills up: /dev/full refuses every write with "no space".
        File.Delete(log);
        // The link stands at the log's usual path, so reopening that path leads the server to the
        // device.
        File.CreateSymbolicLink(log, "/dev/full");
        server.Signal(ServerProcess.SigHup);
        // Scores rise from 10 to 14, so each post improves on the last and the table can show that
        // even the fifth was stored.
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(TestServer.PostPath("Full Disk", (10 + i).ToString()))).StatusCode);
        await server.WaitForOutputAsync("access log write failed");
        await Task.Delay(2500); // a few retries
        Assert.Equal("Full Disk;14", await client.GetStringAsync("scores/display.php"));

        server.Signal(ServerProcess.SigTerm);
        Assert.Equal(0, await server.ExitCodeAsync());
        string output = server.Output;
        // Several writes fail during the wait above, yet the failure may be announced only once,
        // not once per attempt.
        Assert.Equal(1, CountOf(output, "access log write failed"));
        Assert.Contains("lines could not be written", output);
        Assert.DoesNotContain("Unhandled", output);
        Assert.Contains("GET /health/live 200", File.ReadAllText(log + ".rotated"));
    }

    /// <summary>
    /// Splitting gives one piece more than there are matches: "a-b-c" split on "-" has three
    /// pieces, so two matches.
    /// </summary>
    static int CountOf(string text, string part) => text.Split(part).Length - 1;
}
