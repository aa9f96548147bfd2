using Microsoft.AspNetCore.Http;

namespace Brackenleap.Server;

/// <summary>
/// Requests the web server refuses by itself (a request line or headers too long, malformed
/// text, a client too slow to send its headers) never reach the access log's middleware; the
/// web server only logs them, by connection id. This turns those log entries into access log
/// lines with the client's address. The reason is a fixed text per status: the web server's own
/// message may quote what the client sent.
/// </summary>
sealed class RefusedRequestLog(AccessLog accessLog, ConnectionGuard connections) : ILoggerProvider
{
    public const string Category = "Microsoft.AspNetCore.Server.Kestrel.BadRequests";

    public ILogger CreateLogger(string categoryName) =>
        categoryName == Category ? new Logger(accessLog, connections) : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public void Dispose() { }

    sealed class Logger(AccessLog accessLog, ConnectionGuard connections) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (exception is not BadHttpRequestException refused)
                return;
            string? connectionId = null;
            if (state is IReadOnlyList<KeyValuePair<string, object?>> fields)
                foreach (var (key, value) in fields)
                    if (key == "ConnectionId")
                        connectionId = value as string;
            var client = connectionId is null ? null : connections.AddressOf(connectionId);
            accessLog.Refused(client, refused.StatusCode, Reason(refused.StatusCode));
        }

        static string Reason(int status) => status switch
        {
            StatusCodes.Status408RequestTimeout => "request too slow",
            StatusCodes.Status413PayloadTooLarge => "request too large",
            StatusCodes.Status414UriTooLong => "request line too long",
            StatusCodes.Status431RequestHeaderFieldsTooLarge => "request headers too large",
            _ => "malformed request",
        };
    }
}
