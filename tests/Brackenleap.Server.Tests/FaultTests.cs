/*
 * Provokes faults in an in-process server, or in a bare database with a leaderboard, and checks
 * that the damage stays contained: failing commits, one bad statement in a group, misleading
 * names, floods, malformed requests and stray settings. Store faults go in through hooks on the
 * running database, with CapturedLog standing in as the logger so that messages can be counted.
 * The transport tests change settings before the server starts, since the limits are part of them.
 * Effects that can trail the requests, such as refusal counts and log rotation, are polled for a
 * bounded time.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Brackenleap.Server.Tests;

/// <summary>Keeps what is logged, so a test can count it.</summary>
sealed class CapturedLog : ILogger
{
    readonly List<string> _lines = [];
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Log calls may come from several threads at once, so adding and copying take the same
        // lock.
        lock (_lines)
            _lines.Add(logLevel + " " + formatter(state, exception));
    }
    /// <summary>
    /// Returns a copy, so a test can go through the lines while the server is still logging.
    /// </summary>
    public string[] Lines { get { lock (_lines) return [.. _lines]; } }
}

public sealed class StoreFaultTests
{
    /// <summary>
    /// These names are also the switch in Break, where whatever is not "disk full" takes the
    /// read-only path.
    /// </summary>
    public static TheoryData<string> Faults => new() { "read-only database", "disk full" };

    /// <summary>
    /// Puts a fault in place or takes it away again. The disk fault is a factory that null clears;
    /// the read-only one is SQL handed over as a hook, so it takes hold when the database runs the
    /// hook and not when this method returns.
    /// </summary>
    static Task Break(GameDatabase database, string fault, bool broken)
    {
        if (fault == "disk full")
        {
            // The error SQLite gives when the disk fills up as a commit is written.
            database.CommitFault = broken ? () => new SqliteException("database or disk is full", 13) : null;
            return Task.CompletedTask;
        }
        // The writer's own connection turned read-only, as a file remounted read-only behaves.
        database.BeforeNextBatch = writer => writer.Execute(TestStore.ReadOnlySql(broken));
        return Task.CompletedTask;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_store_that_cannot_write_fails_health_is_logged_once_and_loses_nothing_acknowledged(string fault)
    {
        var server = await TestServer.StartAsync();
        var log = new CapturedLog();
        server.Server.Database.Faults.Logger = log;
        Assert.Equal((HttpStatusCode.OK, "ok"), await server.GetAsync("health"));
        Assert.Equal(HttpStatusCode.OK, (await server.PostScoreAsync("Before", "10")).StatusCode);

        await Break(server.Server.Database, fault, broken: true);
        // No other write has been tried since the fault went in, so health can only fail here by
        // testing the writer itself.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.GetAsync("health")).Status);
        for (int i = 0; i < 20; i++)
            Assert.Equal((HttpStatusCode.InternalServerError, "server error"), await server.GetAsync(TestServer.PostPath("During", (100 + i).ToString())));
        Assert.Equal(HttpStatusCode.InternalServerError, (await server.GetAsync("PHP/referralScripts/generateID.php")).Status);
        // Reads go on while writes fail.
        Assert.Equal("Before;10", await server.TableAsync());

        // One line stands for 22 failed requests: the health check, twenty posts and the id
        // request.
        Assert.Single(log.Lines, line => line.Contains("store error"));

        await Break(server.Server.Database, fault, broken: false);
        // Health is again the first request after the change, so it must notice the recovery
        // without a score post before it.
        Assert.Equal((HttpStatusCode.OK, "ok"), await server.GetAsync("health"));
        Assert.Contains(log.Lines, line => line.Contains("store writes work again after"));
        Assert.Equal(HttpStatusCode.OK, (await server.PostScoreAsync("After", "5")).StatusCode);

        // Shutting down is as clean as ever, and what was acknowledged is there after it.
        await server.Server.DisposeAsync();
        server.Client.Dispose();
        await using var again = await TestServer.StartAsync(server.Settings);
        // The second server uses the first one's settings and so opens the same store. No "During"
        // row may appear, as those posts were answered with an error.
        Assert.Equal("Before;10;After;5", await again.TableAsync());
    }
}

public sealed class GroupCommitTests
{
    [Fact]
    public async Task A_failing_write_in_a_group_is_undone_alone_and_the_rest_of_the_group_commits()
    {
        string dir = TestServer.NewDataDir();
        Directory.CreateDirectory(dir);
        var database = new GameDatabase(Stores.For(dir, TestStore.NewDatabase()));
        var board = new Leaderboard(database, 100, TimeProvider.System);
        // Held back until all are queued, so they share one group.
        var gate = new TaskCompletionSource();
        // Holds the writer until the gate opens, so that what follows queues up behind it. The
        // wait blocks its thread, so WriteAsync must not run the callback on the caller's thread,
        // or the test would hang here.
        var blocker = database.WriteAsync(_ => { gate.Task.Wait(); return 0; });
        // ToList starts the posts now; a lazy query would start them only when awaited, after the
        // gate has opened.
        var posts = Enumerable.Range(1, 30).Select(i => board.PostAsync("p" + i, i, "0")).ToList();
        // Queued between the two halves, so undoing it must spare both the writes before it and
        // those after it.
        var broken = database.WriteAsync(scope => scope.Command("INSERT INTO no_such_table VALUES (1)").ExecuteNonQuery());
        posts.AddRange(Enumerable.Range(31, 30).Select(i => board.PostAsync("p" + i, i, "0")));
        gate.SetResult();

        await blocker;
        await Assert.ThrowsAsync<StoreException>(() => broken);
        Assert.All(await Task.WhenAll(posts), outcome => Assert.Equal(ScoreOutcome.Stored, outcome));
        // Each player takes two fields, so 60 players give 120 fields, and 120 / 2 = 60.
        Assert.Equal(60, board.TableText().Split(';').Length / 2);
        // The database is closed before its folder is deleted, so no file in it is still open.
        await database.DisposeAsync();
        Directory.Delete(dir, recursive: true);
    }
}

public sealed class NameTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit awaits InitializeAsync before each test case, so the field is set when a test reads
    /// it, and each case starts with a new server.
    /// </summary>
    TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The reason is compared along with the status, so a name refused under the wrong rule fails
    /// too. The table separates its fields with ';', and a name that brought one in would shift the
    /// fields after it. U+037E turns into ';' under canonical composition, but U+FF1B only under
    /// compatibility normalization, so composing the name would not catch both.
    /// </summary>
    [Theory]
    [InlineData("\u0410nn", "name mixes letters of different scripts")] // Cyrillic А beside Latin "nn"
    [InlineData("Pav\u03B5l", "name mixes letters of different scripts")] // a Greek epsilon
    [InlineData("\u3164", "name contains blank-looking characters")]
    [InlineData("Ann\u3164", "name contains blank-looking characters")]
    [InlineData("\u2800\u2800", "name contains blank-looking characters")]
    [InlineData("Ann\u00A0Lee", "name contains blank-looking characters")]
    [InlineData("Ann\u037E", "name contains ';'")] // Greek question mark: canonically a ';'
    [InlineData("Ann\uFF1B1", "name contains ';'")] // fullwidth semicolon
    [InlineData("\u200B", "name contains control or invisible characters")]
    public async Task Look_alike_blank_and_separator_names_are_refused(string name, string reason)
    {
        var (status, text) = await _server.GetAsync(TestServer.PostPath(name, "10"));

        Assert.Equal((HttpStatusCode.BadRequest, reason), (status, text));
        Assert.Equal("", await _server.TableAsync());
    }

    /// <summary>
    /// Rising scores show the sharing: if a spelling were kept apart, the table would have further
    /// rows beside the 30.
    /// </summary>
    [Fact]
    public async Task Spellings_of_one_name_share_its_row_in_composed_form_without_outer_spaces()
    {
        (await _server.PostScoreAsync("Ren\u00E9", "10")).Dispose();   // é as one letter
        (await _server.PostScoreAsync("Rene\u0301", "20")).Dispose();  // e and a combining accent
        (await _server.PostScoreAsync(" Ren\u00E9 ", "30")).Dispose();

        Assert.Equal("Ren\u00E9;30", await _server.TableAsync());
    }

    /// <summary>
    /// The names must come back unchanged. Several combine scripts, such as Han with kana, Hangul
    /// or Latin, so the rule against mixing cannot simply refuse two scripts in one name.
    /// </summary>
    [Theory]
    [InlineData("Ελένη")]
    [InlineData("Иван Петров")]
    [InlineData("山田 はなこ")]
    [InlineData("김민준 金")]
    [InlineData("Ann 名前")]
    [InlineData("R2-D2 ★")]
    public async Task Names_in_one_script_or_a_customary_mixture_are_taken(string name)
    {
        Assert.Equal(HttpStatusCode.OK, (await _server.PostScoreAsync(name, "10")).StatusCode);
        Assert.Equal(name + ";10", await _server.TableAsync());
    }
}

public sealed class TransportFaultTests
{
    /// <summary>
    /// Sends the text as it stands, so it can carry bytes that HttpClient would not send. The
    /// caller owns the returned socket, which stays open until disposed.
    /// </summary>
    static async Task<Socket> IdleConnection(Uri server, string request)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, server.Port);
        await socket.SendAsync(Encoding.ASCII.GetBytes(request));
        return socket;
    }

    [Fact]
    public async Task A_flood_of_idle_connections_from_one_address_leaves_the_server_answering_others()
    {
        await using var server = await TestServer.StartAsync(TestServer.DefaultSettings() with { MaxConnectionsPerClient = 16, TrustedProxies = [] });
        var flood = new List<Socket>();
        try
        {
            // Each connection sends one request and then sits idle, as the flood did.
            for (int i = 0; i < 400; i++)
            {
                // A refusal can show up as a failed connect or send, or only later on a socket
                // that seemed open. The test therefore relies on the server's own count.
                try { flood.Add(await IdleConnection(server.Server.BaseAddress, "GET /health/live HTTP/1.1\r\nHost: x\r\n\r\n")); }
                catch (SocketException) { }
            }
            // Of 400 connections 16 may stay, so 384 refusals are expected; the wait gives up
            // after about two seconds.
            for (int i = 0; i < 100 && server.Server.Connections.Refused < 400 - 16; i++)
                await Task.Delay(20);
            Assert.True(server.Server.Connections.Refused >= 400 - 16, $"refused {server.Server.Connections.Refused}");

            // Connects from another loopback address, whose connections are counted apart from the
            // flood's.
            using var fresh = TestServer.ClientFrom("127.0.0.3", server.Server.BaseAddress);
            Assert.Equal("ok", await fresh.GetStringAsync("health/live"));
        }
        finally
        {
            // Disposed even when an assertion fails, and before the last request, which needs the
            // places the flood had taken.
            foreach (var socket in flood)
                socket.Dispose();
        }

        // Once the flood is gone, the address is welcome again.
        Assert.Equal("ok", await server.Client.GetStringAsync("health/live"));
    }

    [Fact]
    public async Task A_refused_request_says_when_to_retry_and_closes_its_connection()
    {
        // The first request uses up the whole budget of one, so the second is certain to be
        // refused.
        await using var server = await TestServer.StartAsync(TestServer.DefaultSettings() with { RequestsPerMinute = 1 });
        (await server.Client.GetAsync("health/live")).Dispose();

        using var refused = await server.Client.GetAsync("health/live");

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.True(refused.Headers.ConnectionClose);
        // Delta is null when the header is missing or holds a date, and the comparison is then
        // false, so only a positive number of seconds passes.
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
    }

    [Fact]
    public async Task Requests_the_web_server_refuses_itself_reach_the_access_log_with_the_client()
    {
        await using var server = await TestServer.StartAsync();
        using (var huge = await server.Client.GetAsync("scores/display.php?x=" + new string('a', 5000)))
            Assert.Equal(HttpStatusCode.RequestUriTooLong, huge.StatusCode);
        // Waiting for the reply makes sure that the server has dealt with the bad request before
        // the log is read.
        using (var socket = await IdleConnection(server.Server.BaseAddress, "NOT HTTP AT ALL\r\n\r\n"))
            await socket.ReceiveAsync(new byte[1024]);

        string log = await server.AccessLogAsync(2);

        // The dashes take the places of method, path and duration, which are not given for a
        // request the web server turned away.
        Assert.Matches(@"127\.0\.0\.1 - - 414 - ""request line too long""", log);
        Assert.Matches(@"127\.0\.0\.1 - - 400 - ""malformed request""", log);
    }

    [Fact]
    public async Task The_access_log_moves_aside_at_its_size_bound()
    {
        await using var server = await TestServer.StartAsync(TestServer.DefaultSettings() with { AccessLogMaxBytes = 4096 });
        for (int i = 0; i < 120; i++)
            (await server.Client.GetAsync("health/live")).Dispose();
        string log = Path.Combine(server.DataDir, AccessLog.FileName);
        for (int i = 0; i < 100 && !File.Exists(log + ".1"); i++)
            await Task.Delay(20);

        Assert.True(File.Exists(log + ".1"));
        // The file moves only once it has reached the bound, so it may overshoot by what was
        // written last.
        Assert.InRange(new FileInfo(log + ".1").Length, 4096, 4096 + 4096);
        Assert.InRange(new FileInfo(log).Length, 0, 4096);
    }

    [Fact]
    public async Task Forwarded_for_is_believed_only_from_a_trusted_proxy()
    {
        await using var server = await TestServer.StartAsync(TestServer.DefaultSettings() with { TrustedProxies = [] });
        using var request = new HttpRequestMessage(HttpMethod.Get, "health/live");
        request.Headers.Add("X-Forwarded-For", "203.0.113.77");
        (await server.Client.SendAsync(request)).Dispose();

        string log = await server.AccessLogAsync(1);

        // The spaces on both sides tie the address to its own field in the line.
        Assert.Contains(" 127.0.0.1 GET /health/live 200 ", log);
        Assert.DoesNotContain("203.0.113.77", log);
    }

    [Fact]
    public async Task An_appsettings_file_in_the_data_folder_adds_no_endpoint()
    {
        string dir = TestServer.NewDataDir();
        Directory.CreateDirectory(dir);
        // Binds port 0 to learn a free port and then releases it, so a server that obeyed the file
        // could really listen there.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int sneaky = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        File.WriteAllText(Path.Combine(dir, "appsettings.json"),
            $$"""{ "Kestrel": { "Endpoints": { "Plain": { "Url": "http://127.0.0.1:{{sneaky}}" } } }, "urls": "http://127.0.0.1:{{sneaky}}" }""");

        await using var server = await TestServer.StartAsync(TestServer.DefaultSettings(dir));

        // Shows that the server is up, so the failed connect below cannot come from a server that
        // never started.
        Assert.Equal("ok", await server.Client.GetStringAsync("health/live"));
        using var client = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync(IPAddress.Loopback, sneaky));
    }
}
