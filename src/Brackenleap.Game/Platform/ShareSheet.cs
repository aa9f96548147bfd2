using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;

namespace Brackenleap.Platform;

/// <summary>What is handed to the share sheet: a text, maybe a link, maybe a picture of the screen.</summary>
public sealed class ShareContent
{
    public string Text { get; set; } = "";
    public string? Url { get; set; }
    public bool AttachScreenshot { get; set; }
    public List<string> ExcludedTargets { get; } = [];

    /// <summary>What "Copy" puts on the clipboard: the text, then the link after one space.</summary>
    public string ClipboardText => string.IsNullOrEmpty(Url) ? Text : Text + " " + Url;
}

/// <summary>
/// The desktop's share sheet: an in-game card with the text and link, "Copy" (to the system
/// clipboard), "Save picture" (the screen as it was, into the pictures folder) and "Cancel".
/// The result goes to the completion callback: "Copied", "Saved", "Cancelled".
/// </summary>
public sealed class ShareSheet
{
    public const string CaptureFileName = "share-capture.png";

    private readonly World _world;
    private readonly ShareContent _content;
    private readonly Action<string> _finished;
    private string? _capture;

    private ShareSheet(World world, ShareContent content, Action<string> finished)
    {
        _world = world;
        _content = content;
        _finished = finished;
    }

    /// <summary>The card that draws an open sheet; found by the scene (built once, hidden).</summary>
    public static Func<World, IShareCard?> FindCard { get; set; } = static w => w.FindComponent<IShareCard>(includeInactive: true);

    /// <summary>Opens the sheet. The screen is captured first, so the picture shows the game, not the card.</summary>
    public static ShareSheet Show(World world, ShareContent content, Action<string> finished)
    {
        var sheet = new ShareSheet(world, content, finished);
        var graphics = Graphics.Of(world);
        var path = Path.Combine(world.PersistentDataPath, CaptureFileName);
        void Captured(string saved, bool ok)
        {
            if (saved != path) return;
            graphics.ScreenshotSaved -= Captured;
            sheet._capture = ok ? path : null;
            sheet.Open();
        }
        graphics.ScreenshotSaved += Captured;
        graphics.CaptureScreenshot(path);
        return sheet;
    }

    public string Text => _content.Text;
    public string? Url => _content.Url;
    public bool HasPicture => _capture is not null;

    private void Open()
    {
        if (FindCard(_world) is { } card) card.Open(this);
        else
        {
            GameLog.LogError("No share card in this scene; nothing was shared.");
            _finished("Cancelled");
        }
    }

    public void Copy()
    {
        DeviceServices.Of(_world).SetClipboardText(_content.ClipboardText);
        _finished("Copied");
    }

    /// <summary>Keeps the captured picture under the next free "Thistlehop" name in the pictures folder.</summary>
    public string? SavePicture(string picturesFolder)
    {
        if (_capture is null || !File.Exists(_capture))
        {
            GameLog.Log("There is no picture of the screen to save.");
            _finished("Cancelled");
            return null;
        }
        try
        {
            Directory.CreateDirectory(picturesFolder);
            var target = PicturesFolder.NextFreePath(picturesFolder, "Thistlehop", 1);
            File.Copy(_capture, target, overwrite: false);
            GameLog.Log("Picture saved: " + target);
            _finished("Saved");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError($"Cannot save the picture in {picturesFolder}: {e.Message}");
            _finished("Cancelled");
            return null;
        }
    }

    public void Cancel() => _finished("Cancelled");
}

/// <summary>The card that shows an open share sheet.</summary>
public interface IShareCard
{
    void Open(ShareSheet sheet);
}
