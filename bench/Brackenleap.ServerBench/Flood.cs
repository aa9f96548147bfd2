/*
 * Measures how a server in this process copes with a crowd of idle connections. RunAsync starts
 * the server, opens connections in batches through OneIdleConnection, and keeps the answered ones
 * in a list so that they stay open. While they are held, it times one request from FreshClient and
 * reads the memory and the server's refusal count. Only then are the held connections disposed,
 * followed by the server and its data directory.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Brackenleap.Server;

/// <summary>
/// The connection flood that once took the server down: many keep-alive connections from one
/// address, each after one request, left idle. The server runs in this process with its default
/// connection bounds; the figures are how many connections it turned away, how long a fresh
/// client from another address waited for its answer, and this process's memory (server and
/// flooding client together, so an upper bound for the server's).
/// </summary>
static class Flood
{
    public static async Task<int> RunAsync(int count, bool plainHttp)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "thistlehop-server-bench", Guid.NewGuid().ToString("N"));
        // Port 0 lets the system choose a free port, so the address has to be read from the server
        // once it has started.
        var settings = new ServerSettings
        {
            DataDir = dataDir,
            Port = 0,
            PlainHttp = plainHttp,
            LeaderboardSecret = "b3nchS3cr",
            ReferralSecret = "benchbenchbenchbenchbench0",
        };
        try
        {
            await using var server = await GameServer.StartAsync(settings);
            var address = server.BaseAddress;
            // Null here means plain HTTP; both client helpers take it as the sign to skip
            // certificate setup.
            X509Certificate2? trusted = server.CertificatePemPath is { } pem ? X509Certificate2.CreateFromPem(File.ReadAllText(pem)) : null;
            Console.WriteLine($"server {address} ({(plainHttp ? "plain HTTP" : "HTTPS")}), flood of {count:N0} connections from 127.0.0.1, {Environment.ProcessorCount} cores");
            // Read after the server has started, so its startup memory counts in the baseline and
            // not in the growth.
            long before = Process.GetCurrentProcess().WorkingSet64;

            var open = new List<IDisposable>();
            int answered = 0, failed = 0;
            var clock = Stopwatch.StartNew();
            // At most 200 connections are attempted at a time: a count of 450 gives batches of
            // 200, 200 and 50.
            for (int start = 0; start < count; start += 200)
            {
                var batch = Enumerable.Range(start, Math.Min(200, count - start)).Select(async _ =>
                {
                    // A refusal, reset, failed handshake or timeout becomes null, so one lost
                    // connection does not fail the whole batch; other exceptions still end the
                    // run.
                    try { return await OneIdleConnection(address, trusted); }
                    catch (Exception e) when (e is IOException or SocketException or System.Security.Authentication.AuthenticationException or OperationCanceledException) { return null; }
                });
                foreach (var held in await Task.WhenAll(batch))
                {
                    if (held is null) { failed++; continue; }
                    answered++;
                    open.Add(held);
                }
            }
            Console.WriteLine($"flood: {answered:N0} connections answered and held, {failed:N0} closed by the server, {clock.Elapsed.TotalSeconds:N1} s");

            // Started before the client exists, so the figure covers connecting and any TLS
            // handshake as well as the reply.
            var fresh = Stopwatch.StartNew();
            using (var client = FreshClient(address, trusted))
            {
                string reply = await client.GetStringAsync("scores/display.php");
                Console.WriteLine($"fresh client from 127.0.0.2: answered in {fresh.Elapsed.TotalMilliseconds:N1} ms ({reply.Length} characters)");
            }
            GC.Collect();
            long after = Process.GetCurrentProcess().WorkingSet64;
            Console.WriteLine($"connections refused by the per-address bound: {server.Connections.Refused:N0}");
            Console.WriteLine($"working set: {before / 1048576.0:N0} MB before, {after / 1048576.0:N0} MB during the flood");
            foreach (var held in open)
                held.Dispose();
            return 0;
        }
        finally
        {
            // Runs after the server has been disposed. A directory that is missing or still in use
            // raises an IOException, which must not hide the run's own result.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Connects, sends one request, reads its answer, and keeps the connection open.</summary>
    static async Task<IDisposable?> OneIdleConnection(Uri address, X509Certificate2? trusted)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            await socket.ConnectAsync(IPAddress.Loopback, address.Port);
            Stream stream = new NetworkStream(socket, ownsSocket: true);
            if (trusted is not null)
            {
                // The chain errors are ignored; the certificate is accepted only when its hash
                // equals that of the server's PEM file.
                var tls = new SslStream(stream, false, (_, cert, _, _) => cert is not null && cert.GetCertHashString() == trusted.GetCertHashString());
                await tls.AuthenticateAsClientAsync("localhost");
                stream = tls;
            }
            await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /health/live HTTP/1.1\r\nHost: localhost\r\n\r\n"));
            var buffer = new byte[512];
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            // Zero bytes means the server closed the connection without answering. Any other count
            // passes as an answer, without a look at the status.
            if (await stream.ReadAsync(buffer, timeout.Token) == 0)
            {
                stream.Dispose();
                return null;
            }
            // The caller now owns the connection: disposing this stream also closes the socket
            // beneath it.
            return stream;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    static HttpClient FreshClient(Uri address, X509Certificate2? trusted) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            // Binding to a second loopback address makes the server see a different client from
            // the flood; port 0 leaves the local port to the system.
            socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            // Returned without TLS even for HTTPS, because the handler adds that layer itself from
            // SslOptions.
            return new NetworkStream(socket, ownsSocket: true);
        },
        SslOptions = trusted is null ? new SslClientAuthenticationOptions() : new SslClientAuthenticationOptions
        {
            CertificateChainPolicy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                CustomTrustStore = { trusted },
                RevocationMode = X509RevocationMode.NoCheck,
            },
        },
    }) { BaseAddress = address };
}
