using System.Numerics;
using System.Runtime.CompilerServices;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;

namespace Brackenleap.Online;

/// <summary>
/// The leaderboard's table view: one row per name and score of the last table received, rank
/// first, the top row in magenta and a row scored exactly "9999" in red. One per scene; it does
/// not survive a scene load, so a fetch finishing in another scene finds no table to fill.
/// </summary>
public sealed class Scrolllist : Component
{
    public static readonly Color TopRow = new(1f, 0f, 1f, 1f);
    public static readonly Color MarkedRow = new(1f, 0f, 0f, 1f);
    public const string MarkedScore = "9999";

    private static readonly ConditionalWeakTable<World, Scrolllist> PerWorld = new();

    public Prefab? ScrollEntry;
    public GameObject? ScrollContain;
    public int yourPosition;
    public GameObject? LoadingText;
    public bool loading = true;

    /// <summary>Height of one row in canvas units; the rows stack downwards from the top of the content.</summary>
    public float rowHeight = 110f;

    /// <summary>Rows built by the last rebuild.</summary>
    public int RowCount { get; private set; }

    /// <summary>The live table view of this world's scene, or null when the scene has none.</summary>
    public static Scrolllist? InstanceIn(World world) =>
        PerWorld.TryGetValue(world, out var live) && !live.IsDestroyed && !live.GameObject.IsDestroyed ? live : null;

    protected override void Awake()
    {
        if (InstanceIn(World) is { } live && live != this)
        {
            World.Destroy(GameObject);
            return;
        }
        PerWorld.AddOrUpdate(World, this);
    }

    protected override void Update()
    {
        if (LoadingText is { IsDestroyed: false } indicator && indicator.ActiveSelf != loading) indicator.SetActive(loading);
    }

    public void getScrollEntrys()
    {
        if (ScrollContain is null || ScrollContain.IsDestroyed) return;
        var content = ScrollContain.Transform;
        for (var i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).GameObject;
            child.Transform.SetParent(null, false); // gone from the list at once; removed at the frame end
            World.Destroy(child);
        }
        RowCount = 0;

        var fields = HSController.InstanceIn(World).onlineHighscore;
        if (fields is not null && ScrollEntry is not null)
        {
            for (int i = 1, j = 1; i < fields.Length && j <= MaxRows; i += 2, j++)
                AddRow(content, fields[i - 1], fields[i], j);
            // Our server sends a hundred rows; a reply with far more is garbage, shown only in part.
            if (fields.Length / 2 > MaxRows)
                GameLog.LogError($"The high-score table has {fields.Length / 2} rows; the first {MaxRows} are shown.");
        }
        World.Figures["leaderboardRows"] = RowCount;
        if (ScrollContain.GetComponent<RectTransform>() is { } rect)
            rect.SizeDelta = rect.SizeDelta with { Y = RowCount * rowHeight };
    }

    /// <summary>Most rows the table lays out, far above what a server is set to send.</summary>
    public const int MaxRows = 1000;

    private void AddRow(Transform content, string name, string points, int rank)
    {
        var row = World.Instantiate(ScrollEntry!, Vector3.Zero, 0f, content);
        row.Transform.LocalScale = content.LocalScale;
        if (row.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(1f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.SizeDelta = new Vector2(0f, rowHeight);
            rect.AnchoredPosition = new Vector2(0f, -(rank - 1) * rowHeight);
        }

        var nameLabel = Label(row, "ScoreText");
        var pointsLabel = Label(row, "ScorePoints");
        var rankLabel = Label(row, "ScorePosition");
        if (rank == 1) Paint(TopRow, nameLabel, pointsLabel, rankLabel);
        if (rankLabel is not null) rankLabel.Value = rank.ToString(System.Globalization.CultureInfo.InvariantCulture) + ". ";
        if (nameLabel is not null) nameLabel.Value = name + " ";
        if (pointsLabel is not null) pointsLabel.Value = points;
        if (points == MarkedScore)
        {
            Paint(MarkedRow, nameLabel, pointsLabel, rankLabel);
            yourPosition = rank;
        }
        RowCount++;
    }

    private static Text? Label(GameObject row, string name) => row.Transform.Find(name)?.GameObject.GetComponent<Text>();

    private static void Paint(Color color, params Text?[] labels)
    {
        foreach (var label in labels)
            if (label is not null) label.Color = color;
    }
}
