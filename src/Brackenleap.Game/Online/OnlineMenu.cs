using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine;

namespace Brackenleap.Online;

/// <summary>
/// Everything online on the menu: the long-lived clients (leaderboard, referrals, server time,
/// game services), the row of Leaderboard / Invite / Share buttons, the timed reward button,
/// the social links, and the panels they open. The menu scene calls <see cref="Build"/> once.
/// </summary>
public static class OnlineMenu
{
    public const string CanvasName = "OnlineCanvas";
    public const string PanelsCanvasName = "OnlinePanelsCanvas";

    /// <summary>Over the menu and its best-score line, under its fade veil (2) at first, then over it.</summary>
    public const int ButtonsOrder = 1;
    public const int PanelsOrder = 40;

    public sealed record Parts(HSController Leaderboard, ReferralController Referrals, LeaderboardPanelBuilder.Parts Table,
        ToggleInviteFriendsPopup Invite, ShareCard Share, DailyReward Reward);

    public static Parts Build(World world)
    {
        var leaderboard = HSController.InstanceIn(world);
        var referrals = ReferralController.Ensure(world);
        TimeManager.InstanceIn(world);
        PlayGamesController.InstanceIn(world);

        var buttons = OnlineUi.Canvas(world, CanvasName, ButtonsOrder);
        var panels = OnlineUi.Canvas(world, PanelsCanvasName, PanelsOrder);
        var services = buttons.AddComponent<UIController>();
        var sharing = buttons.AddComponent<CallShareFunction>();
        var capture = buttons.AddComponent<takeScreenshot>();
        var instagram = buttons.AddComponent<OpenInstagram>();
        var twitter = buttons.AddComponent<OpenTwitter>();

        var table = LeaderboardPanelBuilder.Build(world, panels, leaderboard, services);
        PlayGamesController.InstanceIn(world).leaderboardScreen = GameServicesPanel.Build(world, panels);
        var invite = InvitePopupBuilder.Build(world, panels);
        var share = ShareCard.Build(world, panels);

        var row = 0.285f;
        OnlineUi.Button(buttons, "LeaderboardButton", "Leaderboard", new Vector2(0.2f, row), new Vector2(320f, 120f), OnlineUi.Blue, table.Toggle.toggleLeaderboard, 44f);
        OnlineUi.Button(buttons, "InviteButton", "Invite", new Vector2(0.5f, row), new Vector2(260f, 120f), OnlineUi.Purple, invite.openPopup, 44f);
        OnlineUi.Button(buttons, "ShareButton", "Share", new Vector2(0.8f, row), new Vector2(320f, 120f), OnlineUi.Green, sharing.share, 44f);
        var reward = RewardButtonBuilder.Build(world, buttons, new Vector2(0.5f, 0.9f));

        var links = 0.065f;
        OnlineUi.Button(buttons, "Instagram", "Instagram", new Vector2(0.2f, links), new Vector2(300f, 100f), OnlineUi.Pink, instagram.openInstagram, 38f);
        OnlineUi.Button(buttons, "Twitter", "Twitter", new Vector2(0.5f, links), new Vector2(260f, 100f), OnlineUi.Blue, twitter.openTwitter, 38f);
        OnlineUi.Button(buttons, "Capture", "Save picture", new Vector2(0.8f, links), new Vector2(300f, 100f), OnlineUi.Orange, capture.takeScreenshoty, 38f);

        // The hub reads the link through its referral ID; the invite popup shows it at once when opened.
        DataManager.InstanceIn(world).updateReferralLink();
        return new Parts(leaderboard, referrals, table, invite, share, reward);
    }
}
