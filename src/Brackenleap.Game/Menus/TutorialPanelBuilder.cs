using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Menus;

/// <summary>
/// The three tutorial pages, stacked with the first on top, and the card they sit on: in the
/// menu behind "How to play", and at the start of a first run over the frozen game.
/// </summary>
public static class TutorialPanelBuilder
{
    public const string MenuPanelName = "TutorialMenu";
    public const string PausedPanelName = "TutorialPaused";
    public const string NextName = "TutorialNext";
    public const string MenuCloseName = "TutorialClose";

    private static readonly (string Heading, string Body)[] Pages =
    [
        ("Jump!", "Tap, click or press Space to jump from platform to platform."),
        ("Jump again", "Press once more in the air for a double jump. Hold on to the ground a moment after its edge: a late jump still counts."),
        ("Run for it", "Pick up flowers on the way and keep ahead of the creeping darkness. Falling ends the run."),
    ];

    /// <summary>The menu's tutorial: Next turns the pages, the last one closes it.</summary>
    public static ToggleTutorial BuildInMenu(MenuLayout menu)
    {
        var panel = MenuLayout.BuildPanel(menu.World, menu.PanelLayer, MenuPanelName, "How to play", new Vector2(960f, 1100f), withClose: false);
        var pages = BuildPages(panel.card!.GameObject);
        // The paging sits beside its panel, not on it: a closed panel is inactive and would not start it.
        var paging = menu.PanelLayer.CreateChild("TutorialPaging").AddComponent(new ToggleTutorialPaused
        {
            TutorialMenu = panel.GameObject, pages = pages, dontAutoShowTutorial = true, resumesTime = false,
        });
        Next(panel.card.GameObject, MenuCloseName, paging.closeMenu);
        return paging.GameObject.AddComponent(new ToggleTutorial { TutorialMenu = panel.GameObject, paging = paging });
    }

    /// <summary>The run's tutorial, over the frozen game at the start of a first run.</summary>
    public static ToggleTutorialPaused BuildPaused(World world, bool neverAutoShow)
    {
        var holder = world.CreateObject("TutorialCanvas");
        holder.AddComponent(new Canvas { SortingOrder = 6 });
        var panel = MenuLayout.BuildPanel(world, holder, PausedPanelName, "How to play", new Vector2(960f, 1100f), withClose: false);
        panel.ignoresCancel = true;
        var pages = BuildPages(panel.card!.GameObject);
        var paging = holder.AddComponent(new ToggleTutorialPaused
        {
            TutorialMenu = panel.GameObject, pages = pages, dontAutoShowTutorial = neverAutoShow,
        });
        Next(panel.card.GameObject, NextName, paging.closeMenu);
        return paging;
    }

    private static GameObject[] BuildPages(GameObject card)
    {
        var pages = new GameObject[Pages.Length];
        // The last page is made first so the first is drawn on top of it.
        for (var i = Pages.Length - 1; i >= 0; i--)
        {
            var page = card.CreateChild($"TutorialPage{i + 1}");
            page.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.55f), new Vector2(880f, 700f));
            Content.UiSkin.Panel(card.World, page.AddComponent<Image>());
            var heading = MenuStyle.Label(page, "Heading", Pages[i].Heading, 80f, new Vector2(0.5f, 0.82f), new Vector2(820f, 130f));
            heading.Bold = true;
            var body = MenuStyle.Label(page, "Body", Pages[i].Body, 54f, new Vector2(0.5f, 0.4f), new Vector2(800f, 460f));
            MenuStyle.Label(page, "PageNumber", $"{i + 1} / {Pages.Length}", 44f, new Vector2(0.5f, 0.07f), new Vector2(300f, 70f));
            pages[i] = page;
        }
        return pages;
    }

    private static void Next(GameObject card, string name, Action onClick)
    {
        var next = MenuStyle.Button(card, name, "Next", new Vector2(0.5f, 0f), new Vector2(420f, 130f), MenuStyle.Play, onClick, 64f);
        next.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 50f);
    }
}

/// <summary>Shows and hides the menu's tutorial.</summary>
public sealed class ToggleTutorial : Component
{
    public GameObject? TutorialMenu;

    /// <summary>When set, opening starts the pages from the first.</summary>
    public ToggleTutorialPaused? paging;

    public void openMenu()
    {
        if (paging is not null) paging.openMenu();
        else MenuPanel.SetShown(TutorialMenu, true);
    }

    public void closeMenu() => MenuPanel.SetShown(TutorialMenu, false);
}

/// <summary>
/// The tutorial's pages: at a run's start it opens over the frozen game for a player without a
/// best score; each Next reveals the page under the top one, and the third closes the tutorial
/// and lets the game run.
/// </summary>
public sealed class ToggleTutorialPaused : Component
{
    public const int PageCount = 3;

    public GameObject? TutorialMenu;
    public GameObject[] pages = [];
    public bool startTutorialEveryTime;
    public bool dontAutoShowTutorial;
    public int pagesLeft;

    /// <summary>Off for the menu's copy: the same pages, but the menu's clock is not the tutorial's to stop or start.</summary>
    public bool resumesTime = true;

    /// <summary>The tutorial is up and the game waits for it (the pause control stays out of the way then).</summary>
    public bool HoldsGame => resumesTime && TutorialMenu is { IsDestroyed: false } menu && menu.ActiveInHierarchy
        && (menu.GetComponent<MenuPanel>()?.IsOpen ?? true);

    /// <summary>Whether this run opened the tutorial at its start.</summary>
    public bool ShownAtStart { get; private set; }

    protected override void Start()
    {
        pagesLeft = PageCount;
        var best = (int)World.Preferences.GetFloat(Core.PreferenceKeys.Highscore, 0f);
        if ((best == 0 || startTutorialEveryTime) && !dontAutoShowTutorial)
        {
            ShownAtStart = true;
            startTutorial();
        }
        if (resumesTime) World.Figures["tutorialShown"] = ShownAtStart ? 1 : 0;
    }

    public void startTutorial()
    {
        openMenu();
        Time.TimeScale = 0f;
    }

    public void openMenu()
    {
        MenuPanel.SetShown(TutorialMenu, true);
        resetMenu();
    }

    public void resetMenu()
    {
        pagesLeft = PageCount;
        foreach (var page in pages) page?.SetActive(true);
    }

    public void closeMenu()
    {
        pagesLeft -= 1;
        Engine.Logging.GameLog.Log(pagesLeft.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (pagesLeft == 0)
        {
            MenuPanel.SetShown(TutorialMenu, false);
            if (resumesTime) Time.TimeScale = 1f;
            resetMenu();
        }
        if (pagesLeft == 2 && pages.Length > 0) pages[0]?.SetActive(false);
        if (pagesLeft == 1 && pages.Length > 1) pages[1]?.SetActive(false);
    }

    public void endTutorial() => closeMenu();
}
