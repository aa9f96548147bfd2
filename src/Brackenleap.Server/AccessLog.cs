using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Threading.Channels;

namespace Brackenleap.Server;

/// <summary>
/// One line per request in access.log in the data folder: time, client, method, path, status,
/// duration and, for a refused request, the reason. The query string is never written: it holds
/// the request hashes, and the path alone says which script was asked.
/// Lines are handed to a background writer so a slow or full disk never holds up a reply. A
/// failing write is reported once and retried with the lines kept (up to a bound); the file is
/// moved aside at a set size and reopened on request, as log rotation tools expect.
/// </summary>
public sealed class AccessLog : IAsyncDisposable
{
    public const string FileName = "access.log";
    const int MaxPathLength = 200;
    const int MaxPendingLines = 16384;
    static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    readonly Channel<string> _lines = Channel.CreateBounded<string>(
        new BoundedChannelOptions(16384) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    readonly string _path;
    readonly long _maxBytes;
    readonly CancellationTokenSource _stopping = new();
    readonly Task _writer;
    FileStream? _file;
    long _size;
    volatile bool _reopen;
    bool _failing;
    long _dropped;

    public AccessLog(string dataDir, long maxBytes = long.MaxValue)
    {
        _path = Path.Combine(dataDir, FileName);
        _maxBytes = maxBytes;
        // Opened at start, so a folder the log cannot be written in stops the start, not the first request.
        Open();
        _writer = Task.Run(WriteLoop);
    }

    /// <summary>Where problems with the log itself are reported; set once the server's logging exists.</summary>
    public ILogger? Logger { get; set; }

    /// <summary>Lines given up on: the queue was full, or the disk refused them for too long.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Closes and reopens the file before the next line, for a log moved aside by a rotation tool.</summary>
    public void Reopen() => _reopen = true;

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
            Add(ClientAddress.Key(context), Clean(context.Request.Method, 16),
                Clean(context.Request.PathBase + context.Request.Path, MaxPathLength),
                context.Response.StatusCode, ms.ToString("0.0", CultureInfo.InvariantCulture) + "ms", Reply.ReasonOf(context));
        }
    }

    /// <summary>
    /// A request the web server refused before any handler saw it (malformed, too long, too
    /// slow): there is no method or path to trust, but the client and the reason are logged.
    /// </summary>
    public void Refused(IPAddress? client, int status, string reason) =>
        Add(ClientAddress.Key(client), "-", "-", status, "-", reason);

    void Add(string client, string method, string path, int status, string duration, string? reason)
    {
        var line = new StringBuilder(128)
            .Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)).Append(' ')
            .Append(client).Append(' ').Append(method).Append(' ').Append(path).Append(' ')
            .Append(status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(duration);
        if (reason is not null)
            line.Append(" \"").Append(reason).Append('"');
        if (!_lines.Writer.TryWrite(line.ToString()))
            Interlocked.Increment(ref _dropped);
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
        var pending = new List<string>();
        while (true)
        {
            if (pending.Count == 0 && !await reader.WaitToReadAsync().ConfigureAwait(false))
                break;
            while (pending.Count < MaxPendingLines && reader.TryRead(out var line))
                pending.Add(line);
            if (TryWrite(pending))
                continue;
            try
            {
                await Task.Delay(RetryDelay, _stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            // Lines kept for a retry crowd out the newest when the disk stays full.
            while (pending.Count >= MaxPendingLines && reader.TryRead(out _))
                Interlocked.Increment(ref _dropped);
        }

        // Stopping: one last try for whatever is still waiting, then the count of what was lost.
        while (reader.TryRead(out var line))
            pending.Add(line);
        if (pending.Count > 0 && !TryWrite(pending))
            Interlocked.Add(ref _dropped, pending.Count);
        Close();
        if (Dropped > 0)
            Report(LogLevel.Error, $"access log: {Dropped} lines could not be written");
    }

    bool TryWrite(List<string> pending)
    {
        try
        {
            if (_reopen)
            {
                _reopen = false;
                Close();
                Report(LogLevel.Information, "access log reopened");
            }
            if (_file is null)
                Open();
            var text = new StringBuilder();
            foreach (string line in pending)
                text.Append(line).Append('\n');
            byte[] bytes = Encoding.UTF8.GetBytes(text.ToString());
            _file!.Write(bytes);
            _file.Flush();
            _size += bytes.Length;
            pending.Clear();
            if (_failing)
            {
                _failing = false;
                Report(LogLevel.Warning, "access log writes work again");
            }
            if (_size >= _maxBytes)
                Rotate();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Close();
            if (!_failing)
            {
                _failing = true;
                Report(LogLevel.Error, $"access log write failed ({e.Message.ReplaceLineEndings(" ")}); retrying every second, lines are kept meanwhile");
            }
            return false;
        }
    }

    void Rotate()
    {
        Close();
        File.Move(_path, _path + ".1", overwrite: true);
        Open();
    }

    void Open()
    {
        var options = ServerSettings.PrivateFile(FileMode.Append);
        // No buffer of its own: a write that fails must not leave bytes behind to fail again on close.
        options.BufferSize = 0;
        _file = new FileStream(_path, options);
        _size = _file.Length;
    }

    void Close()
    {
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
    }

    void Report(LogLevel level, string message)
    {
        if (Logger is { } logger)
            logger.Log(level, "{Message}", message);
        else
            Console.Error.WriteLine("Brackenleap.Server: " + message);
    }

    public async ValueTask DisposeAsync()
    {
        _lines.Writer.TryComplete();
        _stopping.Cancel();
        await _writer.ConfigureAwait(false);
        _stopping.Dispose();
    }
}
