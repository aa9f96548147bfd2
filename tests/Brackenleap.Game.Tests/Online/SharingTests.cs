/*
 * Presses the sharing and social buttons of real scenes and checks what reaches the device. A
 * share button opens the ShareSheet, whose Copy or Cancel button ends the share and logs a "Share
 * Result" line. The clipboard and the opened pages are read back through the world's
 * DeviceServices. Picture naming is tested apart from any scene, on a temporary folder.
 */
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;
using Brackenleap.Online;
using Brackenleap.Platform;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Online;

[Collection("Best-score file")] // the menu makes the static best-score keeper
public sealed class SharingTests
{
    private const string Id = "abcdefghijklmnopqrstuvwxyz012345";

    [Theory]
    [InlineData("ShareLink", "Can you beat my highscore of 1234!? Try now for free! ")]
    [InlineData("ShareScreenshot", "Can you beat my highscore of 1234?? Try now for free! ")]
    public void Sharing_copies_the_best_and_the_current_link_to_the_clipboard(string button, string text)
    {
        using var game = new OnlineWorld();
        // The expected texts say 1234, so the fraction is dropped; rounding would give 1235.
        game.World.Preferences.SetFloat("highscore", 1234.9f);
        game.World.Scenes.LoadNow(SharingDemoScene.Name);
        game.Frames(1);
        // The ID arrives after the scene was built: the share must still carry it.
        game.World.Preferences.SetString("referralID", Id);
        using var log = GameLog.Capture();

        game.Find<Button>(button).Press();
        game.Frames(1);
        Assert.True(game.World.Find("ShareSheet")!.ActiveSelf);
        game.Find<Button>("Copy").Press();

        var link = Brackenleap.Core.DataManager.ReferralLinkBase + Id;
        Assert.Equal(text + link, DeviceServices.Of(game.World).GetClipboardText());
        Assert.Contains("Share Result = Copied", log.Lines.Select(l => l.Line));
        // The sheet is closed but still exists, so the search has to include inactive objects.
        Assert.False(game.World.Find("ShareSheet", includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void Cancelling_only_reports_the_result()
    {
        using var game = new OnlineWorld();
        game.World.Scenes.LoadNow(SceneCatalog.Menu);
        game.Frames(1);
        using var log = GameLog.Capture();

        // In the menu the share button is reached through the social panel, which is opened first.
        game.Find<Button>(Brackenleap.Menus.SocialPanelBuilder.ButtonName).Press();
        game.Frames(1);
        game.Find<Button>(OnlineMenu.ShareButtonName).Press();
        game.Find<Button>("Cancel").Press();

        Assert.Contains("Share Result = Cancelled", log.Lines.Select(l => l.Line));
        Assert.Equal("", DeviceServices.Of(game.World).GetClipboardText());
    }

    [Fact]
    public void Saved_pictures_take_the_next_free_name_so_no_earlier_one_is_overwritten()
    {
        var folder = Directory.CreateTempSubdirectory("bl-pictures-");
        try
        {
            Assert.Equal(Path.Combine(folder.FullName, "Thistlehop1.png"), PicturesFolder.NextFreePath(folder.FullName, "Thistlehop", 1));
            File.WriteAllText(Path.Combine(folder.FullName, "Thistlehop1.png"), "");
            File.WriteAllText(Path.Combine(folder.FullName, "Thistlehop2.png"), "");
            // The number counts up from the one given: 1 and 2 are taken, so 3 is next. Starting
            // at 5 gives 5 although 3 and 4 are free, so gaps below the start are not filled.
            Assert.Equal(Path.Combine(folder.FullName, "Thistlehop3.png"), PicturesFolder.NextFreePath(folder.FullName, "Thistlehop", 1));
            Assert.Equal(Path.Combine(folder.FullName, "Thistlehop5.png"), PicturesFolder.NextFreePath(folder.FullName, "Thistlehop", 5));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_social_buttons_open_their_pages()
    {
        using var game = new OnlineWorld();
        game.World.Scenes.LoadNow(SharingDemoScene.Name);
        game.Frames(1);

        game.Find<Button>("Instagram").Press();
        game.Find<Button>("Twitter").Press();

        // The headless services keep the addresses in a list, so the order of the presses is
        // checked too.
        Assert.Equal([OpenInstagram.Url, OpenTwitter.Url], ((HeadlessDeviceServices)DeviceServices.Of(game.World)).OpenedUrls);
    }
}
