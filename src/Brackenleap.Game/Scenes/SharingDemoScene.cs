/*
 * Puts the sharing features on one screen so that each can be tried with a press. Build takes a
 * backdrop, a scene object and the menu actions from OnlineUi.TestScreen, adds the sharing
 * components to the scene object, then wires their methods to buttons on the backdrop. Register
 * hands this builder to the world under the scene's name.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Menus;
using Brackenleap.Online;

namespace Brackenleap.Scenes;

/// <summary>
/// "DemoSceneSharing": every sharing control on one screen (share the link, share a picture,
/// save a picture, the two social pages) with the share card, and the way back to the menu.
/// </summary>
public static class SharingDemoScene
{
    public const string Name = GoToLevel.DemoSceneSharing;

    public static void Register(World world) => world.Scenes.Register(Name, w => Build(w));

    public static ShareCard Build(World world)
    {
        var (back, scene, buttons) = OnlineUi.TestScreen(world, "Sharing", new Color(0.55f, 0.8f, 0.95f));
        Content.UiSkin.Backdrop(world, back.GetComponent<Image>()!, "stage.Clouds.sky");
        // The components are added before the buttons because each button takes a method of a live
        // instance as its action.
        var sharing = scene.AddComponent<CallShareFunction>();
        var capture = scene.AddComponent<takeScreenshot>();
        var instagram = scene.AddComponent<OpenInstagram>();
        var twitter = scene.AddComponent<OpenTwitter>();

        var size = new Vector2(760f, 140f);
        OnlineUi.Button(back, "ShareLink", "Share score and link", new Vector2(0.5f, 0.68f), size, OnlineUi.Green, sharing.share);
        OnlineUi.Button(back, "ShareScreenshot", "Share with a picture", new Vector2(0.5f, 0.58f), size, OnlineUi.Blue, sharing.shareScreenshot);
        OnlineUi.Button(back, "Capture", "Save picture", new Vector2(0.5f, 0.48f), size, OnlineUi.Orange, capture.takeScreenshoty);
        OnlineUi.Button(back, "Instagram", "Instagram", new Vector2(0.5f, 0.38f), size, OnlineUi.Pink, instagram.openInstagram);
        OnlineUi.Button(back, "Twitter", "Twitter", new Vector2(0.5f, 0.28f), size, OnlineUi.Purple, twitter.openTwitter);
        OnlineUi.Button(back, "Menu", "Back to the menu", new Vector2(0.5f, 0.12f), size, OnlineUi.Pink, buttons.loadMenu);

        // The card gets a canvas of its own, ordered by ShareCardOrder, instead of sitting among
        // the buttons.
        return ShareCard.Build(world, OnlineUi.Canvas(world, "ShareCanvas", OnlineMenu.ShareCardOrder));
    }
}
