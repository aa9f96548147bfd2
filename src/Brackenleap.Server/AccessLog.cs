using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace Brackenleap.Server;

/// <summary>
/// One line per request in access.log in the data folder: time, client, method, path, status,
/// duration and, for a refused request, the reason. The query string is never written: it holds
/// the request hashes, and the path alone says which script was asked.
/// Lines are handed to a background writer so a slow disk never holds up a reply.
/// </summary>
public sealed class AccessLog : IAsyncDisposable
{
    public const string FileName = "access.log";
    const int MaxPathLength = 200;

    readonly Channel<string> _lines = Channel.CreateBounded<string>(
        new BoundedChannelOptions(16384) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    readonly StreamWriter _file;
    readonly Task _writer;

    public AccessLog(string dataDir)
    {
        var options = ServerSettings.PrivateFile(FileMode.Append);
        _file = new StreamWriter(new FileStream(Path.Combine(dataDir, FileName), options), new UTF8Encoding(false));
        _writer = Task.Run(WriteLoop);
    }

    public async Task Middleware(HttpContext context, RequestDelegate next)
    {
        long started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            var line = new StringBuilder(128)
                .Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)).Append(' ')
                .Append(ClientAddress.Key(context)).Append(' ')
                .Append(Clean(context.Request.Method, 16)).Append(' ')
                .Append(Clean(context.Request.PathBase + context.Request.Path, MaxPathLength)).Append(' ')
                .Append(context.Response.StatusCode.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(ms.ToString("0.0", CultureInfo.InvariantCulture)).Append("ms");
            if (Reply.ReasonOf(context) is { } reason)
                line.Append(" \"").Append(reason).Append('"');
            _lines.Writer.TryWrite(line.ToString());
        }
    }

    // The path is the client's text; it must not be able to start a forged line or hide in escapes.
    static string Clean(string text, int max)
    {
        var clean = new StringBuilder(Math.Min(text.Length, max));
        foreach (char c in text)
        {
            if (clean.Length >= max)
            {
                clean.Append("...");
                break;
            }
            if (char.IsControl(c) || c == '"' || c == ' ')
                clean.Append("%").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            else
                clean.Append(c);
        }
        return clean.ToString();
    }

    async Task WriteLoop()
    {
        var reader = _lines.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var line))
                await _file.WriteLineAsync(line).ConfigureAwait(false);
            await _file.FlushAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _lines.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
        await _file.DisposeAsync().ConfigureAwait(false);
    }
}
