/*
 * Follows a referral from the link one install hands out to the reward it earns. The preference
 * key "referred" carries the state: 1 is a referrer still to be reported, 2 one that is dealt
 * with. The first test plays two installs against a LiveServer, and the others take single steps
 * without one: milestones, the receiver, an install's own ID and reading the referrer file. A new
 * OnlineWorld over the same PreferenceStore acts as the next start of the same install.
 */
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Storage;
using Brackenleap.Online;
using Brackenleap.Platform;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Online;

[Collection("Best-score file")] // the menu makes the static best-score keeper
public sealed class ReferralTests
{
    /// <summary>
    /// The reply's body is the bare count as text, which is why callers compare it with "1".
    /// </summary>
    private static Task<string> CountOf(LiveServer server, string id) => server.GetAsync("PHP/referralScripts/checkCount.php?h=" + id);

    [Fact]
    public async Task A_friend_installing_through_the_link_is_credited_once_and_unlocks_the_first_reward()
    {
        await using var server = await LiveServer.StartAsync();
        // Both stores are made outside the worlds, so what an install has saved outlives each
        // world that is disposed.
        var storeA = PreferenceStore.InMemory();
        var storeB = PreferenceStore.InMemory();
        var folderB = Directory.CreateTempSubdirectory("bl-install-");

        // A's first start: an ID of its own, and a link that ends with it.
        string link;
        using (var a = new OnlineWorld(server.Settings(), storeA))
        {
            a.World.Scenes.LoadNow(SceneCatalog.Menu);
            await a.Until(() => storeA.GetInt("hasID") == 1);
            var id = storeA.GetString("referralID");
            Assert.True(ReferralController.IsReferralId(id), id);
            link = Brackenleap.Core.DataManager.InstanceIn(a.World).ReferralLink;
            // "%3d" is an encoded equals sign. The ID has to come last, because the receiver cuts
            // it from the end of the referrer.
            Assert.EndsWith("puzzle%3d" + id, link);
        }
        var idA = storeA.GetString("referralID");

        // B's first start through A's link credits A; its second start (same referrer offered again) credits nothing.
        for (var start = 1; start <= 2; start++)
        {
            using var b = new OnlineWorld(server.Settings(), storeB);
            // The referrer has to be in place before the menu loads, as it is part of what the
            // install's first start works on.
            InstallReferrer.Install(b.World, InstallReferrer.ForDataFolder(folderB.FullName, link));
            using var log = GameLog.Capture();
            b.World.Scenes.LoadNow(SceneCatalog.Menu);
            // On the second start the store already has its ID, so this wait may end at once. The
            // 30 frames after it give a repeated credit request room to start before the count is
            // read.
            await b.Until(() => storeB.GetInt("hasID") == 1 && storeB.GetInt("referred") != 1);
            b.Frames(30);
            // Only the first start must log a credit; for the second the condition holds at once,
            // and the unchanged count of "1" is the proof.
            await b.Until(() => start == 2 || log.Lines.Any(l => l.Line.StartsWith("Increased referrers score by 1", StringComparison.Ordinal)));
            Assert.Equal(idA, storeB.GetString("referrersID"));
            Assert.True(start == 2 || log.Lines.Any(l => l.Line == "Increased referrers score by 1 : credited !"), string.Join("\n", log.Lines));
            Assert.Equal("1", await CountOf(server, idA));
        }

        // A's next start counts one friend: the first reward and its popup, once.
        using (var a = new OnlineWorld(server.Settings(), storeA))
        {
            a.World.Scenes.LoadNow(SceneCatalog.Menu);
            // The friend was credited while A was not running, so A learns of it from the server
            // on this start. The wait covers that request.
            await a.Until(() => storeA.GetInt("referralCount") == 1);
            Assert.Equal(1, storeA.GetInt("FireballUnlocked"));
            Assert.Equal(1, storeA.GetInt("hasShownRefPopup2"));
            Assert.Equal(1, a.Find<PopupNotice>(InvitePopupBuilder.RewardPopupName).Shown);
            a.Find<Engine.UI.Button>("InviteButton").Press();
            a.Frames(1);
            Assert.Equal("1", a.Find<Engine.UI.Text>("ReferralCounter").Value);
            Assert.Equal(1, a.World.Figures["referralCount"]);
        }
        folderB.Delete(recursive: true);
    }

    [Fact]
    public void Milestones_unlock_in_order_and_show_each_popup_once()
    {
        using var game = new OnlineWorld();
        game.World.Scenes.LoadNow(SceneCatalog.Menu);
        var referrals = ReferralController.InstanceIn(game.World)!;
        // Capture starts after the menu has loaded, so lines logged while loading stay out of the
        // exact list below.
        using var log = GameLog.Capture();

        referrals.refreshReferralUnlocks(0);
        referrals.refreshReferralUnlocks(3);
        referrals.refreshReferralUnlocks(3);

        // A count of 0 logs just the call. The first 3 passes all three milestones at once, in the
        // order 2, 1, 3, and the second 3 finds them marked as shown, so the popup total stays at
        // 3.
        Assert.Equal(["refreshReferralUnlocks()", "refreshReferralUnlocks()", "hasShownRefPopup2", "hasShownRefPopup1", "hasShownRefPopup3", "refreshReferralUnlocks()"],
            log.Lines.Select(l => l.Line).Where(l => l.StartsWith("refresh", StringComparison.Ordinal) || l.StartsWith("hasShown", StringComparison.Ordinal)));
        Assert.Equal(3, game.Find<PopupNotice>(InvitePopupBuilder.RewardPopupName).Shown);
    }

    [Theory]
    [InlineData(32, true)]
    [InlineData(31, false)]
    [InlineData(80, true)]
    public void The_receiver_takes_the_last_32_characters_of_the_referrer_once(int length, bool stored)
    {
        using var game = new OnlineWorld();
        // The letters run a to z and start over, so the cut can be checked. With 80 characters the
        // last 32 are indexes 48 to 79, from 'w' to 'b'; with 31 there are too few and nothing is
        // stored.
        var referrer = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        var info = new InstallReferrerInfo(referrer, false, DateTime.Now, DateTime.Now);
        var receiver = game.World.CreateObject("Receiver").AddComponent<DeferralDeepLinkDemo>();
        var prefs = game.World.Preferences;

        receiver.Instance_ReferrerInformationCollected(info);
        Assert.Equal(stored ? referrer[^32..] : "", prefs.GetString("referrersID"));
        Assert.Equal(stored ? 1 : 0, prefs.GetInt("referred"));

        // A second delivery must not set the mark back to 1, or the same referrer would be
        // reported again.
        prefs.SetInt("referred", 2); // reported
        receiver.Instance_ReferrerInformationCollected(info); // the same referrer delivered again
        Assert.Equal(2, prefs.GetInt("referred"));
    }

    [Fact]
    public void A_referrer_that_is_this_installs_own_id_asks_for_no_credit()
    {
        using var game = new OnlineWorld();
        var prefs = game.World.Preferences;
        const string own = "abcdefghijklmnopqrstuvwxyz012345";
        // These keys describe an install that has its ID and a referrer still to be reported. They
        // are set before Ensure so that the controller finds them when it starts.
        prefs.SetInt("hasID", 1);
        prefs.SetString("referralID", own);
        prefs.SetString("referrersID", own);
        prefs.SetInt("referred", 1);
        using var log = GameLog.Capture();

        ReferralController.Ensure(game.World);
        game.Frames(3);

        Assert.Equal(2, prefs.GetInt("referred"));
        Assert.Contains("The referrer is this install's own ID; no credit asked.", log.Lines.Select(l => l.Line));
        Assert.DoesNotContain(log.Errors, e => e.StartsWith("There was an error checking", StringComparison.Ordinal));
    }

    [Fact]
    public void The_install_referrer_is_read_on_a_data_folders_first_start_only_and_its_file_is_consumed()
    {
        var folder = Directory.CreateTempSubdirectory("bl-install-");
        try
        {
            var file = Path.Combine(folder.FullName, InstallReferrer.ReferrerFileName);
            File.WriteAllText(file, "utm_source=x&puzzle=abcdefghijklmnopqrstuvwxyz012345\n");

            // The file ends in a line break but the value does not, so the reader trims it.
            Assert.Equal("utm_source=x&puzzle=abcdefghijklmnopqrstuvwxyz012345", InstallReferrer.ForDataFolder(folder.FullName, null).Fetch().ReferrerValue);
            Assert.False(File.Exists(file));

            File.WriteAllText(file, "late");
            using var log = GameLog.Capture();
            // On a later start both sources are ignored, the new file as well as the link passed
            // in, and one log line says so.
            Assert.Equal("", InstallReferrer.ForDataFolder(folder.FullName, "given again").Fetch().ReferrerValue);
            Assert.Single(log.Lines, l => l.Line.Contains("only taken on the first start", StringComparison.Ordinal));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
