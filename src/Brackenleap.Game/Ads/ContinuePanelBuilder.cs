using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Ads;

/// <summary>
/// Builds the run's continue offer: the "ContinuePanel" object the hub looks for (active, so it
/// can be found by name) with its hidden panel, the countdown, the watch-ad control and a close
/// control. The run's scene builder calls <see cref="Create"/> once.
/// </summary>
public static class ContinuePanelBuilder
{
    public const string ObjectName = "ContinuePanel";
    public const string WatchAdLabel = "Watch an ad to keep going";
    public const string CloseLabel = "No thanks";

    /// <summary>Above the in-run controls, below the house-ad card.</summary>
    public const int SortingOrder = 50;

    public static ToggleContinueScreen Create(World world)
    {
        var root = world.CreateObject(ObjectName);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var toggle = root.AddComponent<ToggleContinueScreen>();

        var menu = Element(root, "ContinueMenu").Stretch();
        // Hidden before the countdown goes on it: the countdown must first start when the offer opens.
        menu.GameObject.SetActive(false);
        menu.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f); // dims the frozen run and catches stray taps
        toggle.TutorialMenu = menu.GameObject;
        // A rounded card holds the offer, so it reads as a dialog over the frozen run.
        var card = Element(menu.GameObject, "Card").Place(new Vector2(0.5f, 0.5f), new Vector2(940f, 1000f));
        var cardImage = card.GameObject.AddComponent<Image>();
        cardImage.RaycastTarget = false;
        Content.UiSkin.Panel(world, cardImage, dark: true);

        var title = UiElements.Label(menu.GameObject, "Title", "Continue?", 110f, new Vector2(0.5f, 0.72f), new Vector2(900f, 180f));
        title.Bold = true;

        var timer = menu.GameObject.AddComponent<ContinueCountdownTimer>();
        timer.continueMenuScript = root;
        timer.text1 = UiElements.Label(menu.GameObject, "Countdown", "", 260f, new Vector2(0.5f, 0.56f), new Vector2(400f, 320f));
        timer.text1.Bold = true;

        Control(menu.GameObject, "WatchAd", WatchAdLabel, new Vector2(0.5f, 0.38f), new Color(0.35f, 0.75f, 0.35f), toggle.watchContinueRewardedAd);
        Control(menu.GameObject, "Close", CloseLabel, new Vector2(0.5f, 0.27f), new Color(0.55f, 0.55f, 0.6f), toggle.endTutorial);
        Content.CardEntrance.AddTo(menu.GameObject);

        return toggle;
    }

    private static readonly Color ButtonInk = new(0.14f, 0.08f, 0.22f);

    private static RectTransform Element(GameObject parent, string name) =>
        parent.CreateChild(name).AddComponent<RectTransform>();

    private static Button Control(GameObject parent, string name, string caption, Vector2 anchor, Color color, Action onClick)
    {
        var rect = Element(parent, name).Place(anchor, new Vector2(760f, 150f));
        Content.UiSkin.Button(parent.World, rect.GameObject.AddComponent<Image>(), color);
        var button = rect.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var text = Element(rect.GameObject, "Label").Stretch().GameObject.AddComponent<Text>();
        text.Value = caption;
        text.FontSize = 56f;
        text.Bold = true;
        // Dark ink: white on the light button faces read at barely 2:1.
        text.Color = ButtonInk;
        return button;
    }
}
