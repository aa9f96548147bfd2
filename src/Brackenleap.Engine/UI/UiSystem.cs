/*
 * Turns the canvases registered for a world into a flat list of laid-out nodes, which both the
 * input pass and the drawing pass then walk. Each input snapshot rebuilds the nodes, hit-tests
 * them from the front and updates press, drag, hover, wheel and typing state from the result.
 * BuildDrawList lays the tree out again, so whatever game code changed after the input pass is
 * drawn in the same frame. The node list is shared and refilled by each Layout call, so HitTest
 * and RefreshGroups only make sense after a layout, and a returned list lasts until the next one.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Brackenleap.Engine.Input;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Engine.UI;

/// <summary>
/// Runs the UI of one world: lays out the canvases, routes the pointer and the keyboard to the
/// controls, and produces the draw list. Input is handled right after the frame's input snapshot,
/// before any game component runs, so a press taken by a control is claimed before the game could
/// read it: pressing a button is never also a jump.
/// </summary>
public sealed class UiSystem
{
    /// <summary>
    /// Compared with a strict greater-than on straight-line distance: moving (8, 8) is about 11.3
    /// pixels and stays a press, (9, 9) is about 12.7 and becomes a drag.
    /// </summary>
    private const float DragThresholdPixels = 12f;
    /// <summary>
    /// Weak keys: an entry does not keep its world alive, even though the system holds a reference
    /// to that world.
    /// </summary>
    private static readonly ConditionalWeakTable<World, UiSystem> PerWorld = new();

    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    // Room for every element of a full screen, as the draw list has: laid out every frame.
    private readonly List<Node> _nodes = new(256);
    /// <summary>
    /// The control being held, or null. It is dropped without a click when a drag takes over or the
    /// control stops being interactable.
    /// </summary>
    private Selectable? _pressed;
    private ScrollRect? _dragCandidate;
    private ScrollRect? _dragging;
    private Canvas? _pressCanvas;
    /// <summary>
    /// Decided once at pointer down and kept until release, so a press that began on the game never
    /// turns into a UI press by sliding onto a button.
    /// </summary>
    private bool _pressOnUi;
    private Vector2 _pressPosition;
    private Vector2 _lastPointer;
    private Selectable? _hovered;
    private InputField? _focused;

    private UiSystem(World world)
    {
        _world = world;
        world.Input.SnapshotTaken += ProcessInput;
    }

    /// <summary>
    /// The first call creates the system, and its constructor hooks it to the world's input, which
    /// is what drives ProcessInput.
    /// </summary>
    public static UiSystem Of(World world) => PerWorld.GetValue(world, static w => new UiSystem(w));

    public IReadOnlyList<Canvas> Canvases => _canvases;
    public InputField? FocusedField => _focused;

    internal void Register(Canvas c)
    {
        // A canvas listed twice would be laid out and drawn twice.
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Focus(InputField field)
    {
        // The old field is deactivated before the new one is stored, so an Unfocus from the old
        // field cannot clear the new focus.
        if (_focused is not null && _focused != field) _focused.DeactivateInputField();
        _focused = field;
    }

    internal void Unfocus(InputField field)
    {
        if (_focused == field) _focused = null;
    }

    // ---------------- layout ----------------

    /// <summary>An element after layout: its rectangle on the canvas and what the groups above it allow.</summary>
    internal readonly record struct Node(GameObject Object, Canvas Canvas, RectangleF Rect, float Alpha, bool Interactable, bool Blocks, RectangleF Clip, int Depth, bool Clips);

    private readonly List<Canvas> _ordered = [];

    /// <summary>The live canvases back to front by sorting order, ties in registration order; into a kept list, as this runs every frame.</summary>
    private List<Canvas> Ordered()
    {
        _ordered.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            // Insertion keeps equal orders as registered; there are only a handful of canvases.
            var at = _ordered.Count;
            while (at > 0 && _ordered[at - 1].SortingOrder > c.SortingOrder) at--;
            // Example: with orders [0, 50] kept, another 0 steps past the 50 but not past the
            // equal 0, giving [0, 0, 50].
            _ordered.Insert(at, c);
        }
        return _ordered;
    }

    /// <summary>Lays out every canvas; nodes come back to front.</summary>
    internal List<Node> Layout()
    {
        _nodes.Clear();
        foreach (var canvas in Ordered())
        {
            canvas.Fit();
            var root = new RectangleF(0f, 0f, canvas.Size.X, canvas.Size.Y);
            // The walk starts at the children, so the canvas's own rectangle is set here. The
            // canvas object gets no node, hence a graphic placed directly on it is neither hit nor
            // drawn.
            if (canvas.GetComponent<RectTransform>() is { } rt) rt.Rect = root;
            var screen = canvas.PixelRect;
            foreach (var child in canvas.Transform.Children)
                Walk(child.GameObject, canvas, root, 1f, true, true, screen, 0);
        }
        return _nodes;
    }

    /// <summary>
    /// Adds a parent before its children and siblings in order, which is the painting order. The
    /// parent rectangle is in canvas units, while the clip is in screen pixels.
    /// </summary>
    private void Walk(GameObject obj, Canvas canvas, RectangleF parent, float alpha, bool interactable, bool blocks, RectangleF clip, int depth)
    {
        // An active nested canvas is skipped with its subtree because it is laid out through its
        // own registration; a disabled one is walked as an ordinary element.
        if (!obj.ActiveInHierarchy || obj.GetComponent<Canvas>() is { } nested && nested.IsActiveAndEnabled) return;
        var rt = obj.GetComponent<RectTransform>();
        var rect = rt is not null && rt.Enabled ? rt.Compute(parent) : parent;
        if (rt is not null) rt.Rect = rect;
        if (obj.GetComponent<CanvasGroup>() is { Enabled: true } group)
        {
            // Groups combine down the tree: alpha 0.5 inside 0.5 gives 0.25, and a flag turned off
            // above cannot be turned on again below.
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        var clips = obj.GetComponent<RectMask2D>() is { Enabled: true };
        _nodes.Add(new Node(obj, canvas, rect, alpha, interactable, blocks, clip, depth, clips));
        // The mask narrows only what its children receive; the node itself was stored with the
        // clip from above.
        var childClip = clips ? Intersect(clip, canvas.ToScreen(rect)) : clip;
        foreach (var child in obj.Transform.Children)
            Walk(child.GameObject, canvas, rect, alpha, interactable, blocks, childClip, depth + 1);
    }

    private static RectangleF Intersect(RectangleF a, RectangleF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.Right, b.Right);
        var bottom = MathF.Min(a.Bottom, b.Bottom);
        // Rectangles that don't meet give zero size, not a negative one: spans 0 to 100 and 150 to
        // 200 give a width of max(0, -50) = 0.
        return new RectangleF(x, y, MathF.Max(0f, r - x), MathF.Max(0f, bottom - y));
    }

    // ---------------- input ----------------

    /// <summary>The front-most graphic that catches the pointer at <paramref name="screen"/>, or null.</summary>
    internal Node? HitTest(Vector2 screen)
    {
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.Blocks) continue;
            if (n.Object.GetComponent<Graphic>() is not { IsActiveAndEnabled: true, RaycastTarget: true }) continue;
            // Both tests are in screen pixels; the clip test keeps an element scrolled out of its
            // mask from catching the pointer.
            if (!n.Clip.Contains(screen) || !n.Canvas.ToScreen(n.Rect).Contains(screen)) continue;
            return n;
        }
        return null;
    }

    private static T? UpTree<T>(GameObject obj) where T : Component
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<T>() is { IsActiveAndEnabled: true } found) return found;
            // Checked after the object's own component, so a control on the canvas object is still
            // found, but the search doesn't reach into an outer canvas.
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private void ProcessInput()
    {
        if (_canvases.Count == 0 && _focused is null) return;
        var input = _world.Input;
        var dt = _world.Time.UnscaledDeltaTime;
        Layout();
        // Must come before the interactable checks below, which depend on the group state set
        // here.
        RefreshGroups();

        var pointer = input.PointerPosition;
        var hit = HitTest(pointer);
        if (hit is not null) input.PointerOverUi = true;
        var hitSelectable = hit is { } h ? UpTree<Selectable>(h.Object) : null;

        // Hover follows the pointer except while something is held.
        if (_pressed is null && _dragging is null) SetHovered(hitSelectable is { } hs && hs.IsInteractable() ? hs : null);

        if (input.RawPointerDown)
        {
            _pressOnUi = hit is not null;
            _pressPosition = pointer;
            _lastPointer = pointer;
            _pressCanvas = hit?.Canvas;
            // A press on a button inside a scroll area sets both this and the held control; the
            // distance moved then decides between click and drag.
            _dragCandidate = hit is { } hn ? UpTree<ScrollRect>(hn.Object) : null;
            _pressed = hitSelectable is { } sel && sel.IsInteractable() ? sel : null;
            if (_focused is not null && _pressed != _focused) _focused.DeactivateInputField();
            if (_pressed is not null)
            {
                _pressed.Held = true;
                _pressed.OnPointerDown();
            }
        }

        if (_pressOnUi)
        {
            // The whole press, down to the release, belongs to the UI.
            input.ClaimPointer();
            if (input.RawPointerHeld)
            {
                if (_dragging is null && _dragCandidate is not null && Vector2.Distance(pointer, _pressPosition) > DragThresholdPixels)
                {
                    _dragging = _dragCandidate;
                    _dragging.Dragging = true;
                    _dragging.Velocity = Vector2.Zero;
                    // With the press gone, releasing after a drag clicks nothing.
                    CancelPress();
                }
                if (_dragging is not null)
                {
                    var scale = _pressCanvas?.ScaleFactor ?? 1f;
                    // Measured from the previous frame, not from the press point, so the content
                    // doesn't jump by the threshold when the drag begins.
                    var delta = pointer - _lastPointer;
                    // Screen y grows downwards, canvas y upwards.
                    var move = new Vector2(delta.X, -delta.Y) / scale;
                    _dragging.ScrollBy(move);
                    // Averages the old velocity with this frame's: from rest, a steady 500 units
                    // per second gives 250, then 375. A zero time step is skipped to avoid
                    // dividing by it.
                    if (dt > 0f) _dragging.Velocity = Vector2.Lerp(_dragging.Velocity, move / dt, 0.5f);
                }
                if (_pressed is not null) _pressed.Hovered = hitSelectable == _pressed;
            }
            else if (input.RawPointerUp || !input.RawPointerHeld)
            {
                if (_pressed is not null)
                {
                    // Worked out before CancelPress clears the held control. The click goes out
                    // last, so its handler runs with the press already over.
                    var clicked = hitSelectable == _pressed && _pressed.IsInteractable();
                    var target = _pressed;
                    CancelPress();
                    if (clicked) target.OnPointerClick();
                }
                if (_dragging is not null)
                {
                    _dragging.Dragging = false;
                    _dragging = null;
                }
                _dragCandidate = null;
                _pressOnUi = false;
            }
        }
        _lastPointer = pointer;

        if (input.ScrollDelta != 0f && hit is { } wheelHit && UpTree<ScrollRect>(wheelHit.Object) is { } wheelScroll)
        {
            wheelScroll.Velocity = Vector2.Zero;
            var d = input.ScrollDelta * wheelScroll.ScrollSensitivity;
            // On a vertical area a positive wheel delta acts like dragging downwards, since canvas
            // y grows upwards.
            wheelScroll.ScrollBy(wheelScroll.Vertical ? new Vector2(0f, -d) : new Vector2(d, 0f));
        }

        foreach (var n in _nodes)
            if (n.Object.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } sr) sr.Coast(dt);

        if (_focused is { } field)
        {
            field.ProcessKeys(input, dt, DeviceServices.Of(_world));
            // What was typed into the field (Enter and Escape included) is not also a jump or a back key.
            input.ClaimKeyboard();
        }

        // Looks follow at once, so game code reading a control's state this frame sees the press.
        foreach (var n in _nodes)
            foreach (var c in n.Object.Components)
                if (c is Selectable s) s.RefreshLook();
    }

    private void CancelPress()
    {
        if (_pressed is null) return;
        _pressed.Held = false;
        _pressed.Hovered = false;
        _pressed.RefreshLook();
        _pressed = null;
    }

    private void SetHovered(Selectable? s)
    {
        if (_hovered == s) return;
        if (_hovered is not null) _hovered.Hovered = false;
        _hovered = s;
        if (s is not null) s.Hovered = true;
    }

    private void RefreshGroups()
    {
        foreach (var n in _nodes)
            foreach (var c in n.Object.Components)
                if (c is Selectable s)
                {
                    s.GroupsAllowInteraction = n.Interactable;
                    if (!s.IsInteractable() && s == _pressed) CancelPress();
                }
    }

    // ---------------- drawing ----------------

    /// <summary>Lays out and adds every canvas's commands, back to front.</summary>
    public static void BuildDrawList(World world, UiDrawList list)
    {
        // Looks up without creating, so drawing a world that never used the UI adds no system to
        // it.
        if (!PerWorld.TryGetValue(world, out var ui)) return;
        ui.Emit(list);
    }

    private readonly Stack<int> _openClips = new();

    private void Emit(UiDrawList list)
    {
        var measurer = Graphics.Of(_world).TextMeasurer;
        var now = _world.Time.UnscaledTime;
        Layout();
        RefreshGroups();
        var openClips = _openClips;
        openClips.Clear();
        foreach (var n in _nodes)
        {
            // A node at the mask's depth or shallower has left its subtree: after a mask at depth
            // 1, nodes at 2 and 3 stay clipped and the next at 1 closes it. Depth restarts at 0
            // for each canvas, which closes whatever the last one left open.
            while (openClips.Count > 0 && openClips.Peek() >= n.Depth)
            {
                openClips.Pop();
                list.Add(new UiCommand(UiCommandKind.PopClip, default, Color.Clear));
            }
            var screen = n.Canvas.ToScreen(n.Rect);
            foreach (var c in n.Object.Components)
            {
                // Done in a loop of its own, so looks and field text are current before any
                // graphic is emitted, whatever the component order.
                if (c is Selectable s) s.RefreshLook();
                if (c is InputField f) f.SyncDisplay();
            }
            var toggle = UpTree<Toggle>(n.Object);
            foreach (var c in n.Object.Components)
            {
                if (c is not Graphic g || !g.IsActiveAndEnabled) continue;
                if (toggle is not null && !toggle.ShowsGraphic(g)) continue;
                g.Emit(list, screen, n.Alpha, n.Canvas, measurer);
            }
            if (_focused is { } field && field.TextComponent is { } text && text.GameObject == n.Object && field.CaretVisible(now))
                EmitCaret(list, field, text, n.Alpha, measurer);
            if (n.Clips)
            {
                // Pushed after the node's own graphics, so a mask clips its children only. The
                // rectangle is already narrowed by the outer clips.
                list.Add(new UiCommand(UiCommandKind.PushClip, Intersect(n.Clip, screen), Color.Clear));
                openClips.Push(n.Depth);
            }
        }
        // Closes masks still open after the last node, so pushes and pops balance.
        while (openClips.Count > 0)
        {
            openClips.Pop();
            list.Add(new UiCommand(UiCommandKind.PopClip, default, Color.Clear));
        }
    }

    private static void EmitCaret(UiDrawList list, InputField field, Text text, float alpha, ITextMeasurer measurer)
    {
        // The caret follows the laid-out line (one line: an input field holds no line breaks).
        var px = text.LastPixelSize;
        if (px <= 0f || text.LastLines.Count == 0) return;
        var (_, lineRect) = text.LastLines[0];
        // The caret position is capped at the text length, as slicing past the end would throw.
        var prefix = field.Text[..Math.Min(field.CaretPosition, field.Text.Length)];
        var x = lineRect.X + measurer.Measure(prefix, px).X;
        // One twelfth of the font size but at least 2 pixels: 48 gives 4, while 20 would give 1.7
        // and is raised to 2.
        var width = MathF.Max(2f, px / 12f);
        var color = text.Color with { A = text.Color.A * alpha };
        list.Add(new UiCommand(UiCommandKind.Sprite, new RectangleF(x, lineRect.Y, width, px * 1.1f), color));
    }
}
