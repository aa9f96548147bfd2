using System.Globalization;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;
using Brackenleap.Platform;

namespace Brackenleap.Online;

/// <summary>Shares the best score and the referral link through the share sheet.</summary>
public sealed class SharingDemo : Component
{
    public List<string> m_excludedOptions = [];

    /// <summary>The stored best, cut to a whole number ("1234" for 1234.9).</summary>
    public static string BestText(World world) =>
        ((long)MathF.Truncate(world.Preferences.GetFloat(PreferenceKeys.Highscore, 0f))).ToString(CultureInfo.InvariantCulture);

    public void ShareURLUsingShareSheet()
    {
        GameLog.Log("Share url");
        var hub = DataManager.InstanceIn(World);
        // Refreshed here too: the link in a share must carry the ID that arrived a moment ago.
        hub.updateReferralLink();
        var content = new ShareContent
        {
            Text = "Can you beat my highscore of " + BestText(World) + "!? Try now for free!",
            Url = hub.ReferralLink,
        };
        content.ExcludedTargets.AddRange(m_excludedOptions);
        GameLog.Log(content.Text + " " + content.Url);
        ShareSheet.Show(World, content, FinishedSharing);
    }

    public void ShareScreenShotUsingShareSheet()
    {
        GameLog.Log("Share screenshot");
        var hub = DataManager.InstanceIn(World);
        hub.updateReferralLink();
        var content = new ShareContent
        {
            Text = "Can you beat my highscore of " + BestText(World) + "?? Try now for free! " + hub.ReferralLink,
            AttachScreenshot = true,
        };
        content.ExcludedTargets.AddRange(m_excludedOptions);
        GameLog.Log(content.Text);
        ShareSheet.Show(World, content, FinishedSharing);
    }

    public void FinishedSharing(string result)
    {
        GameLog.Log("Finished sharing");
        GameLog.Log("Share Result = " + result);
        World.Figures["lastShareResult"] = result;
    }
}

/// <summary>The menu's share buttons: each press makes a share component and shares through it.</summary>
public sealed class CallShareFunction : Component
{
    public void share() => GameObject.AddComponent<SharingDemo>().ShareURLUsingShareSheet();

    public void shareScreenshot() => GameObject.AddComponent<SharingDemo>().ShareScreenShotUsingShareSheet();
}

/// <summary>The capture button: each press saves the screen as "Thistlehop" + count into the pictures folder.</summary>
public sealed class takeScreenshot : Component
{
    public int count;

    /// <summary>Where the pictures go; the user's pictures folder unless the settings say otherwise.</summary>
    public string? folder;

    public void takeScreenshoty()
    {
        count++;
        var where = PicturesFolder.Resolve(folder ?? GameServerLink.Of(World).Settings.PicturesFolder);
        try
        {
            Directory.CreateDirectory(where);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError($"Cannot make the pictures folder {where}: {e.Message}");
            return;
        }
        // Taken names are skipped, so a new session's first capture never replaces the last one's.
        Engine.Rendering.Graphics.Of(World).CaptureScreenshot(PicturesFolder.NextFreePath(where, "Thistlehop", count));
        GameLog.Log("sorry");
    }
}

/// <summary>Opens the maker's Instagram page in the browser.</summary>
public sealed class OpenInstagram : Component
{
    public const string Url = "https://www.instagram.com/quillmoor.games/";

    public void openInstagram() => DeviceServices.Of(World).OpenUrl(Url);
}

/// <summary>Opens the maker's Twitter page in the browser.</summary>
public sealed class OpenTwitter : Component
{
    public const string Url = "https://twitter.com/quillmoorgames";

    public void openTwitter() => DeviceServices.Of(World).OpenUrl(Url);
}
