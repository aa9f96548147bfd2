/*
 * Drives buttons, groups, toggles, input fields and scroll views with simulated pointer, key, text
 * and wheel input, then checks their states, events and draw commands. Each test builds its own
 * UiFixture, directly or through the Field and ScrollView helpers, so nothing carries over between
 * tests. The counters on ui.Game show which presses and keys got past the UI: zero there means
 * that a control kept the input. Text and wheel input is queued on the world's Input and needs a
 * frame to run before its effect can be asserted.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Input;
using Brackenleap.Engine.UI;

namespace Brackenleap.Desktop.Tests.UI;

public sealed class ControlTests
{
    /// <summary>
    /// The middle of the UI's 1080 × 1920 reference size. A control of Size placed here covers x
    /// 340 to 740 and y 860 to 1060, so the points near a corner used below miss it.
    /// </summary>
    private static readonly Vector2 Centre = new(540f, 960f);
    private static readonly Vector2 Size = new(400f, 200f);

    [Fact]
    public void A_click_on_a_button_fires_it_once_and_the_game_never_sees_the_press()
    {
        var ui = new UiFixture();
        var button = ui.Button("Play", Centre, Size);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Click(Centre);
        Assert.Equal(1, clicks);
        // The game can notice a press in four ways, and the button must hide it from all of them.
        // The second click, on empty space, proves that these counters do count when nothing is in
        // the way.
        Assert.Equal((0, 0, 0, 0), (ui.Game.FixedDowns, ui.Game.UpdateDowns, ui.Game.Fire1Downs, ui.Game.AnyKeyDowns));

        ui.Click(new Vector2(100f, 100f)); // away from every control: the game's press
        Assert.Equal(1, clicks);
        Assert.Equal((1, 1, 1, 1), (ui.Game.FixedDowns, ui.Game.UpdateDowns, ui.Game.Fire1Downs, ui.Game.AnyKeyDowns));
    }

    [Fact]
    public void A_click_needs_the_release_over_the_same_button()
    {
        var ui = new UiFixture();
        var button = ui.Button("Play", Centre, Size);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Press, move and release are sent separately here because the state between them matters:
        // Pressed while over the button, Highlighted once the held pointer has left it, Normal
        // after the release.
        ui.Press(Centre);
        Assert.Equal(SelectionState.Pressed, button.State);
        ui.MoveTo(new Vector2(50f, 50f));
        ui.World.Step(0.02f);
        Assert.Equal(SelectionState.Highlighted, button.State); // still held, no longer under the pointer
        ui.Release();
        Assert.Equal(SelectionState.Normal, button.State);
        Assert.Equal(0, clicks);
        Assert.Equal(0, ui.Game.UpdateDowns); // the press started on the UI, so it stays the UI's
    }

    /// <summary>
    /// The strings pick the branch in the test below and name the case in the test report. A string
    /// other than the first takes the CanvasGroup branch, so a new case needs a branch of its own.
    /// </summary>
    public static TheoryData<string> Blockers => new() { "button not interactable", "group not interactable" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_control_that_cannot_be_used_looks_dimmed_and_ignores_clicks_but_still_shields_the_game(string blocker)
    {
        var ui = new UiFixture();
        var panel = ui.Element("Panel", Centre, new Vector2(800f, 800f));
        var button = ui.Button("Play", Vector2.Zero, Size, panel.Transform);
        // Anchored to the middle of the panel, whose own middle is Centre, so the click at Centre
        // lands on the button.
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Size);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        if (blocker == "button not interactable") button.Interactable = false;
        else panel.AddComponent(new CanvasGroup { Interactable = false });
        ui.Click(Centre);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.State);
        // A disabled control still takes the press. If it let it through, tapping a greyed-out
        // button would act in the game behind it.
        Assert.Equal(0, ui.Game.UpdateDowns);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_presses_through_to_the_game_and_fades_its_children()
    {
        var ui = new UiFixture();
        var panel = ui.Element("Panel", Centre, new Vector2(800f, 800f));
        // Only the group is changed, never the button, so both the missed click and the faded
        // colour show that a group's settings reach its children.
        panel.AddComponent(new CanvasGroup { BlocksRaycasts = false, Alpha = 0.25f });
        var button = ui.Button("Play", Vector2.Zero, Size, panel.Transform);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Size);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Click(Centre);
        Assert.Equal(0, clicks);
        Assert.Equal(1, ui.Game.UpdateDowns);

        var list = new UiDrawList();
        UiSystem.BuildDrawList(ui.World, list);
        // The panel draws nothing itself, so the single command is the button's, and its alpha is
        // the group's 0.25.
        Assert.Equal(0.25f, list.Commands.Single().Color.A, 3);
    }

    [Fact]
    public void The_front_most_control_takes_the_click()
    {
        var ui = new UiFixture();
        var back = ui.Button("Back", Centre, Size);
        // Same place and size as the first button, so only their order decides which is hit; the
        // one created later counts as in front. One entry in the list also shows that the click
        // does not go on to the button behind.
        var front = ui.Button("Front", Centre, Size);
        var hits = new List<string>();
        back.OnClick.AddListener(() => hits.Add("back"));
        front.OnClick.AddListener(() => hits.Add("front"));
        ui.Click(Centre);
        Assert.Equal(["front"], hits);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark_only_while_on()
    {
        var ui = new UiFixture();
        var obj = ui.Element("Toggle", Centre, Size);
        obj.AddComponent<Image>();
        // Not a raycast target, so the check mark cannot take a click meant for the toggle.
        var mark = ui.Element("Check", Vector2.Zero, new Vector2(50f, 50f), obj.Transform).AddComponent(new Image { RaycastTarget = false });
        var toggle = obj.AddComponent(new Toggle { Graphic = mark });
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        // Counts draw commands: 1 is the toggle's own image alone, 2 is the image with its check
        // mark.
        int Drawn()
        {
            var list = new UiDrawList();
            UiSystem.BuildDrawList(ui.World, list);
            return list.Commands.Count;
        }
        Assert.Equal(1, Drawn());
        ui.Click(Centre);
        Assert.True(toggle.IsOn);
        Assert.Equal(2, Drawn());
        ui.Click(Centre);
        Assert.Equal([true, false], seen);
        // Sets the value from code without raising the event, so the list of seen values must stay
        // as it was.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_next_handler_and_frame_go_on()
    {
        var ui = new UiFixture();
        var button = ui.Button("Play", Centre, Size);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        using var log = Engine.Logging.GameLog.Capture();
        ui.Click(Centre);
        // The second click shows that the exception neither removed the handler nor stopped later
        // frames: each click logs its own error.
        ui.Click(Centre);
        Assert.Equal(2, log.Errors.Count(e => e.Contains("boom")));
    }

    // ---------------- input field ----------------

    private static (UiFixture Ui, InputField Field, List<string> Submitted, List<string> Ended) Field(int limit = 0)
    {
        // A limit of 0 means no limit. The two lists are filled by the listeners as events fire,
        // so a test can read them at any point after this returns.
        var ui = new UiFixture();
        var obj = ui.Element("Field", Centre, Size);
        obj.AddComponent<Image>();
        var text = ui.Element("Text", Vector2.Zero, Size, obj.Transform).AddComponent(new Text { Alignment = TextAnchor.MiddleLeft });
        text.GetComponent<RectTransform>()!.Stretch();
        var field = obj.AddComponent(new InputField { TextComponent = text, CharacterLimit = limit });
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);
        return (ui, field, submitted, ended);
    }

    [Fact]
    public void An_input_field_takes_typing_after_a_click_and_submits_on_enter()
    {
        var (ui, field, submitted, ended) = Field();
        // Text that arrives while the field has no focus is dropped, not kept for later: it does
        // not turn up in front of "Pinkyy" below.
        ui.World.Input.AddText("ignored");
        ui.World.Frames();
        Assert.Equal("", field.Text);
        ui.Click(Centre);
        Assert.True(field.IsFocused);
        ui.World.Input.AddText("Pinkyy");
        ui.World.Frames();
        ui.Key(Key.Backspace);
        Assert.Equal("Pinky", field.Text);
        // Two steps left put the caret between "n" and "k". The dash goes in there and the caret
        // moves past it, so Delete then removes the "k" after it.
        ui.Key(Key.Left);
        ui.Key(Key.Left);
        ui.World.Input.AddText("-");
        ui.World.Frames();
        Assert.Equal("Pin-ky", field.Text);
        ui.Key(Key.Delete);
        Assert.Equal("Pin-y", field.Text);
        ui.Key(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["Pin-y"], submitted);
        // Enter raises both events, once each; losing focus by a click elsewhere raises the end
        // event too.
        Assert.Equal(["Pin-y"], ended);
    }

    [Fact]
    public void Keys_typed_into_a_focused_field_do_not_reach_the_game_and_do_again_once_it_lets_go()
    {
        var (ui, field, submitted, _) = Field();
        ui.Click(Centre);
        // Key presses and typed text are separate inputs: these two keys add no characters, and
        // the submitted " w" comes from AddText alone.
        ui.Key(Key.Space);
        ui.Key(Key.W);
        ui.World.Input.AddText(" w");
        ui.World.Frames();
        ui.Key(Key.Enter);
        Assert.Equal([" w"], submitted);
        Assert.Equal((0, 0), (ui.Game.Jumps, ui.Game.AnyKeyDowns));
        // The same key now makes the game jump, so the zeros above come from the focus and not
        // from a key the game ignores.
        ui.Key(Key.Space);
        Assert.Equal(1, ui.Game.Jumps);
    }

    [Fact]
    public void Typing_and_pasting_stop_at_the_length_limit_and_drop_line_breaks()
    {
        var (ui, field, _, _) = Field(limit: 8);
        // Five typed characters leave room for three. The line break is dropped without using up
        // any of that room, so "abc" fits and the rest of the clipboard is cut off.
        DeviceServices.Of(ui.World).SetClipboardText("ab\ncd\tef");
        ui.Click(Centre);
        ui.World.Input.AddText("12345");
        ui.World.Frames();
        // Control has to stay down around the whole V key press for it to count as paste, and is
        // let go before more text is typed.
        ui.World.Input.SetKey(Key.LeftControl, true);
        ui.Key(Key.V);
        ui.World.Input.SetKey(Key.LeftControl, false);
        Assert.Equal("12345abc", field.Text);
        ui.World.Input.AddText("z");
        ui.World.Frames();
        Assert.Equal("12345abc", field.Text);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_delay()
    {
        var (ui, field, _, _) = Field();
        ui.Click(Centre);
        ui.World.Input.AddText("abcdefghij");
        ui.World.Frames();
        // Set down and left down, since a full key press would release it before any repeat. The
        // first step deletes one character at once.
        ui.World.Input.SetKey(Key.Backspace, true);
        ui.World.Step(0.02f);
        Assert.Equal("abcdefghi", field.Text);
        for (var i = 0; i < 20; i++) ui.World.Step(0.02f); // 0.4 s: still inside the delay
        Assert.Equal("abcdefghi", field.Text);
        // Another 0.2 s brings the hold to about 0.6 s, past the delay. Only "fewer than 9" is
        // checked, so the repeat rate can change without breaking the test.
        for (var i = 0; i < 10; i++) ui.World.Step(0.02f);
        Assert.True(field.Text.Length < 9);
    }

    [Fact]
    public void Clicking_elsewhere_ends_editing_and_the_caret_is_drawn_only_while_focused()
    {
        var (ui, field, _, ended) = Field();
        ui.Click(Centre);
        ui.World.Input.AddText("hi");
        ui.World.Frames();
        var list = new UiDrawList();
        UiSystem.BuildDrawList(ui.World, list);
        // The caret is drawn last, as a thin sprite whose left edge meets the right edge of the
        // text, because it stands after the "i".
        var caret = list.Commands.Last();
        Assert.Equal(UiCommandKind.Sprite, caret.Kind);
        var textLine = list.Commands.Single(c => c.Kind == UiCommandKind.Text);
        Assert.Equal(textLine.Rect.Right, caret.Rect.X, 1);

        ui.Click(new Vector2(60f, 60f));
        Assert.False(field.IsFocused);
        Assert.Equal(["hi"], ended);
        list.Clear();
        UiSystem.BuildDrawList(ui.World, list);
        // The caret is told apart by its width: the field's own image is a sprite too, but 400
        // wide.
        Assert.DoesNotContain(list.Commands, c => c.Kind == UiCommandKind.Sprite && c.Rect.Width < 5f);
    }

    // ---------------- scroll view ----------------

    private static (UiFixture Ui, ScrollRect Scroll, RectTransform Content, Button Row) ScrollView()
    {
        var ui = new UiFixture();
        // The view covers y 760 to 1160, with y growing upwards.
        var view = ui.Element("View", Centre, new Vector2(400f, 400f));
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var content = ui.World.CreateObject("Content");
        content.Transform.SetParent(view.Transform, false);
        // Hung from the view's top edge and as wide as the view. AnchoredPosition.Y is 0 at the
        // top of the list and grows as it scrolls down, to at most 1400 - 400 = 1000.
        var rect = content.AddComponent(new RectTransform
        {
            AnchorMin = new Vector2(0f, 1f), AnchorMax = new Vector2(1f, 1f), Pivot = new Vector2(0.5f, 1f), SizeDelta = new Vector2(0f, 1400f),
        });
        var row = ui.Button("Row", Vector2.Zero, new Vector2(400f, 100f), content.Transform);
        // Centred 50 below the content's top edge, which puts its middle at y 1160 - 50 = 1110
        // before any scrolling. The tests press at that height.
        row.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(400f, 100f), new Vector2(0f, -50f), new Vector2(0.5f, 0.5f));
        var scroll = view.AddComponent(new ScrollRect { Content = rect, ScrollSensitivity = 100f });
        ui.World.Frames();
        return (ui, scroll, rect, row);
    }

    [Fact]
    public void The_wheel_scrolls_within_the_content_and_stops_at_both_ends()
    {
        var (ui, _, content, _) = ScrollView();
        // The wheel acts on the view under the pointer, so the pointer goes there first.
        ui.MoveTo(Centre);
        // Three notches down at a sensitivity of 100 move the content by 300. The next 20 would
        // bring it to 2300 but stop at 1000, and 50 back up stop at 0.
        ui.World.Input.AddScroll(-3f);
        ui.World.Frames();
        Assert.Equal(300f, content.AnchoredPosition.Y, 2);
        ui.World.Input.AddScroll(-20f);
        ui.World.Frames();
        Assert.Equal(1000f, content.AnchoredPosition.Y, 2); // 1400 of content in a 400 view
        ui.World.Input.AddScroll(50f);
        ui.World.Frames();
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0, ui.Game.UpdateDowns);
    }

    [Fact]
    public void Dragging_from_a_row_scrolls_instead_of_clicking_and_a_flick_coasts_then_slows_down()
    {
        var (ui, scroll, content, row) = ScrollView();
        var clicks = 0;
        row.OnClick.AddListener(() => clicks++);
        var start = new Vector2(540f, 1110f); // on the row
        ui.Press(start);
        // Five moves of 40 drag the pointer 200 upwards, to y 1310. That is beyond the view's top
        // edge, yet the drag goes on for as long as the press is held.
        for (var i = 1; i <= 5; i++)
        {
            ui.MoveTo(start + new Vector2(0f, 40f * i));
            ui.World.Step(0.02f);
        }
        ui.Release();
        Assert.Equal(0, clicks);
        var afterDrag = content.AnchoredPosition.Y;
        // Less than the full 200 is accepted, so the test does not depend on how far the pointer
        // must move before a press becomes a drag.
        Assert.True(afterDrag > 150f, $"dragged to {afterDrag}");
        Assert.True(scroll.Velocity.Y > 0f);
        // Ten frames of 1/60 s without any input: movement here can only come from the velocity
        // left by the drag.
        ui.World.Frames(10);
        var coasted = content.AnchoredPosition.Y;
        Assert.True(coasted > afterDrag, "keeps moving after the release");
        var speed = scroll.Velocity.Y;
        ui.World.Frames(60);
        Assert.True(scroll.Velocity.Y < speed, "slows down");
        Assert.Equal(0, ui.Game.UpdateDowns);
    }

    [Fact]
    public void A_tap_on_a_row_inside_a_scroll_view_still_clicks_it_and_the_mask_hides_rows_outside()
    {
        var (ui, _, _, row) = ScrollView();
        var clicks = 0;
        row.OnClick.AddListener(() => clicks++);
        // Press and release at one point, with no movement between them, so the scroll view leaves
        // the click to the row.
        ui.Click(new Vector2(540f, 1110f));
        Assert.Equal(1, clicks);

        // Scrolled far down, the row sits above the viewport: a press there does not reach it.
        ui.MoveTo(Centre);
        // Ten notches at 100 each make 1000, the whole travel of the content, so the row leaves
        // through the top of the view.
        ui.World.Input.AddScroll(-10f);
        ui.World.Frames();
        ui.Click(new Vector2(540f, 1110f + 700f));
        Assert.Equal(1, clicks);
    }
}
