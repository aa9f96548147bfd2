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

    /// <summary>Sends a GET to "https://" + <paramref name="address"/> (an address already holding the base).</summary>
    public WebRequest Get(string address)
    {
        var url = "https://" + address;
        if (_access is null) return WebRequest.Failed(url, "no game server is set (offline)");
        RequestsSent++;
        return WebRequest.Get(url, _access);
    }
}
