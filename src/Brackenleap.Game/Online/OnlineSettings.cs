using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brackenleap.Online;

/// <summary>
/// Where our game server is and how to speak to it: the base address (host, port and leading
/// folders, no scheme, ending in "/"), the server's own certificate to trust, and the two shared
/// secrets. Read from "online.json" in the data folder, then the environment, then the command
/// line, each later one winning. A class rather than a record on purpose: nothing may print the
/// secrets by accident.
/// </summary>
public sealed class OnlineSettings
{
    public const string DefaultServerBase = "127.0.0.1:7443/";
    public const string FileName = "online.json";
    public const string LeaderboardSecretVariable = "THISTLEHOP_LEADERBOARD_SECRET";
    public const string ReferralSecretVariable = "THISTLEHOP_REFERRAL_SECRET";
    public const string ServerVariable = "THISTLEHOP_SERVER";
    public const string ServerCertificateVariable = "THISTLEHOP_SERVER_CERT";

    /// <summary>No server at all: every request fails at once with one reason. Worlds start so (tests, tools).</summary>
    public static readonly OnlineSettings Offline = new() { ServerBase = null };

    /// <summary>Host and folders of the game server, e.g. "127.0.0.1:7443/"; null when offline.</summary>
    public string? ServerBase { get; init; } = DefaultServerBase;

    /// <summary>PEM file of the server's self-signed certificate, trusted beside the system's roots.</summary>
    public string? TrustedCertificateFile { get; init; }

    public string LeaderboardSecret { get; init; } = "";
    public string ReferralSecret { get; init; } = "";

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Where saved pictures go; null means the user's pictures folder.</summary>
    public string? PicturesFolder { get; init; }

    /// <summary>The store and the maker's domain in the shared referral link; null keeps the game's own.</summary>
    public string? StoreHost { get; init; }
    public string? MakerDomain { get; init; }

    public override string ToString() =>
        $"server {ServerBase ?? "(none)"}, certificate {TrustedCertificateFile ?? "(system roots only)"}";

    /// <summary>
    /// The base address as the requests need it: "https://" and anything after a scheme is cut,
    /// a missing final "/" is added. Null when the text names another scheme or no host.
    /// </summary>
    public static string? NormaliseBase(string? text)
    {
        var t = (text ?? "").Trim();
        if (t.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) t = t["https://".Length..];
        if (t.Length == 0 || t.Contains("://", StringComparison.Ordinal) || t.StartsWith('/')
            || t.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '?' or '#' or '@' or '\\'))
            return null;
        return t.EndsWith('/') ? t : t + "/";
    }

    /// <summary>
    /// The settings for an app start. Problems (an unreadable file, a bad address) come back as
    /// lines for the log; the game then goes on with what it could read.
    /// </summary>
    public static OnlineSettings Load(string dataDir, Func<string, string?> environment,
        string? serverOption, string? certificateOption, List<string> problems)
    {
        var file = ReadFile(Path.Combine(dataDir, FileName), problems);

        string? Pick(string? option, string variable, string? fromFile) =>
            !string.IsNullOrEmpty(option) ? option
            : environment(variable) is { Length: > 0 } fromEnvironment ? fromEnvironment
            : fromFile;

        var baseText = Pick(serverOption, ServerVariable, file.ServerBase) ?? DefaultServerBase;
        var serverBase = NormaliseBase(baseText);
        if (serverBase is null)
        {
            problems.Add($"The game server address \"{baseText}\" is not a host and folders ending in \"/\"; playing offline.");
        }

        var certificate = Pick(certificateOption, ServerCertificateVariable, file.TrustedCertificate);
        if (certificate is not null && !Path.IsPathRooted(certificate)) certificate = Path.GetFullPath(certificate);

        return new OnlineSettings
        {
            ServerBase = serverBase,
            TrustedCertificateFile = certificate,
            LeaderboardSecret = Pick(null, LeaderboardSecretVariable, file.LeaderboardSecret) ?? "",
            ReferralSecret = Pick(null, ReferralSecretVariable, file.ReferralSecret) ?? "",
            RequestTimeout = file.RequestTimeoutSeconds is > 0 and <= 300 and var s ? TimeSpan.FromSeconds(s) : TimeSpan.FromSeconds(15),
            PicturesFolder = string.IsNullOrWhiteSpace(file.PicturesFolder) ? null : file.PicturesFolder,
            StoreHost = HostOnly(file.StoreHost, "storeHost", problems),
            MakerDomain = HostOnly(file.MakerDomain, "makerDomain", problems),
        };
    }

    // A host name goes into every shared link: nothing but letters, digits, dots and dashes.
    private static string? HostOnly(string? value, string key, List<string> problems)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (value.All(static c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-')) return value;
        problems.Add($"{FileName}: {key} is not a host name; the game's own is used.");
        return null;
    }

    private static SettingsFile ReadFile(string path, List<string> problems)
    {
        if (!File.Exists(path)) return new SettingsFile();
        try
        {
            return JsonSerializer.Deserialize<SettingsFile>(File.ReadAllText(path), JsonOptions) ?? new SettingsFile();
        }
        catch (JsonException e)
        {
            // The parser's message may quote the file, and the file holds the secrets: say where, not what.
            problems.Add($"{path} is not valid settings JSON (line {e.LineNumber + 1}); using the built-in online settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"Cannot read {path}: {e.Message}; using the built-in online settings.");
        }
        return new SettingsFile();
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private sealed class SettingsFile
    {
        public string? ServerBase { get; set; }
        public string? TrustedCertificate { get; set; }
        public string? LeaderboardSecret { get; set; }
        public string? ReferralSecret { get; set; }
        [JsonPropertyName("requestTimeoutSeconds")] public double? RequestTimeoutSeconds { get; set; }
        public string? PicturesFolder { get; set; }
        public string? StoreHost { get; set; }
        public string? MakerDomain { get; set; }
    }
}
