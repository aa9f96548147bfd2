using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Menus;

/// <summary>
/// The keyboard focus made plain: a frame around the focused control, an ink line inside a white
/// one so it reads on a pale card and on a dark sky alike. It draws over every canvas and takes
/// no pointer.
/// </summary>
public sealed class FocusRing : Component
{
    public const int SortingOrder = 90;
    private const float Gap = 6f;
    private const float Line = 7f;

    public MenuNavigator? navigator;

    private GameObject? _frame;
    private RectTransform? _rect;

    protected override void Start()
    {
        var canvas = World.CreateObject("FocusCanvas");
        canvas.AddComponent(new Canvas { SortingOrder = SortingOrder });
        _frame = canvas.CreateChild("FocusRing");
        _rect = _frame.AddComponent<RectTransform>();
        _rect.AnchorMin = _rect.AnchorMax = _rect.Pivot = Vector2.Zero;
        // Outer white edges, then the ink ones just inside them.
        Edges(_frame, Color.White, 0f);
        Edges(_frame, MenuStyle.Ink, Line);
        _frame.SetActive(false);
    }

    private static void Edges(GameObject frame, Color color, float inset)
    {
        foreach (var (min, max, size, offset) in (ReadOnlySpan<(Vector2, Vector2, Vector2, Vector2)>)[
            (new(0f, 1f), new(1f, 1f), new(-2f * inset, Line), new(0f, -inset)),
            (new(0f, 0f), new(1f, 0f), new(-2f * inset, Line), new(0f, inset)),
            (new(0f, 0f), new(0f, 1f), new(Line, -2f * inset), new(inset, 0f)),
            (new(1f, 0f), new(1f, 1f), new(Line, -2f * inset), new(-inset, 0f))])
        {
            var edge = frame.CreateChild("Edge");
            var rect = edge.AddComponent<RectTransform>();
            rect.AnchorMin = min;
            rect.AnchorMax = max;
            rect.Pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
            rect.SizeDelta = size;
            rect.AnchoredPosition = offset;
            edge.AddComponent(new Image { Color = color, RaycastTarget = false });
        }
    }

    protected override void LateUpdate()
    {
        if (_frame is null || _rect is null) return;
        var focus = navigator?.Focus;
        var show = focus is { IsDestroyed: false } && focus.GameObject.ActiveInHierarchy && focus.GetComponent<RectTransform>() is not null;
        if (_frame.ActiveSelf != show) _frame.SetActive(show);
        if (!show) return;
        var r = focus!.GetComponent<RectTransform>()!.Rect;
        var pad = Gap + 2f * Line;
        _rect.AnchoredPosition = new Vector2(r.X - pad, r.Y - pad);
        _rect.SizeDelta = new Vector2(r.Width + 2f * pad, r.Height + 2f * pad);
    }
}
