using System.Runtime.CompilerServices;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Net;

namespace Brackenleap.Online;

/// <summary>
/// The world's way to our game server: every request is "https://" + base address + script path.
/// A world starts offline (no address), so tests and tools never reach out by accident; the app
/// installs the settings it loaded.
/// </summary>
public sealed class GameServerLink
{
    private static readonly ConditionalWeakTable<World, GameServerLink> PerWorld = new();

    private readonly WebAccess? _access;

    private GameServerLink(OnlineSettings settings)
    {
        Settings = settings;
        if (settings.ServerBase is null) return;
        _access = new WebAccess(settings.TrustedCertificateFile, settings.RequestTimeout);
        if (_access.LoadError is { } problem) GameLog.LogError(problem);
    }

    public OnlineSettings Settings { get; }

    /// <summary>The base address without scheme, ending in "/"; "" when offline.</summary>
    public string ServerBase => Settings.ServerBase ?? "";

    /// <summary>Requests sent so far (for the summary and tests).</summary>
    public int RequestsSent { get; private set; }

    public static GameServerLink Of(World world) => PerWorld.GetValue(world, static _ => new GameServerLink(OnlineSettings.Offline));

    public static GameServerLink Install(World world, OnlineSettings settings)
    {
        var link = new GameServerLink(settings);
        PerWorld.AddOrUpdate(world, link);
        return link;
    }

    /// <summary>True when no server is set: requests fail at once and their failures are not errors.</summary>
    public bool IsOffline => _access is null;

    private bool _toldOffline;

    /// <summary>
    /// Reports a failed request: an error line (through <paramref name="filter"/>, so a repeat is
    /// said once) when a server is set, one ordinary line for the whole app when none is.
    /// </summary>
    public void ReportFailure(RepeatedErrorFilter filter, string line)
    {
        if (!IsOffline)
        {
            filter.Error(line);
            return;
        }
        if (_toldOffline) return;
        _toldOffline = true;
        GameLog.Log("No game server is set; the leaderboard, referrals and server time stay offline.");
    }

    /// <summary>Sends a GET to "https://" + <paramref name="address"/> (an address already holding the base).</summary>
    public WebRequest Get(string address)
    {
        var url = "https://" + address;
        if (_access is null) return WebRequest.Failed(url, "no game server is set (offline)");
        RequestsSent++;
        return WebRequest.Get(url, _access);
    }
}
