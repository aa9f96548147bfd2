using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Menus;

namespace Brackenleap.Online;

/// <summary>
/// Everything online on the menu. <see cref="Build"/> (under the menu's "online" heading) makes
/// the long-lived clients (leaderboard, server time, game services), the Leaderboard and Invite
/// buttons with their panels and the timed reward button; <see cref="BuildSharing"/> (after the
/// social panel exists) adds sharing and the maker's pages to that panel, and the picture capture to the grid.
/// </summary>
public static class OnlineMenu
{
    public const string LeaderboardButtonName = "LeaderboardButton";
    public const string InviteButtonName = "InviteButton";
    public const string ShareButtonName = "ShareButton";

    /// <summary>The share card's own canvas: over the menu and its panels, as a system sheet would be.</summary>
    public const int ShareCardOrder = 40;

    public static void Build(MenuLayout menu)
    {
        var world = menu.World;
        var leaderboard = HSController.InstanceIn(world);
        ReferralController.Ensure(world);
        TimeManager.InstanceIn(world);
        var games = PlayGamesController.InstanceIn(world);

        // Always active, so the table view and the panel switches exist while their panels are closed.
        var online = UiElements.Element(world, "Online", menu.Screen.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var services = online.AddComponent<UIController>();

        var table = LeaderboardPanelBuilder.Build(menu, online, leaderboard, services);
        games.leaderboardScreen = GameServicesPanel.Build(menu, online);
        var invite = InvitePopupBuilder.Build(menu, online);

        menu.AddButton(MenuSlot.Features, LeaderboardButtonName, "Leaderboard", table.Toggle.toggleLeaderboard);
        menu.AddButton(MenuSlot.Features, InviteButtonName, "Invite", invite.openPopup);
        RewardButtonBuilder.Build(menu);

        // The hub builds the link from the stored ID; the invite panel shows it at once when opened.
        DataManager.InstanceIn(world).updateReferralLink();
    }

    public static void BuildSharing(MenuLayout menu)
    {
        var world = menu.World;
        var sharing = world.CreateObject("Sharing");
        var share = sharing.AddComponent<CallShareFunction>();
        var capture = sharing.AddComponent<takeScreenshot>();
        var instagram = sharing.AddComponent<OpenInstagram>();
        var twitter = sharing.AddComponent<OpenTwitter>();
        ShareCard.Build(world, OnlineUi.Canvas(world, "ShareCanvas", ShareCardOrder));
        // The social panel's column is full with the shares and the maker's pages; the capture sits in the grid.
        menu.AddButton(MenuSlot.Features, "Capture", "Save picture", capture.takeScreenshoty);

        if (menu.FindPanel(SocialPanelBuilder.PanelName) is not { } social)
        {
            Engine.Logging.GameLog.LogError("The menu has no social panel; the share buttons are left out.");
            return;
        }
        menu.AddPanelButton(social, ShareButtonName, "Share my score", share.share, MenuStyle.Play);
        menu.AddPanelButton(social, "ShareScreenshot", "Share with a picture", share.shareScreenshot, MenuStyle.Play);
        menu.AddPanelButton(social, "Instagram", "Instagram", instagram.openInstagram);
        menu.AddPanelButton(social, "Twitter", "Twitter", twitter.openTwitter);
    }

    /// <summary>Opens or closes a panel the menu made (eased, with Escape), or shows and hides a plain object.</summary>
    internal static void Show(GameObject? panel, bool open)
    {
        if (panel is null || panel.IsDestroyed) return;
        if (panel.GetComponent<MenuPanel>() is { } menuPanel)
        {
            if (open) menuPanel.Open();
            else menuPanel.Close();
        }
        else panel.SetActive(open);
    }

    internal static bool IsShown(GameObject panel) =>
        panel.GetComponent<MenuPanel>() is { } menuPanel ? menuPanel.IsOpen : panel.ActiveSelf;
}
