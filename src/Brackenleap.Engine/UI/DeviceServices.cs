using System.Runtime.CompilerServices;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Engine.UI;

/// <summary>The clipboard and the web browser of the device the game runs on.</summary>
public interface IDeviceServices
{
    string GetClipboardText();
    void SetClipboardText(string text);

    /// <summary>Opens <paramref name="url"/> in the system's browser; false when it could not.</summary>
    bool OpenUrl(string url);

    /// <summary>Whether the game fills the screen; a device without windows always does.</summary>
    bool IsFullscreen => true;

    /// <summary>Switches between a window and the full screen; false where there is no window to switch.</summary>
    bool SetFullscreen(bool on) => false;
}

/// <summary>Per world: the desktop backend installs its services; headless runs keep a clipboard in memory and only log URLs.</summary>
public static class DeviceServices
{
    private static readonly ConditionalWeakTable<World, IDeviceServices> PerWorld = new();

    public static IDeviceServices Of(World world) => PerWorld.GetValue(world, static _ => new HeadlessDeviceServices());

    public static void Install(World world, IDeviceServices services) => PerWorld.AddOrUpdate(world, services);
}

public sealed class HeadlessDeviceServices : IDeviceServices
{
    private string _clipboard = "";
    public List<string> OpenedUrls { get; } = [];
    public string GetClipboardText() => _clipboard;
    public void SetClipboardText(string text) => _clipboard = text ?? "";

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        GameLog.Log($"Open URL: {url}");
        return true;
    }
}
