using System.Globalization;
using System.Net;

namespace Brackenleap.Server;

/// <summary>The options the server is started with; everything else lives in the settings file.</summary>
public sealed record CommandLine(string? DataDir, int Port, IPAddress Bind, bool PlainHttp, bool ShowHelp)
{
    public const int DefaultPort = 7443;

    public const string Usage =
        "Usage: Brackenleap.Server [--data-dir DIR] [--port N] [--bind ADDRESS] [--http]\n" +
        "  --data-dir DIR    folder for the database, certificate, settings and access log\n" +
        "  --port N          port to listen on (default 7443; 0 picks a free one)\n" +
        "  --bind ADDRESS    address to listen on (default 127.0.0.1)\n" +
        "  --http            plain HTTP, for running behind a proxy that terminates TLS\n";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? dataDir = null;
        int port = DefaultPort;
        IPAddress bind = IPAddress.Loopback;
        bool http = false, help = false;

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
                    if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                        throw new SettingsException($"--port needs a number from 0 to 65535, not '{p}'");
                    break;
                case "--bind":
                    string b = Value(args, ref i, arg);
                    if (!IPAddress.TryParse(b, out var parsed))
                        throw new SettingsException($"--bind needs an IP address, not '{b}'");
                    bind = parsed;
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
        return new CommandLine(dataDir, port, bind, http, help);
    }

    static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new SettingsException($"{option} needs a value");
        return args[++i];
    }
}

/// <summary>A setting the server cannot start with. The message never carries a secret.</summary>
public sealed class SettingsException(string message) : Exception(message);
