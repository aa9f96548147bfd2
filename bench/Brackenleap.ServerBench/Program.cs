// Load figures for the game server: wrk on loopback against display.php and addscore.php,
// each printed beside the same figures for the bare /health/live endpoint of the same server in
// the same run, so the cost of the scripts themselves can be read off. With --flood N it instead
// opens N idle keep-alive connections from one address and times a fresh client from another.
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Web;
using Brackenleap.Server;

int seconds = 10, connections = 64, threads = 4, flood = 0;
bool plainHttp = false;
string database = "";
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--connections": connections = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--threads": threads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--http": plainHttp = true; break;
        case "--flood": flood = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--database": database = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: Brackenleap.ServerBench [--seconds N] [--connections N] [--threads N] [--http] [--flood N] [--database POSTGRES-CONNECTION-STRING]");
            return 2;
    }
}

if (flood > 0)
    return await Flood.RunAsync(flood, plainHttp);

if (!OnPath("wrk"))
{
    Console.Error.WriteLine("wrk is not installed (Debian: apt-get install wrk)");
    return 1;
}

string dataDir = Path.Combine(Path.GetTempPath(), "thistlehop-server-bench", Guid.NewGuid().ToString("N"));
const string secret = "b3nchS3cr";
var settings = new ServerSettings
{
    DataDir = dataDir,
    Port = 0,
    PlainHttp = plainHttp,
    LeaderboardSecret = secret,
    ReferralSecret = "benchbenchbenchbenchbench0",
    // One wrk process is one client address; the limits would turn nearly every request into a 429.
    RequestsPerMinute = 0,
    WritesPerMinute = 0,
    MaxConnectionsPerClient = 0,
    Database = database,
};

string Post(string name, long score) =>
    "/scores/addscore.php?uniqueID=0&name=" + HttpUtility.UrlEncode(name) + "&score=" + score +
    "&hash=" + RequestHash.Of(name + score + secret);

try
{
    await using var server = await GameServer.StartAsync(settings);
    string baseAddress = server.BaseAddress.ToString().TrimEnd('/');

    // A full table: 1000 players, so display.php sends its 100 rows.
    using (var client = BenchClient(server))
    {
        var fill = Enumerable.Range(0, 1000).Select(i => client.GetAsync(Post("Player " + i, 1000 + i * 7)));
        foreach (var response in await Task.WhenAll(fill))
            response.EnsureSuccessStatusCode();
    }

    // Posts cycle through 200 names with rising scores, so nearly every post really changes a
    // row and is a durable commit, not a no-op.
    string script = Path.Combine(dataDir, "addscore.lua");
    var lua = new StringBuilder("local paths = {\n");
    const int names = 200, rounds = 500;
    for (int round = 0; round < rounds; round++)
        for (int n = 0; n < names; n++)
            lua.Append("  \"").Append(Post("Runner " + n + " ü&+", 100_000 + round)).Append("\",\n");
    lua.Append("""
        }
        local i = 0
        request = function()
          i = i % #paths + 1
          return wrk.format("GET", paths[i])
        end
        """);
    File.WriteAllText(script, lua.ToString());

    Console.WriteLine($"server {baseAddress} ({(plainHttp ? "plain HTTP" : "HTTPS")}, {server.Database.Backend.Description}), wrk -t{threads} -c{connections}, {seconds}s per endpoint in turns of 2s, {Environment.ProcessorCount} cores");
    // Warm-up: the first seconds of each endpoint pay for compiling and filling pools.
    int measured = seconds;
    seconds = 2;
    Wrk(baseAddress + "/health/live", null);
    Wrk(baseAddress + "/scores/display.php", null);
    Wrk(baseAddress, script);
    seconds = measured;

    // The three are measured in turns of a few seconds each, so a machine whose load drifts
    // during the run weighs on all three alike and the ratios stay readable.
    var store = server.Database;
    long commits = 0, writes = 0, busyTicks = 0;
    var bareRounds = new List<(double Rps, string P99, long Errors)>();
    var displayRounds = new List<(double Rps, string P99, long Errors)>();
    var addRounds = new List<(double Rps, string P99, long Errors)>();
    int turns = Math.Max(1, measured / 2);
    seconds = Math.Max(1, measured / turns);
    for (int turn = 0; turn < turns; turn++)
    {
        bareRounds.Add(Wrk(baseAddress + "/health/live", null));
        displayRounds.Add(Wrk(baseAddress + "/scores/display.php", null));
        long c = store.Commits, w = store.Writes, b = store.BusyTicks;
        addRounds.Add(Wrk(baseAddress, script));
        commits += store.Commits - c;
        writes += store.Writes - w;
        busyTicks += store.BusyTicks - b;
    }
    var bare = Combined(bareRounds);
    var display = Combined(displayRounds);
    var add = Combined(addRounds);
    double busySeconds = busyTicks / (double)Stopwatch.Frequency;
    seconds = turns * seconds;

    Console.WriteLine();
    Console.WriteLine($"{"endpoint",-22}{"req/s",12}{"p99",12}{"non-2xx",10}   {"bare req/s",12}{"bare p99",12}");
    foreach (var (name, r) in new[] { ("display.php", display), ("addscore.php", add) })
        Console.WriteLine($"{name,-22}{r.Rps,12:N0}{r.P99,12}{r.Errors,10}   {bare.Rps,12:N0}{bare.P99,12}");
    Console.WriteLine($"{"/health/live (bare)",-22}{bare.Rps,12:N0}{bare.P99,12}{bare.Errors,10}");
    Console.WriteLine();
    Console.WriteLine($"addscore.php / bare: {add.Rps / bare.Rps:0.00}x   display.php / bare: {display.Rps / bare.Rps:0.00}x");
    Console.WriteLine($"posts: {writes:N0} writes in {commits:N0} commits ({(commits > 0 ? writes / (double)commits : 0):0.0} per commit), writer busy {busySeconds / seconds:P0} of the run, {(writes > 0 ? busySeconds * 1e6 / writes : 0):0.0} us per write");
    return 0;
}
finally
{
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
}

// Each round runs as long as the others, so the mean of the rates is the rate over all of
// them; the p99 shown is the worst round's.
static (double Rps, string P99, long Errors) Combined(List<(double Rps, string P99, long Errors)> rounds) =>
    (rounds.Average(r => r.Rps), rounds.MaxBy(r => Milliseconds(r.P99)).P99, rounds.Sum(r => r.Errors));

static double Milliseconds(string wrkTime) =>
    wrkTime.EndsWith("us", StringComparison.Ordinal) ? double.Parse(wrkTime[..^2], CultureInfo.InvariantCulture) / 1000
    : wrkTime.EndsWith("ms", StringComparison.Ordinal) ? double.Parse(wrkTime[..^2], CultureInfo.InvariantCulture)
    : wrkTime.EndsWith("s", StringComparison.Ordinal) ? double.Parse(wrkTime[..^1], CultureInfo.InvariantCulture) * 1000
    : double.MaxValue;

(double Rps, string P99, long Errors) Wrk(string url, string? luaScript)
{
    var start = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (string a in new[] { "-t" + threads, "-c" + connections, "-d" + seconds + "s", "--latency" })
        start.ArgumentList.Add(a);
    if (luaScript is not null)
    {
        start.ArgumentList.Add("-s");
        start.ArgumentList.Add(luaScript);
    }
    start.ArgumentList.Add(url);
    using var wrk = Process.Start(start)!;
    string output = wrk.StandardOutput.ReadToEnd();
    wrk.WaitForExit();
    var rps = Regex.Match(output, @"Requests/sec:\s+([\d.]+)");
    var p99 = Regex.Match(output, @"^\s+99%\s+(\S+)", RegexOptions.Multiline);
    var non2xx = Regex.Match(output, @"Non-2xx or 3xx responses:\s+(\d+)");
    if (!rps.Success || !p99.Success)
        throw new InvalidOperationException("could not read wrk's output:\n" + output + wrk.StandardError.ReadToEnd());
    return (double.Parse(rps.Groups[1].Value, CultureInfo.InvariantCulture), p99.Groups[1].Value,
        non2xx.Success ? long.Parse(non2xx.Groups[1].Value, CultureInfo.InvariantCulture) : 0);
}

static bool OnPath(string tool) =>
    (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(dir => File.Exists(Path.Combine(dir, tool)));

static HttpClient BenchClient(GameServer server)
{
    if (server.CertificatePemPath is null)
        return new HttpClient { BaseAddress = server.BaseAddress };
    var trusted = System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem(File.ReadAllText(server.CertificatePemPath));
    var handler = new SocketsHttpHandler
    {
        SslOptions =
        {
            CertificateChainPolicy = new System.Security.Cryptography.X509Certificates.X509ChainPolicy
            {
                TrustMode = System.Security.Cryptography.X509Certificates.X509ChainTrustMode.CustomRootTrust,
                CustomTrustStore = { trusted },
            },
        },
    };
    return new HttpClient(handler) { BaseAddress = server.BaseAddress };
}
