using System.Numerics;
using Brackenleap.Ads;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Menus;

/// <summary>Where a feature's button sits on the menu.</summary>
public enum MenuSlot
{
    /// <summary>The wide column under Play: other ways to play and the offers that go with a run (Climb, double flowers).</summary>
    Main,

    /// <summary>The grid of feature buttons in the lower half (customise, shop, objectives, daily reward, leaderboard).</summary>
    Features,

    /// <summary>The small row along the bottom edge (settings, social, achievements).</summary>
    Footer,
}

/// <summary>
/// What a feature's menu builder gets: the menu's screen, its scene and ad buttons, and two ways
/// to add to it. <see cref="AddButton"/> puts a button in a slot (the slot lays its buttons out
/// in the order they were added, so nothing overlaps however many features there are);
/// <see cref="AddPanel"/> makes a panel that opens over the menu with "Open", closes with its
/// Close button or Escape / B, and keeps keyboard focus inside while open.
/// </summary>
public sealed class MenuLayout
{
    // 1080 × 1920 canvas units; anchors are shares of that.
    private static readonly (float Y, Vector2 Size) MainColumn = (0.515f, new Vector2(760f, 140f));
    private const float MainStep = 0.08f;
    private static readonly (float Y, Vector2 Size) FeatureGrid = (0.325f, new Vector2(320f, 130f));
    private const float FeatureRowStep = 0.08f;
    private const int FeatureColumns = 3;
    private static readonly (float Y, Vector2 Size) FooterRow = (0.06f, new Vector2(300f, 110f));

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private readonly Dictionary<MenuSlot, List<RectTransform>> _slots = new()
    {
        [MenuSlot.Main] = [], [MenuSlot.Features] = [], [MenuSlot.Footer] = [],
    };

    private readonly Dictionary<string, MenuPanel> _panels = new(StringComparer.Ordinal);
    private readonly Dictionary<MenuPanel, List<RectTransform>> _panelRows = [];

    public MenuLayout(World world, GameObject screen, GameObject panelLayer, GoToLevel scenes, FindControllerShowAd ads)
    {
        World = world;
        Screen = screen;
        PanelLayer = panelLayer;
        Scenes = scenes;
        Ads = ads;
    }

    public World World { get; }

    /// <summary>The menu's full-screen root under its canvas; free-standing pieces go here.</summary>
    public GameObject Screen { get; }

    /// <summary>Where panels live: over every button of the screen.</summary>
    public GameObject PanelLayer { get; }

    /// <summary>The scene changes (Play, the climbing mode, the test scenes).</summary>
    public GoToLevel Scenes { get; }

    /// <summary>Shows rewarded ads through the long-lived ad controller.</summary>
    public FindControllerShowAd Ads { get; }

    /// <summary>A button in <paramref name="slot"/>; its place is settled once every feature has added its own.</summary>
    public Button AddButton(MenuSlot slot, string name, string caption, Action onClick, Color? color = null)
    {
        var (size, face, captionSize) = slot switch
        {
            MenuSlot.Main => (MainColumn.Size, MenuStyle.Accent, 60f),
            MenuSlot.Features => (FeatureGrid.Size, MenuStyle.Feature, 52f),
            _ => (FooterRow.Size, MenuStyle.Setting, 44f),
        };
        var button = MenuStyle.Button(Screen, name, caption, new Vector2(0.5f, 0.5f), size, color ?? face, onClick, captionSize);
        _slots[slot].Add(button.GetComponent<RectTransform>()!);
        return button;
    }

    /// <summary>
    /// A closed panel with a titled card of <paramref name="cardSize"/> and a Close button at its
    /// foot (named NAME + "Close"). Build the content under <see cref="MenuPanel.card"/>.
    /// </summary>
    /// <remarks>Without a <paramref name="cardSize"/> the card fits its column of buttons, however many features add to it.</remarks>
    public MenuPanel AddPanel(string name, string title, Vector2? cardSize = null)
    {
        var panel = BuildPanel(World, PanelLayer, name, title, cardSize ?? new Vector2(960f, 1320f));
        _panels[name] = panel;
        if (cardSize is null) _fitted.Add(panel);
        return panel;
    }

    private readonly HashSet<MenuPanel> _fitted = [];

    /// <summary>A panel another feature made (the social panel, to add a share button to it), or null.</summary>
    public MenuPanel? FindPanel(string name) => _panels.GetValueOrDefault(name);

    /// <summary>A wide button in the panel's column of buttons, under the ones added before it.</summary>
    public Button AddPanelButton(MenuPanel panel, string name, string caption, Action onClick, Color? color = null)
    {
        var button = MenuStyle.Button(panel.card!.GameObject, name, caption, new Vector2(0.5f, 0.5f), PanelRow, color ?? MenuStyle.Setting, onClick);
        if (!_panelRows.TryGetValue(panel, out var rows)) _panelRows[panel] = rows = [];
        rows.Add(button.GetComponent<RectTransform>()!);
        return button;
    }

    private static readonly Vector2 PanelRow = new(760f, 140f);
    private const float PanelTop = 210f, PanelPitch = 170f, PanelFoot = 200f;

    /// <summary>The same kind of panel anywhere (the pause screen of a run uses it too).</summary>
    public static MenuPanel BuildPanel(World world, GameObject parent, string name, string title, Vector2 cardSize, bool withClose = true)
    {
        var root = parent.CreateChild(name);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent(new Image { Color = MenuStyle.Dim });
        root.AddComponent<CanvasGroup>();
        root.AddComponent(new Engine.Animation.Animator { Controller = MenuPanel.Controller() });

        var card = root.CreateChild("Card").AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), cardSize);
        Content.UiSkin.Panel(world, card.GameObject.AddComponent<Image>());
        var heading = MenuStyle.Label(card.GameObject, "Title", title, 88f, new Vector2(0.5f, 1f), new Vector2(cardSize.X - 80f, 150f));
        heading.Bold = true;
        heading.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -40f);

        var panel = root.AddComponent(new MenuPanel { card = card });
        if (withClose)
        {
            var close = MenuStyle.Button(card.GameObject, name + "Close", "Close", new Vector2(0.5f, 0f), new Vector2(420f, 120f), MenuStyle.Quiet, panel.Close);
            close.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 50f);
        }
        panel.SetOpenImmediately(false);
        return panel;
    }

    /// <summary>Places every slot's buttons: rows centred, in the order the features added them.</summary>
    internal void Arrange()
    {
        var main = _slots[MenuSlot.Main];
        for (var i = 0; i < main.Count; i++)
            main[i].Place(new Vector2(0.5f, MainColumn.Y - i * MainStep), MainColumn.Size, default, Centre);

        var features = _slots[MenuSlot.Features];
        var featureTop = MainColumn.Y - Math.Max(main.Count, 2) * MainStep - 0.02f;
        PlaceRows(features, FeatureColumns, MathF.Min(FeatureGrid.Y, featureTop), FeatureRowStep, FeatureGrid.Size);
        PlaceRows(_slots[MenuSlot.Footer], 4, FooterRow.Y, -0.07f, FooterRow.Size);

        // Panel columns start under the card's title and keep a fixed pitch, top down.
        foreach (var (panel, rows) in _panelRows)
        {
            for (var i = 0; i < rows.Count; i++)
                rows[i].Place(new Vector2(0.5f, 1f), PanelRow, new Vector2(0f, -PanelTop - i * PanelPitch), new Vector2(0.5f, 1f));
            if (_fitted.Contains(panel))
                panel.card!.SizeDelta = panel.card.SizeDelta with { Y = PanelTop + rows.Count * PanelPitch + PanelFoot };
        }
    }

    private static void PlaceRows(List<RectTransform> items, int perRow, float firstY, float step, Vector2 size)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var row = i / perRow;
            var inRow = Math.Min(perRow, items.Count - row * perRow);
            var column = i % perRow;
            // Centred rows: a short last row sits in the middle, not on the left.
            var x = (column + 0.5f) / inRow;
            var share = size.X / Canvas.DefaultReferenceResolution.X;
            var spread = MathF.Min(1f, (inRow * (share + 0.03f)));
            var ax = 0.5f + (x - 0.5f) * spread;
            items[i].Place(new Vector2(ax, firstY - row * step), size, default, Centre);
        }
    }
}
