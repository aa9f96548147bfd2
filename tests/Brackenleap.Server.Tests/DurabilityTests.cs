/*
 * Runs the server as a separate process, so that a test can kill it and see what a second process
 * finds in the same data folder and database. ServerProcess starts the server, gathers both output
 * streams and picks the listening address out of them; BaseAddressAsync has to be awaited before a
 * client is built, since by default the port is known only once the server prints it. The kill
 * tests note what was acknowledged, end the process, start another with the same folder and
 * environment, and compare. The last test starts a process directly, because it expects no
 * address, only an exit code.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Brackenleap.Server.Tests;

/// <summary>The server as its own process, started the way an operator starts it.</summary>
sealed class ServerProcess : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();
    /// <summary>
    /// Completed from an output-reading callback. Asynchronous continuations keep the waiting test
    /// from running on that callback's thread and holding up later output.
    /// </summary>
    readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ServerProcess(string dataDir, IDictionary<string, string> environment, params string[] options)
        : this(dataDir, environment, runAs: null, options) { }

    /// <summary>With <paramref name="runAs"/>, the server runs as that user (the test must be root).</summary>
    public ServerProcess(string dataDir, IDictionary<string, string> environment, string? runAs, params string[] options)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Brackenleap.Server.dll");
        var start = new ProcessStartInfo(runAs is null ? "dotnet" : "runuser")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (runAs is not null)
        {
            // The command becomes runuser -u <user> -- dotnet <dll> and so on; the "--" keeps
            // runuser from taking the server's options as its own.
            foreach (string a in new[] { "-u", runAs, "--", "dotnet" })
                start.ArgumentList.Add(a);
            // The child inherits this process's environment, and the other user may have no access
            // to the HOME found there.
            start.Environment["HOME"] = Path.GetTempPath();
        }
        foreach (string a in new[] { dll, "--data-dir", dataDir })
            start.ArgumentList.Add(a);
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        // Options from the caller replace both defaults rather than add to them.
        foreach (string option in options.Length > 0 ? options : ["--port", "0", "--http"])
            start.ArgumentList.Add(option);
        // Applied last, so a caller's entry wins over the HOME set above.
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        _process = new Process { StartInfo = start };
        // Both streams are read all the time, because a full pipe would block the server in the
        // middle of a write.
        _process.OutputDataReceived += (_, e) => Take(e.Data);
        _process.ErrorDataReceived += (_, e) => Take(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// Runs on the reader callbacks of both streams, hence the lock around the shared builder. A
    /// null line marks the end of a stream. TrySetResult lets a second line with an address pass,
    /// where SetResult would throw.
    /// </summary>
    void Take(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.AppendLine(line);
        var match = Regex.Match(line, @"listening on (\S+)");
        if (match.Success)
            _listening.TrySetResult(new Uri(match.Groups[1].Value));
    }

    public string Output { get { lock (_output) return _output.ToString(); } }

    public int Id => _process.Id;

    /// <summary>Waits for the process to end by itself and gives its exit code.</summary>
    public async Task<int> ExitCodeAsync()
    {
        // After 60 seconds the wait ends with a cancellation exception instead of hanging the test
        // run.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await _process.WaitForExitAsync(timeout.Token);
        _process.WaitForExit(); // lets the output readers finish
        return _process.ExitCode;
    }

    /// <summary>Sends a signal the way an operator's kill or a service manager does.</summary>
    public void Signal(int signal) => Assert.Equal(0, kill(_process.Id, signal));

    public const int SigHup = 1, SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>Waits until the server has written <paramref name="text"/> to its output.</summary>
    public async Task WaitForOutputAsync(string text)
    {
        // Polls up to 200 times at 25 ms, about five seconds. The assertion afterwards reads the
        // output once more and shows it if the text never came.
        for (int i = 0; i < 200 && !Output.Contains(text); i++)
            await Task.Delay(25);
        Assert.Contains(text, Output);
    }

    public async Task<Uri> BaseAddressAsync()
    {
        // WhenAny does not throw when the delay wins, so the failure message can carry what the
        // server printed.
        var done = await Task.WhenAny(_listening.Task, Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(done == _listening.Task, "server did not start:\n" + Output);
        return await _listening.Task;
    }

    /// <summary>Ends the process at once (SIGKILL): no shutdown code of the server runs.</summary>
    public void Kill()
    {
        // Under runuser the started process may be only a wrapper, and killing it alone could
        // leave the server running. WaitForExit without a time limit also waits for the redirected
        // output to end, so Output is complete afterwards.
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        // A test may have killed the server already, as the kill tests do, and then only the
        // handle is left to release.
        if (!_process.HasExited)
            Kill();
        _process.Dispose();
    }
}

public sealed class DurabilityTests : IDisposable
{
    readonly string _dataDir = TestServer.NewDataDir();
    readonly string _database;
    readonly Dictionary<string, string> _environment;

    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own folder and database, which
    /// all the processes it starts share.
    /// </summary>
    public DurabilityTests() => _environment = TestStore.ServerEnvironment(_database = TestStore.NewDatabase());

    public void Dispose()
    {
        // The test of bad options never hands this folder to a server, so it may not exist.
        if (Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public async Task Acknowledged_score_and_credit_survive_a_kill_right_after_the_reply()
    {
        string post = TestServer.PostPath("Kill Me Not", "4321");
        string id;
        string firstOutput;
        using (var server = new ServerProcess(_dataDir, _environment))
        {
            using var client = new HttpClient { BaseAddress = await server.BaseAddressAsync() };
            id = await client.GetStringAsync("PHP/referralScripts/generateID.php");
            // The invited friend is another machine; the issuing address itself is never credited.
            using var friend = TestServer.ClientFrom("127.0.0.2", client.BaseAddress!);
            Assert.Equal(HttpStatusCode.OK, (await friend.GetAsync(TestServer.CreditPath(id))).StatusCode);
            using var response = await client.GetAsync(post);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // Follows the reply directly, so a write that the server had only put off until later
            // would be lost here.
            server.Kill();
            firstOutput = server.Output;
        }

        using (var restarted = new ServerProcess(_dataDir, _environment))
        {
            using var client = new HttpClient { BaseAddress = await restarted.BaseAddressAsync() };
            Assert.Equal("Kill Me Not;4321", await client.GetStringAsync("scores/display.php"));
            Assert.Equal("1", await client.GetStringAsync("PHP/referralScripts/checkCount.php?h=" + id));

            // Neither run printed a secret or a request hash.
            string allOutput = firstOutput + restarted.Output;
            Assert.DoesNotContain(TestServer.LeaderboardSecret, allOutput);
            Assert.DoesNotContain(TestServer.ReferralSecret, allOutput);
            // The request hash is what follows the last '=' in the post path.
            Assert.DoesNotContain(post[(post.LastIndexOf('=') + 1)..], allOutput);
            Assert.Contains("Plain HTTP", allOutput);
        }
    }

    [Fact]
    public async Task Posts_acknowledged_under_load_all_survive_a_kill_in_the_middle_of_it()
    {
        Directory.CreateDirectory(_dataDir);
        // Both budgets are set to 0 so that rate limits do not turn the load away: all sixteen
        // players share one address. The file must be in place before the server starts.
        File.WriteAllText(Path.Combine(_dataDir, ServerSettings.SettingsFileName), """{ "writesPerMinute": 0, "requestsPerMinute": 0 }""");
        // Holds each player's latest acknowledged score. A player writes only its own key, with
        // rising scores, so the value is also its highest.
        var acknowledged = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
        using (var server = new ServerProcess(_dataDir, _environment))
        {
            using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16 }) { BaseAddress = await server.BaseAddressAsync() };
            using var stop = new CancellationTokenSource();
            // Sixteen players posting rising scores as fast as the server takes them.
            var players = Enumerable.Range(0, 16).Select(p => Task.Run(async () =>
            {
                for (long score = 1; !stop.IsCancellationRequested; score++)
                {
                    try
                    {
                        using var response = await client.GetAsync(TestServer.PostPath("Loaded " + p, score.ToString()));
                        if (response.StatusCode == HttpStatusCode.OK)
                            acknowledged["Loaded " + p] = score;
                    }
                    // Once the server is killed a request fails however the socket happens to
                    // notice: most often as an HttpRequestException, but a connection made just
                    // before the kill can fail as a bare SocketException when its far end is read.
                    catch (Exception e) when (e is HttpRequestException or System.Net.Sockets.SocketException or IOException) { return; }
                }
            })).ToList();
            await Task.Delay(1500);
            // The kill comes first, while requests are under way; cancelling earlier would let the
            // players finish in peace.
            server.Kill();
            stop.Cancel();
            await Task.WhenAll(players);
        }
        // Without this, a run in which nothing was acknowledged would pass the loop below
        // unchecked.
        Assert.NotEmpty(acknowledged);

        using var restarted = new ServerProcess(_dataDir, _environment);
        using var reader = new HttpClient { BaseAddress = await restarted.BaseAddressAsync() };
        string[] fields = (await reader.GetStringAsync("scores/display.php")).Split(';');
        // The reply alternates names and scores: "Loaded 0;57;Loaded 1;60" gives four fields, so
        // index 1 reads fields 2 and 3.
        var stored = Enumerable.Range(0, fields.Length / 2).ToDictionary(i => fields[2 * i], i => long.Parse(fields[2 * i + 1]));
        // More than the acknowledged score is fine, since a write can be stored though its reply
        // was cut off. A missing name reads as 0 and fails, because acknowledged scores start at
        // 1.
        foreach (var (name, score) in acknowledged)
            Assert.True(stored.GetValueOrDefault(name) >= score, $"{name}: {score} was acknowledged, {stored.GetValueOrDefault(name)} is stored");
    }

    [Fact]
    public async Task Bad_options_stop_the_process_with_a_message_and_code_2()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Brackenleap.Server.dll"), "--port", "x" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var process = Process.Start(start)!;
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("--port needs a number", error);
    }
}
