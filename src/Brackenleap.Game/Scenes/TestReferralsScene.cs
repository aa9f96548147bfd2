/*
 * Builds a screen for checking install referrals by hand. Build makes sure the world has a
 * ReferralController, lays out caption and value rows through the local Row function, and gives
 * the value texts to a DeferralDeepLinkDemo on an object of its own. The lower buttons call the
 * controller's requests directly, while the fetch button goes to the demo component, which Build
 * returns.
 */
using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Menus;
using Brackenleap.Online;

namespace Brackenleap.Scenes;

/// <summary>
/// "TestReferrals": what the install-referrer service said (referrer, instant flag, install and
/// click times, error), this install's referral ID, link and count, and buttons that run each
/// referral request by hand.
/// </summary>
public static class TestReferralsScene
{
    public const string Name = GoToLevel.TestReferrals;

    public static void Register(World world) => world.Scenes.Register(Name, w => Build(w));

    public static DeferralDeepLinkDemo Build(World world)
    {
        var referrals = ReferralController.Ensure(world);
        var (back, _, buttons) = OnlineUi.TestScreen(world, "Referrals", OnlineUi.Paper);
        // Caption right-aligned up to the middle line, value left-aligned after it.
        Text Row(string caption, float y, string? valueName = null)
        {
            var head = OnlineUi.Label(back, caption, caption, 36f, new Vector2(0.4f, y), new Vector2(400f, 56f), bold: true);
            // Placed a second time to move the pivot to the right edge: the caption ends at 0.4 of
            // the width and the value starts at 0.44, however long either text is.
            head.GetComponent<RectTransform>()!.Place(new Vector2(0.4f, y), new Vector2(400f, 56f), pivot: new Vector2(1f, 0.5f));
            head.Alignment = TextAnchor.MiddleRight;
            var value = OnlineUi.Label(back, valueName ?? caption + "Value", "", 32f, new Vector2(0.44f, y), new Vector2(600f, 56f));
            value.GetComponent<RectTransform>()!.Place(new Vector2(0.44f, y), new Vector2(600f, 56f), pivot: new Vector2(0f, 0.5f));
            value.Alignment = TextAnchor.MiddleLeft;
            value.Wrap = false;
            return value;
        }

        var receiverObject = world.CreateObject("DeferralDeepLink");
        // Built without an action because button and receiver need each other: the receiver holds
        // the button, so the button must exist first, and its listener is added once the receiver
        // does.
        var fetch = OnlineUi.Button(back, "FetchReferrer", "Fetch the install referrer again", new Vector2(0.5f, 0.46f), new Vector2(860f, 110f), OnlineUi.Blue, null, 44f);
        var receiver = receiverObject.AddComponent(new DeferralDeepLinkDemo
        {
            InstallReferer = Row("Referrer", 0.84f),
            PlayInstant = Row("Instant app", 0.795f),
            InstallTime = Row("Installed", 0.75f),
            ReferrerClickTime = Row("Link clicked", 0.705f),
            Error = Row("Error", 0.66f),
            IsException = Row("Exception", 0.615f),
            Button = fetch,
        });
        fetch.OnClick.AddListener(receiver.ButtonClicked);

        // Read once while the scene is built; "(none yet)" stands in when no ID is stored.
        Row("Your ID", 0.57f).Value = world.Preferences.GetString(PreferenceKeys.ReferralID, "(none yet)");
        Row("Friends joined", 0.525f, "ReferralCounter").GameObject.AddComponent<UpdateRefText>();

        var link = OnlineUi.Field(back, "ReferralLink", "", new Vector2(0.5f, 0.39f), new Vector2(1000f, 90f), 28f);
        // The component sits on the field's own object and is handed that same field to work on.
        link.GameObject.AddComponent(new setText { text1 = link });

        var size = new Vector2(460f, 120f);
        OnlineUi.Button(back, "CheckCount", "Ask for the count", new Vector2(0.27f, 0.29f), size, OnlineUi.Green, referrals.startGetReferralCount, 40f);
        OnlineUi.Button(back, "NewID", "Ask for a new ID", new Vector2(0.73f, 0.29f), size, OnlineUi.Orange, referrals.startGetID, 40f);
        OnlineUi.Button(back, "CreditFriend", "Credit the friend", new Vector2(0.27f, 0.2f), size, OnlineUi.Purple, referrals.startCheckID, 40f);
        OnlineUi.Button(back, "Menu", "Back to the menu", new Vector2(0.73f, 0.2f), size, OnlineUi.Pink, buttons.loadMenu, 40f);
        return receiver;
    }
}
