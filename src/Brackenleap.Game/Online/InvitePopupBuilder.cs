using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Menus;

namespace Brackenleap.Online;

/// <summary>
/// The invite pop-up: what the rewards are, the player's referral link, Copy (with a "Link
/// copied!" notice), how many friends joined so far ("ReferralCounter") and Close. Also the
/// notice that pops up when a referral milestone unlocks its reward ("ReferralSuccesfulPopUp").
/// </summary>
public static class InvitePopupBuilder
{
    public const string PopupName = "InviteFriendsPopup";
    public const string CopyButtonName = "CopyLink";
    public const string RewardPopupName = "ReferralSuccesfulPopUp";

    public static ToggleInviteFriendsPopup Build(MenuLayout menu, GameObject holder)
    {
        var world = menu.World;
        var panel = menu.AddPanel(PopupName, "Invite friends", new Vector2(960f, 1300f));
        var card = panel.card!.GameObject;
        OnlineUi.Label(card, "Rewards",
            "When friends install through your link:\n1 friend: the Blaze trail\n2 friends: the Bluu character\n3 friends: the Jungle stage",
            44f, new Vector2(0.5f, 0.68f), new Vector2(860f, 300f));

        var field = OnlineUi.Field(card, "ReferralLink", "", new Vector2(0.5f, 0.49f), new Vector2(860f, 100f), 30f);
        field.GameObject.AddComponent(new setText { text1 = field });

        var notice = Notice(world, card, "LinkCopied", "Link copied!", new Vector2(0.5f, 0.4f));
        var copy = UiElements.Element(world, CopyButtonName, card.Transform, new Vector2(0.5f, 0.32f), new Vector2(520f, 130f));
        Content.UiSkin.Button(world, copy.AddComponent<Image>(), MenuStyle.Play);
        var toggle = copy.AddComponent<Toggle>();
        var copier = copy.AddComponent(new CopyToClipBoard { copiedPopUp = notice });
        toggle.OnValueChanged.AddListener(copier.copyClick);
        OnlineUi.Label(copy, "Label", "Copy link", 52f, new Vector2(0.5f, 0.5f), new Vector2(500f, 120f), bold: true);

        OnlineUi.Label(card, "FriendsJoined", "Friends joined:", 46f, new Vector2(0.42f, 0.2f), new Vector2(500f, 70f));
        var counter = OnlineUi.Label(card, "ReferralCounter", "0", 56f, new Vector2(0.72f, 0.2f), new Vector2(160f, 80f), bold: true);
        counter.GameObject.AddComponent<UpdateRefText>();

        var popup = holder.AddComponent(new ToggleInviteFriendsPopup { popup = panel.GameObject, inputFieldRef = field.GameObject });

        // Over the panels and always active, so the hub finds it by name while its card is hidden.
        var reward = world.CreateObject(RewardPopupName);
        reward.Transform.SetParent(menu.PanelLayer.Transform, false);
        reward.AddComponent<RectTransform>().Stretch();
        var rewardCard = Card(world, reward, "Card", "A friend joined through your link!\nYour referral reward is unlocked.", new Vector2(0.5f, 0.62f), new Vector2(900f, 260f));
        reward.AddComponent(new PopupNotice { panel = rewardCard, showSeconds = 4f });
        return popup;
    }

    // A notice card that pops itself up on "Popup" and goes away after two seconds.
    private static GameObject Notice(World world, GameObject parent, string name, string text, Vector2 anchor)
    {
        var card = Card(world, parent, name, text, anchor, new Vector2(520f, 90f));
        card.AddComponent(new PopupNotice { panel = card, showSeconds = 2f });
        return card;
    }

    // A dark rounded card with a light line on it; hidden until something shows it.
    private static GameObject Card(World world, GameObject parent, string name, string text, Vector2 anchor, Vector2 size)
    {
        var card = UiElements.Element(world, name, parent.Transform, anchor, size);
        Content.UiSkin.Panel(world, card.AddComponent(new Image { RaycastTarget = false }), dark: true);
        OnlineUi.Label(card, "Text", text, size.Y > 100f ? 46f : 40f, new Vector2(0.5f, 0.5f), size - new Vector2(40f, 20f), color: OnlineUi.Paper);
        card.SetActive(false);
        return card;
    }
}
