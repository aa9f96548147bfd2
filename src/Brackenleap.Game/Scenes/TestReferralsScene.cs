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
        var canvas = OnlineUi.Canvas(world, "Canvas", 0);
        var back = UiElements.Element(world, "Backdrop", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        back.GetComponent<RectTransform>()!.Stretch();
        back.AddComponent(new Image { Color = OnlineUi.Paper });

        var scene = world.CreateObject("EventSystem");
        var buttons = scene.AddComponent<GoToLevel>();
        scene.AddComponent<UnpauseTime>();

        OnlineUi.Label(back, "Title", "Referrals", 110f, new Vector2(0.5f, 0.93f), new Vector2(1000f, 160f), bold: true);
        Text Row(string caption, float y)
        {
            OnlineUi.Label(back, caption, caption, 38f, new Vector2(0.2f, y), new Vector2(380f, 60f), bold: true).Alignment = TextAnchor.MiddleRight;
            var value = OnlineUi.Label(back, caption + "Value", "", 34f, new Vector2(0.66f, y), new Vector2(640f, 80f));
            value.Alignment = TextAnchor.MiddleLeft;
            return value;
        }

        var receiverObject = world.CreateObject("DeferralDeepLink");
        var fetch = OnlineUi.Button(back, "FetchReferrer", "Fetch the install referrer again", new Vector2(0.5f, 0.47f), new Vector2(860f, 120f), OnlineUi.Blue, null, 44f);
        var receiver = receiverObject.AddComponent(new DeferralDeepLinkDemo
        {
            InstallReferer = Row("Referrer", 0.85f),
            PlayInstant = Row("Instant app", 0.8f),
            InstallTime = Row("Installed", 0.75f),
            ReferrerClickTime = Row("Link clicked", 0.7f),
            Error = Row("Error", 0.65f),
            IsException = Row("Exception", 0.6f),
            Button = fetch,
        });
        fetch.OnClick.AddListener(receiver.ButtonClicked);

        var id = Row("Your ID", 0.55f);
        id.Value = world.Preferences.GetString(PreferenceKeys.ReferralID, "(none yet)");
        OnlineUi.Label(back, "CountCaption", "Friends joined", 38f, new Vector2(0.2f, 0.51f), new Vector2(380f, 60f), bold: true).Alignment = TextAnchor.MiddleRight;
        var counter = OnlineUi.Label(back, "ReferralCounter", "", 40f, new Vector2(0.66f, 0.51f), new Vector2(640f, 60f), bold: true);
        counter.Alignment = TextAnchor.MiddleLeft;
        counter.GameObject.AddComponent<UpdateRefText>();

        var link = OnlineUi.Field(back, "ReferralLink", "", new Vector2(0.5f, 0.39f), new Vector2(1000f, 90f), 28f);
        link.GameObject.AddComponent(new setText { text1 = link });

        var size = new Vector2(460f, 120f);
        OnlineUi.Button(back, "CheckCount", "Ask for the count", new Vector2(0.27f, 0.29f), size, OnlineUi.Green, referrals.startGetReferralCount, 40f);
        OnlineUi.Button(back, "NewID", "Ask for a new ID", new Vector2(0.73f, 0.29f), size, OnlineUi.Orange, referrals.startGetID, 40f);
        OnlineUi.Button(back, "CreditFriend", "Credit the friend", new Vector2(0.27f, 0.2f), size, OnlineUi.Purple, referrals.startCheckID, 40f);
        OnlineUi.Button(back, "Menu", "Back to the menu", new Vector2(0.73f, 0.2f), size, OnlineUi.Pink, buttons.loadMenu, 40f);
        return receiver;
    }
}
