/*
 * Turns the server's command-line arguments into one immutable record. Parse walks the list once,
 * starting from defaults, and calls Value whenever an option takes an argument; Value moves the
 * shared index past what it consumed. Bad input ends in a SettingsException whose message names
 * the offending option or text, so a returned record has passed every check here.
 */
using System.Globalization;
using System.Net;

namespace Brackenleap.Server;

/// <summary>The options the server is started with; everything else lives in the settings file.</summary>
public sealed record CommandLine(string? DataDir, int Port, IPAddress Bind, bool PlainHttp, bool ShowHelp)
{
    /// <summary>
    /// The usage text spells this number out as a literal, so a change here needs the same change
    /// there.
    /// </summary>
    public const int DefaultPort = 7443;

    /// <summary>With --backup: copy the database to this file and exit, the server running or not.</summary>
    public string? BackupTo { get; init; }

    /// <summary>With --remove-name: take this name off the table and exit.</summary>
    public string? RemoveName { get; init; }

    public const string Usage =
        "Usage: Brackenleap.Server [--data-dir DIR] [--port N] [--bind ADDRESS] [--http]\n" +
        "  --data-dir DIR    folder for the database, certificate, settings and access log\n" +
        "  --port N          port to listen on (default 7443; 0 picks a free one)\n" +
        "  --bind ADDRESS    address to listen on (default 127.0.0.1)\n" +
        "  --http            plain HTTP, for running behind a proxy that terminates TLS\n" +
        "  --backup FILE     copy the database to FILE (safe while the server runs) and exit\n" +
        "  --remove-name N   take the name N off the leaderboard and exit\n";

    /// <summary>
    /// Options may come in any order, and a repeated one overwrites the earlier value. Asking for
    /// help does not stop the loop, so an unknown option after --help still throws.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? dataDir = null;
        int port = DefaultPort;
        IPAddress bind = IPAddress.Loopback;
        bool http = false, help = false;
        string? backup = null, remove = null;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--data-dir":
                    dataDir = Value(args, ref i, arg);
                    break;
                case "--port":
                    string p = Value(args, ref i, arg);
                    // NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail to
                    // parse, as does a number too big for an int. "70000" parses and is caught by
                    // the upper bound; no lower bound is needed.
                    if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                        throw new SettingsException($"--port needs a number from 0 to 65535, not '{p}'");
                    break;
                case "--bind":
                    string b = Value(args, ref i, arg);
                    // Only literal addresses parse, IPv4 or IPv6; a host name such as "localhost"
                    // is refused.
                    if (!IPAddress.TryParse(b, out var parsed))
                        throw new SettingsException($"--bind needs an IP address, not '{b}'");
                    bind = parsed;
                    break;
                case "--backup":
                    backup = Value(args, ref i, arg);
                    break;
                case "--remove-name":
                    remove = Value(args, ref i, arg);
                    break;
                case "--http":
                    http = true;
                    break;
                case "--help" or "-h":
                    help = true;
                    break;
                default:
                    throw new SettingsException($"unknown option '{arg}'");
            }
        }
        // Checked after the loop, so the order of the two options does not matter.
        if (backup is not null && remove is not null)
            throw new SettingsException("--backup and --remove-name are separate commands; give one");
        return new CommandLine(dataDir, port, bind, http, help) { BackupTo = backup, RemoveName = remove };
    }

    static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        // A name to remove may be anything a player typed, dashes included.
        if (i + 1 >= args.Count || (option != "--remove-name" && args[i + 1].StartsWith("--", StringComparison.Ordinal)))
            throw new SettingsException($"{option} needs a value");
        // Advancing the caller's index keeps the loop from reading the value as an option: with
        // "--port 80" at 0 and 1, i becomes 1 here and the loop goes on at 2.
        return args[++i];
    }
}

/// <summary>A setting the server cannot start with. The message never carries a secret.</summary>
public sealed class SettingsException(string message) : Exception(message);
