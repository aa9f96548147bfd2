/*
 * Serves the engine's clipboard, fullscreen and link requests without keeping state: the first two
 * ask raylib, which holds the window's state, and links start a separate process.
 */
using System.Diagnostics;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;
using Raylib_cs;

namespace Brackenleap.Desktop;

/// <summary>Clipboard through the window system, URLs through the desktop's opener.</summary>
internal sealed class DesktopServices : IDeviceServices
{
    public string GetClipboardText() => Raylib.GetClipboardText_() ?? "";

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text ?? "");

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public bool SetFullscreen(bool on)
    {
        // The raylib call only flips the mode, so it runs just when the wanted state differs; a
        // second request for fullscreen would otherwise leave it.
        if (on != IsFullscreen) Raylib.ToggleBorderlessWindowed();
        return true;
    }

    public bool OpenUrl(string url)
    {
        // Uri lower-cases the scheme, so "HTTPS:" passes, while null, relative and "file:"
        // addresses are refused.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            GameLog.LogError($"Not opening \"{url}\": only http and https addresses are opened.");
            return false;
        }
        try
        {
            // Arguments go as a list, never through a shell, so an address cannot smuggle a command.
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            // Disposing p releases the handle and leaves the opener running; true means it
            // started, not that a page appeared.
            using var p = Process.Start(new ProcessStartInfo(opener, [uri.AbsoluteUri]) { UseShellExecute = false });
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            GameLog.LogError($"Cannot open \"{url}\": {e.Message}");
            return false;
        }
    }
}
