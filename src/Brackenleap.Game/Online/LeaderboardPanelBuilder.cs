/*
 * Builds two menu screens in code: the leaderboard panel with its scrolling table, and a smaller
 * panel for the game-services board. LeaderboardPanelBuilder.Build lays out the card, puts the
 * toggle and the table component on the caller's holder, and finally gives the HSController the
 * name label and field it works with. Rows are not made here; the table gets RowTemplate as its
 * prefab. GameServicesPanel is built by its own Build and filled anew on each Show.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Menus;

namespace Brackenleap.Online;

/// <summary>
/// The menu's leaderboard panel: the player's name with a field to change it, the table view
/// (rank, name, score) that scrolls, a loading line, the game-services button and Close. The
/// panel starts hidden; the menu's Leaderboard button shows and hides it.
/// </summary>
public static class LeaderboardPanelBuilder
{
    public const string PanelName = "LeaderboardPanel";
    public const string NameFieldName = "NameInput";
    public const string SetNameButtonName = "SetName";
    public const string RowTemplateName = "ScrollEntry";
    public const float RowHeight = 96f;

    private static readonly Color TableWell = new(0.08f, 0.05f, 0.14f);

    /// <summary>
    /// Hands the caller the pieces made by Build, so they need not be looked up by name.
    /// </summary>
    public sealed record Parts(GameObject Panel, ToggleLeaderboard Toggle, Scrolllist Table, InputField NameField, Text YourName);

    public static Parts Build(MenuLayout menu, GameObject holder, HSController controller, UIController services)
    {
        var world = menu.World;
        var panel = menu.AddPanel(PanelName, "Leaderboard", new Vector2(980f, 1600f));
        var card = panel.card!.GameObject;
        var toggle = holder.AddComponent(new ToggleLeaderboard { Leaderboard = panel.GameObject });

        var yourName = OnlineUi.Label(card, "YourName", "", 48f, new Vector2(0.5f, 0.86f), new Vector2(860f, 70f));
        var field = OnlineUi.Field(card, NameFieldName, "Type your name", new Vector2(0.36f, 0.805f), new Vector2(560f, 96f));
        // Limits only the length while typing; the other name rules are checked by
        // controller.setName through LeaderboardName.Problem.
        field.CharacterLimit = LeaderboardName.MaxLength;
        OnlineUi.Button(card, SetNameButtonName, "Set name", new Vector2(0.8f, 0.805f), new Vector2(300f, 110f), MenuStyle.Play, controller.setName, 46f);
        // The submitted text is ignored because setName reads controller.NameInput itself. Button
        // and submit therefore take the same path, and both depend on the assignment at the end of
        // this method.
        field.OnSubmit.AddListener(_ => controller.setName());

        // Column heads over the table.
        OnlineUi.Label(card, "RankHead", "#", 40f, new Vector2(0.12f, 0.745f), new Vector2(120f, 60f), bold: true);
        OnlineUi.Label(card, "NameHead", "Name", 40f, new Vector2(0.4f, 0.745f), new Vector2(400f, 60f), bold: true);
        OnlineUi.Label(card, "ScoreHead", "Score", 40f, new Vector2(0.84f, 0.745f), new Vector2(260f, 60f), bold: true);

        // A deep night-blue well: the top row's magenta and the marked row's red both read on it.
        var view = UiElements.Element(world, "ScrollView", card.Transform, new Vector2(0.5f, 0.455f), new Vector2(880f, 860f), pivot: new Vector2(0.5f, 0.5f));
        // The well takes the pointer itself, since the row stripes are not raycast targets; the
        // mask added next cuts off rows outside it.
        view.AddComponent(new Image { Color = TableWell, RaycastTarget = true });
        view.AddComponent<RectMask2D>();
        var content = UiElements.Element(world, "ScrollContain", view.Transform, new Vector2(0.5f, 1f), Vector2.Zero, pivot: new Vector2(0.5f, 1f));
        var contentRect = content.GetComponent<RectTransform>()!;
        // Stretches the content across the view's width and pins it to the top edge. With its
        // pivot also at the top, added height extends downwards.
        contentRect.AnchorMin = new Vector2(0f, 1f);
        contentRect.AnchorMax = new Vector2(1f, 1f);
        view.AddComponent(new ScrollRect { Content = contentRect, Vertical = true });

        var loading = OnlineUi.Label(view, "LoadingText", "Loading the leaderboard…", 44f, new Vector2(0.5f, 0.5f), new Vector2(800f, 80f), color: OnlineUi.Paper);
        // The table sits on the holder rather than on the panel that is shown and hidden. At 96
        // units a row, the 860-unit view shows just under nine rows.
        var table = holder.AddComponent(new Scrolllist
        {
            ScrollEntry = RowTemplate(),
            ScrollContain = content,
            LoadingText = loading.GameObject,
            rowHeight = RowHeight,
        });

        OnlineUi.Button(card, "GameServices", "Game services board", new Vector2(0.5f, 0.15f), new Vector2(600f, 100f), MenuStyle.Setting, services.OnButtonShowLeaderboard, 44f);

        // The controller outlives scene loads, so it must be pointed at this scene's label and
        // field each time the panel is built; setName reads the one and writes both.
        controller.yourName = yourName;
        controller.NameInput = field;
        return new Parts(panel.GameObject, toggle, table, field, yourName);
    }

    /// <summary>One table row: rank, name and score labels on a faint stripe.</summary>
    public static Prefab RowTemplate() => new(RowTemplateName, row =>
    {
        row.AddComponent<RectTransform>();
        row.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.05f), RaycastTarget = false });
        // Neighbouring columns share an edge, so they meet without overlapping. On an 880-unit row
        // the rank gets 0.2 (176 units), the name 0.48 (about 422) and the score 0.28 (about 246),
        // with 2% free at either side.
        Column(row, "ScorePosition", 0.02f, 0.22f, TextAnchor.MiddleCenter);
        Column(row, "ScoreText", 0.22f, 0.7f, TextAnchor.MiddleLeft);
        Column(row, "ScorePoints", 0.7f, 0.98f, TextAnchor.MiddleRight);
    });

    private static void Column(GameObject row, string name, float from, float to, TextAnchor alignment)
    {
        var rect = row.CreateChild(name).AddComponent<RectTransform>();
        // Anchors carry the whole width and height; the zero size delta adds nothing, so a column
        // scales with its row.
        rect.AnchorMin = new Vector2(from, 0f);
        rect.AnchorMax = new Vector2(to, 1f);
        rect.SizeDelta = Vector2.Zero;
        rect.GameObject.AddComponent(new Text { FontSize = 46f, Color = OnlineUi.Paper, Alignment = alignment, Wrap = false, Bold = true });
    }
}

/// <summary>The game-services leaderboard screen: who is signed in and the best posted there.</summary>
public sealed class GameServicesPanel : Component
{
    public GameObject? panel;
    public Text? body;

    public void Show(Platform.LocalGameServices? services, string leaderboardId)
    {
        if (body is not null)
        {
            // Null services and a missing user both give the signed-out text. A signed-in user
            // with no best on this board sees 0.
            var user = services?.LocalUser;
            var best = services?.Best(leaderboardId);
            body.Value = user is null ? "Not signed in to game services."
                : $"Signed in as {user}\nBest on this board: {(best ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        }
        // Shown after the text is set, so the panel does not open with the previous board's
        // figures.
        OnlineMenu.Show(panel, true);
    }

    public void hide() => OnlineMenu.Show(panel, false);

    public static GameServicesPanel Build(MenuLayout menu, GameObject holder)
    {
        var panel = menu.AddPanel("GameServicesPanel", "Game services", new Vector2(900f, 760f));
        var screen = holder.AddComponent(new GameServicesPanel { panel = panel.GameObject });
        // The body label is a child of the card, so it can only be made and assigned once the
        // panel exists; until then Show would leave the text alone.
        screen.body = OnlineUi.Label(panel.card!.GameObject, "Body", "", 50f, new Vector2(0.5f, 0.52f), new Vector2(820f, 240f));
        return screen;
    }
}
