using System.Globalization;
using System.Runtime.CompilerServices;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Platform;

/// <summary>What the install-referrer service knows about how this install came about.</summary>
public sealed record InstallReferrerInfo(string ReferrerValue, bool PlayInstant, DateTime InstallTime, DateTime ReferrerClickTime,
    string? Error = null, bool IsException = false);

/// <summary>
/// The desktop's install referrer. A store would hand over the referrer of the link the player
/// installed from; here it comes from <c>--referrer TEXT</c> or a one-line "install-referrer.txt"
/// in the data folder, and only on the first start of that data folder (marked by "install.txt",
/// which keeps the install time). The file is deleted once read, so a referrer is delivered once.
/// </summary>
public sealed class InstallReferrer
{
    public const string ReferrerFileName = "install-referrer.txt";
    public const string InstallMarkerFileName = "install.txt";

    private static readonly ConditionalWeakTable<World, InstallReferrer> PerWorld = new();

    private readonly InstallReferrerInfo _info;

    public InstallReferrer(InstallReferrerInfo info) { _info = info; }

    /// <summary>This world's service; a world nobody configured has an install without referrer.</summary>
    public static InstallReferrer Of(World world) =>
        PerWorld.GetValue(world, static _ => new InstallReferrer(new InstallReferrerInfo("", false, DateTime.Now, DateTime.Now)));

    public static void Install(World world, InstallReferrer service) => PerWorld.AddOrUpdate(world, service);

    /// <summary>Fetches the install-referrer information (as the store's service would, at any time).</summary>
    public InstallReferrerInfo Fetch() => _info;

    /// <summary>Reads the install record of <paramref name="dataDir"/> for an app start, making it on the first start.</summary>
    public static InstallReferrer ForDataFolder(string dataDir, string? referrerOption)
    {
        var marker = Path.Combine(dataDir, InstallMarkerFileName);
        var file = Path.Combine(dataDir, ReferrerFileName);
        var now = DateTime.Now;
        try
        {
            if (File.Exists(marker))
            {
                if (referrerOption is not null || File.Exists(file))
                    GameLog.Log("An install referrer is only taken on the first start of a data folder; this one is ignored.");
                return new InstallReferrer(new InstallReferrerInfo("", false, ReadInstallTime(marker, now), now));
            }

            var referrer = referrerOption ?? "";
            var clicked = now;
            if (referrerOption is null && File.Exists(file))
            {
                referrer = (File.ReadLines(file).FirstOrDefault() ?? "").Trim();
                clicked = File.GetLastWriteTime(file);
                File.Delete(file);
            }
            File.WriteAllText(marker, now.ToString("O", CultureInfo.InvariantCulture) + "\n");
            return new InstallReferrer(new InstallReferrerInfo(referrer, false, now, clicked));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var error = $"Cannot read the install record in {dataDir}: {e.Message}";
            return new InstallReferrer(new InstallReferrerInfo("", false, now, now, error, IsException: true));
        }
    }

    private static DateTime ReadInstallTime(string marker, DateTime fallback) =>
        DateTime.TryParse(File.ReadLines(marker).FirstOrDefault(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t : fallback;
}
