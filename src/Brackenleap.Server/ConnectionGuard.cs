using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Brackenleap.Server;

/// <summary>
/// Counts open connections per client address and closes the ones over the bound before any
/// TLS work is done for them: a single address holding thousands of idle connections would
/// otherwise use up the process's files and memory. It also remembers each open connection's
/// address, so requests the web server refuses by itself can be logged with it.
/// </summary>
public sealed class ConnectionGuard(int perClient, IReadOnlyList<System.Net.IPNetwork> trustedProxies)
{
    readonly ConcurrentDictionary<string, int> _open = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, IPAddress> _addresses = new(StringComparer.Ordinal);
    long _refused;

    /// <summary>Connections closed at once because their address already had its share.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    public IPAddress? AddressOf(string connectionId) => _addresses.GetValueOrDefault(connectionId);

    public Func<ConnectionDelegate, ConnectionDelegate> Middleware => next => async connection =>
    {
        IPAddress? address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        string key = ClientAddress.Key(address);
        // A proxy in front carries many players' connections; its own bound is its business.
        bool counted = perClient > 0 && !(address is not null && trustedProxies.Any(p => p.Contains(Plain(address))));
        if (counted && _open.AddOrUpdate(key, 1, (_, n) => n + 1) > perClient)
        {
            Leave(key);
            Interlocked.Increment(ref _refused);
            connection.Abort(new ConnectionAbortedException("too many connections from one address"));
            return;
        }
        if (address is not null)
            _addresses[connection.ConnectionId] = address;
        try
        {
            await next(connection);
        }
        finally
        {
            _addresses.TryRemove(connection.ConnectionId, out _);
            if (counted)
                Leave(key);
        }
    };

    void Leave(string key)
    {
        // Remove the entry once its count falls to zero, so the table holds open addresses only.
        while (true)
        {
            int n = _open.GetValueOrDefault(key);
            if (n <= 1)
            {
                if (_open.TryRemove(new KeyValuePair<string, int>(key, n)))
                    return;
            }
            else if (_open.TryUpdate(key, n - 1, n))
                return;
        }
    }

    static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>
    /// The open connections this process may hold: below the open-file limit, which the
    /// database, the log and the listener need too, and never more than a reasonable ceiling.
    /// </summary>
    public static int DefaultMaxConnections()
    {
        long limit = OpenFileLimit() ?? 4096;
        return (int)Math.Clamp(Math.Min(limit - 256, limit * 9 / 10), 64, 100_000);
    }

    static long? OpenFileLimit()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // "Max open files  <soft>  <hard>  files"
                return long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out long soft) ? soft : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
