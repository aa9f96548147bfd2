using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Brackenleap.Server;

/// <summary>
/// One line per log entry. A request the web server refused outright (too long, malformed) is
/// a client's fault and gets its one-line reason only; the stack trace of such a refusal says
/// nothing and would let a flood of bad requests fill the log many times faster.
/// </summary>
sealed class ServerLogFormatter() : ConsoleFormatter(Name)
{
    public new const string Name = "thistlehop";
    const string BadRequestsCategory = "Microsoft.AspNetCore.Server.Kestrel.BadRequests";

    public override void Write<TState>(in LogEntry<TState> entry, IExternalScopeProvider? scopes, TextWriter output)
    {
        string message = entry.Formatter(entry.State, entry.Exception);
        output.Write(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z' ", System.Globalization.CultureInfo.InvariantCulture));
        output.Write(Level(entry.LogLevel));
        output.Write(' ');
        output.Write(entry.Category);
        output.Write(": ");
        output.Write(message.ReplaceLineEndings(" "));
        if (entry.Exception is { } error && entry.Category != BadRequestsCategory)
        {
            output.Write(' ');
            output.Write(error.ToString().ReplaceLineEndings(Environment.NewLine + "    "));
        }
        output.WriteLine();
    }

    static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "note",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "fail",
    };
}
