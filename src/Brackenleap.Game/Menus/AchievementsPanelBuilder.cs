/*
 * Builds a two-page milestone panel for the menu and the button that opens it. Build lays out one
 * page object per entry of Pages and puts a MilestoneText on each row, which reads the stored
 * preferences itself and writes the caption with its mark. A ToggleAchievements on the panel holds
 * the page objects and the current page number; the arrows and the menu button call its methods.
 * Nothing here stores progress: each tick is worked out anew from the preferences.
 */
using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Menus;

/// <summary>
/// The achievements panel: two pages of milestones, each ticked from what the player has stored
/// (best score, flowers, unlocked trails), turned with the arrows at the card's foot.
/// </summary>
public static class AchievementsPanelBuilder
{
    public const string ButtonName = "Achievements";
    public const string PanelName = "AchievementsPanel";

    /// <summary>A milestone: its caption and whether the stored data has reached it.</summary>
    public sealed record Milestone(string Caption, Func<Engine.Storage.PreferenceStore, bool> Reached);

    /// <summary>
    /// The outer index is the page, the inner one the row. A missing key reads as 0, so its
    /// milestone stays unticked. Limits are inclusive and tested separately: a high score of 250
    /// ticks the first two runs and leaves 500 and 1000 open. Flower milestones compare the stored
    /// count as it is now, so a count that falls below the limit loses its tick.
    /// </summary>
    public static readonly Milestone[][] Pages =
    [
        [
            new("Run 100", p => p.GetFloat(PreferenceKeys.Highscore, 0f) >= 100f),
            new("Run 250", p => p.GetFloat(PreferenceKeys.Highscore, 0f) >= 250f),
            new("Run 500", p => p.GetFloat(PreferenceKeys.Highscore, 0f) >= 500f),
            new("Run 1000", p => p.GetFloat(PreferenceKeys.Highscore, 0f) >= 1000f),
        ],
        [
            new("Keep 100 flowers", p => p.GetInt(PreferenceKeys.FlowerCount, 0) >= 100),
            new("Keep 1000 flowers", p => p.GetInt(PreferenceKeys.FlowerCount, 0) >= 1000),
            new("Unlock Woosh", p => p.GetInt(PreferenceKeys.WispsUnlocked, 0) == 1),
            new("Unlock Tri-Color", p => p.GetInt(PreferenceKeys.TricolorUnlocked, 0) == 1),
        ],
    ];

    public static void Build(MenuLayout menu)
    {
        var panel = menu.AddPanel(PanelName, "Achievements", new Vector2(960f, 1320f));
        var card = panel.card!.GameObject;
        var pages = new GameObject[Pages.Length];
        for (var i = 0; i < Pages.Length; i++)
        {
            var page = card.CreateChild($"AchievementsPage{i + 1}");
            page.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.55f), new Vector2(860f, 800f), default, new Vector2(0.5f, 0.5f));
            for (var m = 0; m < Pages[i].Length; m++)
            {
                // Rows step down by a quarter of the page: anchors 0.88, 0.63, 0.38 and 0.13 for
                // four milestones. A fifth would land at -0.12, outside the page. The text starts
                // empty because MilestoneText fills it.
                var row = MenuStyle.Label(page, $"Milestone{m + 1}", "", 56f, new Vector2(0.5f, 0.88f - m * 0.25f), new Vector2(840f, 150f));
                row.GameObject.AddComponent(new MilestoneText { milestone = Pages[i][m] });
            }
            pages[i] = page;
        }

        // Made before the arrows, since their click handlers are this component's methods; the
        // label and arrow references are filled in afterwards.
        var paging = panel.GameObject.AddComponent(new ToggleAchievements { AchievementsPanel = panel.GameObject, pages = pages });
        var back = MenuStyle.Button(card, "AchievementsBack", "<", new Vector2(0.12f, 0f), new Vector2(150f, 120f), MenuStyle.Setting, paging.previousPage, 72f);
        var forward = MenuStyle.Button(card, "AchievementsForward", ">", new Vector2(0.88f, 0f), new Vector2(150f, 120f), MenuStyle.Setting, paging.nextPage, 72f);
        back.GetComponent<RectTransform>()!.AnchoredPosition = forward.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 50f);
        paging.pageLabel = MenuStyle.Label(card, "AchievementsPage", "", 48f, new Vector2(0.5f, 0.16f), new Vector2(300f, 70f));
        paging.backButton = back.GameObject;
        paging.forwardButton = forward.GameObject;

        var button = menu.AddButton(MenuSlot.Footer, ButtonName, "Awards", () => { });
        // The action given to AddButton is empty, so this listener is what opens the panel.
        button.OnClick.AddListener(paging.openAchievementMenu);
    }
}

/// <summary>A milestone's line: its caption, ticked once reached.</summary>
public sealed class MilestoneText : Component
{
    public AchievementsPanelBuilder.Milestone? milestone;

    protected override void OnEnable() => Refresh();

    /// <summary>
    /// Reading again on each update lets a tick follow preferences that change while the row is
    /// showing.
    /// </summary>
    protected override void Update() => Refresh();

    private void Refresh()
    {
        // The Text must sit on the same object as this component; without it or a milestone,
        // nothing is written.
        if (milestone is null || GetComponent<Text>() is not { } text) return;
        var reached = milestone.Reached(World.Preferences);
        text.Value = (reached ? "\u2713  " : "\u2022  ") + milestone.Caption;
        text.Bold = reached;
    }
}

/// <summary>The achievements pages: page 1 shows the first, page 2 the second; the arrows stop at the ends.</summary>
public sealed class ToggleAchievements : Component
{
    public GameObject? AchievementsPanel;
    public GameObject? forwardButton;
    public GameObject? backButton;
    public GameObject[] pages = [];
    /// <summary>
    /// Set apart from the length of pages: another page needs this raised and a case of its own in
    /// Refresh.
    /// </summary>
    public int lastPage = 2;
    /// <summary>
    /// Counted from 1, so page n is pages[n - 1].
    /// </summary>
    public int currentPage = 1;

    /// <summary>Says which page shows ("1 / 2").</summary>
    public Text? pageLabel;

    protected override void Start()
    {
        currentPage = 1;
        Refresh();
    }

    public void nextPage()
    {
        if (currentPage >= lastPage) return;
        currentPage++;
        Refresh();
    }

    public void previousPage()
    {
        if (currentPage <= 1) return;
        currentPage--;
        Refresh();
    }

    public void openAchievementMenu() => MenuPanel.SetShown(AchievementsPanel, true);

    public void hideAchievementMenu() => MenuPanel.SetShown(AchievementsPanel, false);

    private void Refresh()
    {
        // The label is written before the length check, so it changes even when there are too few
        // pages to switch.
        if (pageLabel is not null) pageLabel.Value = $"{currentPage} / {lastPage}";
        if (pages.Length < 2) return;
        if (currentPage == 1) { pages[0].SetActive(true); pages[1].SetActive(false); }
        else if (currentPage == 2) { pages[0].SetActive(false); pages[1].SetActive(true); }
    }
}
