using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Brackenleap.Server;

/// <summary>
/// Everything the running server needs. Built by <see cref="Load"/> from the command line, the
/// environment and the settings file in the data folder; tests build one directly.
/// </summary>
public sealed record ServerSettings
{
    public const int LeaderboardSecretLength = 9;
    public const int ReferralSecretLength = 26;
    public const string LeaderboardSecretVariable = "THISTLEHOP_LEADERBOARD_SECRET";
    public const string ReferralSecretVariable = "THISTLEHOP_REFERRAL_SECRET";
    public const string SettingsFileName = "settings.json";
    public const string DatabaseVariable = "THISTLEHOP_DATABASE";

    public required string DataDir { get; init; }
    public IPAddress Bind { get; init; } = IPAddress.Loopback;
    public int Port { get; init; } = CommandLine.DefaultPort;
    public bool PlainHttp { get; init; }

    public required string LeaderboardSecret { get; init; }
    public required string ReferralSecret { get; init; }

    /// <summary>Rows that display.php returns at most.</summary>
    public int LeaderboardRows { get; init; } = 100;

    /// <summary>Longest display name, counted in Unicode characters, not bytes.</summary>
    public int MaxNameLength { get; init; } = 24;

    /// <summary>
    /// Highest score accepted. The game keeps scores in single-precision floats, which stop being
    /// whole (and stop printing as plain digits) far above anything a run reaches.
    /// </summary>
    public long MaxScore { get; init; } = 10_000_000;

    public TimeZoneInfo TimeZone { get; init; } = TimeZoneInfo.Utc;

    /// <summary>Referral credits one client address may make per hour; 0 means no bound.</summary>
    public int ReferralCreditsPerHour { get; init; } = 3;

    /// <summary>Requests per minute from one client address; 0 turns the limit off.</summary>
    public int RequestsPerMinute { get; init; } = 120;

    /// <summary>Score posts, ID requests and credits per minute from one client address; 0 = off.</summary>
    public int WritesPerMinute { get; init; } = 30;

    /// <summary>Referral credits one ID may receive per day, from all addresses together; 0 means no bound.</summary>
    public int ReferralCreditsPerIdPerDay { get; init; } = 5;

    /// <summary>
    /// Whether credits are refused from the address an ID was issued to, and repeated from one
    /// address. Off only for a test bench where every install runs on one machine.
    /// </summary>
    public bool ReferralAddressChecks { get; init; } = true;

    /// <summary>
    /// Open connections at most; 0 picks a number safely below this process's open-file limit,
    /// which the database, the log and the listener also need.
    /// </summary>
    public int MaxConnections { get; init; }

    /// <summary>Open connections from one client address (one /64 for IPv6); 0 = no bound.</summary>
    public int MaxConnectionsPerClient { get; init; } = 128;

    /// <summary>
    /// How long an idle connection is kept open. The game sends a handful of requests at a time,
    /// so a long wait only holds sockets for nothing.
    /// </summary>
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Size at which access.log is moved to access.log.1 and started afresh.</summary>
    public long AccessLogMaxBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>
    /// Proxies whose X-Forwarded-For header names the client, for a server run with --http behind
    /// them. Nobody else's header is believed: a client could name any address it likes.
    /// </summary>
    public IReadOnlyList<System.Net.IPNetwork> TrustedProxies { get; init; } = [];

    /// <summary>
    /// A PostgreSQL connection string, for several instances sharing one table; empty keeps the
    /// SQLite file in the data folder. It may hold a password, so it is treated like the secrets.
    /// </summary>
    public string Database { get; init; } = "";

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Things worth telling the operator at start that do not stop the start.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];

    /// <summary>
    /// Builds the settings for a start: secrets from the environment win over the settings file;
    /// secrets found in neither are generated once and written to the file, readable by the owner only.
    /// </summary>
    public static ServerSettings Load(CommandLine options, Func<string, string?> environment)
    {
        string dataDir = DataDirOf(options);
        CreatePrivateDirectory(dataDir);

        string path = Path.Combine(dataDir, SettingsFileName);
        SettingsFile file = ReadFile(path);

        bool generated = false;
        string leaderboard = Secret(environment(LeaderboardSecretVariable), file.LeaderboardSecret,
            LeaderboardSecretLength, "leaderboard", v => file.LeaderboardSecret = v, ref generated);
        string referral = Secret(environment(ReferralSecretVariable), file.ReferralSecret,
            ReferralSecretLength, "referral", v => file.ReferralSecret = v, ref generated);
        if (generated)
            WriteFile(path, file);
        IReadOnlyList<System.Net.IPNetwork> proxies = (file.TrustedProxies ?? []).Select(ProxyNetwork).ToList();
        var warnings = new List<string>();
        if (!OperatingSystem.IsWindows() && File.Exists(path) && (file.LeaderboardSecret ?? file.ReferralSecret ?? file.Database) is not null
            && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
            warnings.Add($"{path} holds secrets but other users can read it (chmod 600 it)");
        if (options.PlainHttp && proxies.Count == 0)
            warnings.Add("plain HTTP with no trustedProxies: X-Forwarded-For is ignored, so every client behind a proxy counts as the proxy's address");

        TimeZoneInfo zone = TimeZoneInfo.Utc;
        if (!string.IsNullOrWhiteSpace(file.TimeZone))
        {
            try { zone = TimeZoneInfo.FindSystemTimeZoneById(file.TimeZone); }
            catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
            {
                throw new SettingsException($"{SettingsFileName}: unknown timeZone '{file.TimeZone}'");
            }
        }

        var defaults = new ServerSettings { DataDir = "", LeaderboardSecret = "", ReferralSecret = "" };
        return new ServerSettings
        {
            DataDir = dataDir,
            Bind = options.Bind,
            Port = options.Port,
            PlainHttp = options.PlainHttp,
            LeaderboardSecret = leaderboard,
            ReferralSecret = referral,
            TimeZone = zone,
            LeaderboardRows = AtLeast(file.LeaderboardRows, 1, defaults.LeaderboardRows, "leaderboardRows"),
            MaxNameLength = AtLeast(file.MaxNameLength, 1, defaults.MaxNameLength, "maxNameLength"),
            MaxScore = file.MaxScore is { } max and >= 0 ? max
                : file.MaxScore is null ? defaults.MaxScore
                : throw new SettingsException($"{SettingsFileName}: maxScore must not be negative"),
            ReferralCreditsPerHour = AtLeast(file.ReferralCreditsPerHour, 0, defaults.ReferralCreditsPerHour, "referralCreditsPerHour"),
            RequestsPerMinute = AtLeast(file.RequestsPerMinute, 0, defaults.RequestsPerMinute, "requestsPerMinute"),
            WritesPerMinute = AtLeast(file.WritesPerMinute, 0, defaults.WritesPerMinute, "writesPerMinute"),
            ReferralCreditsPerIdPerDay = AtLeast(file.ReferralCreditsPerIdPerDay, 0, defaults.ReferralCreditsPerIdPerDay, "referralCreditsPerIdPerDay"),
            ReferralAddressChecks = file.ReferralAddressChecks ?? defaults.ReferralAddressChecks,
            MaxConnections = AtLeast(file.MaxConnections, 0, defaults.MaxConnections, "maxConnections"),
            MaxConnectionsPerClient = AtLeast(file.MaxConnectionsPerClient, 0, defaults.MaxConnectionsPerClient, "maxConnectionsPerClient"),
            KeepAlive = file.KeepAliveSeconds is { } keep
                ? TimeSpan.FromSeconds(AtLeast(keep, 1, 0, "keepAliveSeconds")) : defaults.KeepAlive,
            AccessLogMaxBytes = file.AccessLogMaxBytes is { } logMax
                ? (logMax >= 4096 ? logMax : throw new SettingsException($"{SettingsFileName}: accessLogMaxBytes must be at least 4096"))
                : defaults.AccessLogMaxBytes,
            TrustedProxies = proxies,
            Database = DatabaseOf(environment, file),
            Warnings = warnings,
        };
    }

    /// <summary>The store setting alone, for the operator's commands that run beside a server.</summary>
    public static string DatabaseOf(string dataDir, Func<string, string?> environment) =>
        DatabaseOf(environment, ReadFile(Path.Combine(dataDir, SettingsFileName)));

    static string DatabaseOf(Func<string, string?> environment, SettingsFile file) =>
        environment(DatabaseVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : file.Database ?? "";

    public static string DataDirOf(CommandLine options) => Path.GetFullPath(options.DataDir ?? DefaultDataDir());

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), "Thistlehop", "server");

    static System.Net.IPNetwork ProxyNetwork(string text)
    {
        if (IPAddress.TryParse(text, out var single))
            return new System.Net.IPNetwork(single, single.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
        if (System.Net.IPNetwork.TryParse(text, out var network))
            return network;
        throw new SettingsException($"{SettingsFileName}: trustedProxies entry '{text}' is not an address or address/prefix");
    }

    static int AtLeast(int? value, int min, int fallback, string name) => value switch
    {
        null => fallback,
        { } v when v >= min => v,
        _ => throw new SettingsException($"{SettingsFileName}: {name} must be at least {min}"),
    };

    static string Secret(string? fromEnvironment, string? fromFile, int length, string what,
        Action<string> store, ref bool generated)
    {
        if (!string.IsNullOrEmpty(fromEnvironment))
            return Checked(fromEnvironment, length, what, "the environment");
        if (!string.IsNullOrEmpty(fromFile))
            return Checked(fromFile, length, what, SettingsFileName);
        string made = RandomNumberGenerator.GetString(SecretAlphabet, length);
        store(made);
        generated = true;
        return made;
    }

    // Letters and digits only, so a generated secret can be pasted into the game's settings as is.
    const string SecretAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    static string Checked(string secret, int length, string what, string source) =>
        secret.Length == length ? secret
            // Say how long it is, never what it is.
            : throw new SettingsException($"the {what} secret from {source} has {secret.Length} characters; it needs {length}");

    static SettingsFile ReadFile(string path)
    {
        if (!File.Exists(path))
            return new SettingsFile();
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: DocumentOptions);
            if (node is null)
                return new SettingsFile();
            if (node is not JsonObject settings)
                throw new SettingsException($"{SettingsFileName} must hold one JSON object");
            // A misspelt key would otherwise be silently ignored, and the operator would believe
            // a bound is set that is not.
            var unknown = settings.Select(p => p.Key).Where(k => !KnownKeys.Contains(k)).ToList();
            if (unknown.Count > 0)
                throw new SettingsException($"{SettingsFileName}: unknown setting{(unknown.Count > 1 ? "s" : "")} " +
                    string.Join(", ", unknown.Select(k => "'" + Printable(k) + "'")) + "; known: " + string.Join(", ", KnownKeys.Order(StringComparer.Ordinal)));
            SettingsFile file;
            try
            {
                file = settings.Deserialize<SettingsFile>(JsonOptions) ?? new SettingsFile();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                // Name the key, never the value: the reader's message could quote a secret.
                string key = (e as JsonException)?.Path?.TrimStart('$', '.') is { Length: > 0 } where ? $" for '{Printable(where)}'" : "";
                throw new SettingsException($"{SettingsFileName} has a value of the wrong kind{key} (numbers for counts, text for secrets and the zone, a list of texts for trustedProxies)");
            }
            file.Stored = settings;
            return file;
        }
        catch (JsonException e)
        {
            // The reader's message can quote the file's text, and the file holds the secrets.
            throw new SettingsException($"{SettingsFileName} is not valid settings JSON (line {e.LineNumber + 1})");
        }
    }

    // Key names are the operator's text, but keep the message to one printable line.
    static string Printable(string key) =>
        new string(key.Take(64).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    static readonly HashSet<string> KnownKeys = typeof(SettingsFile).GetProperties()
        .Where(p => p.GetCustomAttributes(typeof(JsonIgnoreAttribute), false).Length == 0)
        .Select(p => JsonNamingPolicy.CamelCase.ConvertName(p.Name)).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Adds the generated secrets to the file as it was read: every other key the operator wrote
    /// stays. The previous file is kept beside it, since comments do not survive a rewrite.
    /// </summary>
    static void WriteFile(string path, SettingsFile file)
    {
        var settings = file.Stored ?? new JsonObject();
        if (file.LeaderboardSecret is { } leaderboard)
            settings["leaderboardSecret"] = leaderboard;
        if (file.ReferralSecret is { } referral)
            settings["referralSecret"] = referral;

        if (File.Exists(path))
            File.Copy(path, path + ".bak", overwrite: true);
        string temp = path + ".new";
        File.Delete(temp);
        using (var stream = new FileStream(temp, PrivateFile(FileMode.CreateNew)))
        {
            using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            settings.WriteTo(writer);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    internal static FileStreamOptions PrivateFile(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    internal static void CreatePrivateDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(path);
        else
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The settings file as stored; every field is optional.</summary>
    sealed class SettingsFile
    {
        public string? LeaderboardSecret { get; set; }
        public string? ReferralSecret { get; set; }
        public int? LeaderboardRows { get; set; }
        public int? MaxNameLength { get; set; }
        public long? MaxScore { get; set; }
        public string? TimeZone { get; set; }
        public int? ReferralCreditsPerHour { get; set; }
        public int? RequestsPerMinute { get; set; }
        public int? WritesPerMinute { get; set; }
        public int? ReferralCreditsPerIdPerDay { get; set; }
        public bool? ReferralAddressChecks { get; set; }
        public int? MaxConnections { get; set; }
        public int? MaxConnectionsPerClient { get; set; }
        public int? KeepAliveSeconds { get; set; }
        public long? AccessLogMaxBytes { get; set; }
        public string[]? TrustedProxies { get; set; }
        public string? Database { get; set; }

        /// <summary>The file's own object, so a rewrite keeps every key in it.</summary>
        [JsonIgnore]
        public JsonObject? Stored { get; set; }
    }
}
