/*
 * Runs ScriptedInput against small worlds to check that keys and named presses arrive on their
 * frames. Install puts the script in front of the world's input source, and Under slips a later
 * source beneath an installed script. KeyWatcher records what game code sees, CountingSource shows
 * whether the wrapped source is still polled, and the last tests cover the name@frame text form of
 * a key.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Input;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;

namespace Brackenleap.Desktop.Tests.UI;

public sealed class ScriptedInputTests
{
    private sealed class KeyWatcher : Component
    {
        /// <summary>
        /// Keeps frame numbers rather than a count, so a press on the wrong frame shows as well as
        /// a repeated one.
        /// </summary>
        public readonly List<int> EscapeDownFrames = [];
        public int EscapeHeldFrames;

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Escape)) EscapeDownFrames.Add(Time.FrameCount);
            if (Input.GetKey(Key.Escape)) EscapeHeldFrames++;
        }
    }

    [Fact]
    public void Presses_land_on_their_frame_flip_toggles_and_name_what_is_not_on_screen_once()
    {
        var ui = new UiFixture();
        var play = ui.Button("Play", new Vector2(540f, 960f), new Vector2(300f, 100f));
        var hidden = ui.Button("Hidden", new Vector2(540f, 600f), new Vector2(300f, 100f));
        hidden.GameObject.SetActive(false);
        var toggleObject = ui.Element("Music", new Vector2(540f, 400f), new Vector2(300f, 100f));
        toggleObject.AddComponent<Image>();
        var toggle = toggleObject.AddComponent<Toggle>();
        var pressedAt = new List<int>();
        play.OnClick.AddListener(() => pressedAt.Add(ui.World.Time.FrameCount));
        // A click on the hidden button would add -1 and break the exact match on pressedAt.
        hidden.OnClick.AddListener(() => pressedAt.Add(-1));

        ScriptedInput.Install(ui.World, [], [new(3, "Play"), new(5, "Music"), new(6, "Hidden"), new(7, "Nobody")]);
        // Capture starts before the frames run, because the messages are logged as frames 6 and 7
        // pass.
        using var log = GameLog.Capture();
        ui.World.Frames(8);

        Assert.Equal([3], pressedAt);
        // One press turns it on; a second flip would turn it off again.
        Assert.True(toggle.IsOn);
        Assert.Equal(
            ["--press: no button or toggle named 'Hidden' on screen at frame 6", "--press: no button or toggle named 'Nobody' on screen at frame 7"],
            log.Errors);
    }

    [Fact]
    public void A_key_is_down_for_its_frame_only_and_the_real_source_still_reads_under_it()
    {
        var world = TestWorld.Create();
        var watcher = world.Add("Watcher", new KeyWatcher());
        var real = new CountingSource();
        // Set before Install, so the script has a source to wrap.
        world.InputSource = real;
        ScriptedInput.Install(world, [new ScriptedKey(4, Key.Escape)], []);

        world.Frames(8);

        Assert.Equal([4], watcher.EscapeDownFrames);
        Assert.Equal(1, watcher.EscapeHeldFrames);
        Assert.Equal(8, real.Polls);
    }

    [Fact]
    public void A_window_installed_later_goes_under_the_script()
    {
        var world = TestWorld.Create();
        var script = ScriptedInput.Install(world, [], []);
        var window = new CountingSource();

        world.InputSource = ScriptedInput.Under(world.InputSource, window);
        world.Frames(2);

        // Under hands back the same script, now polling the window, so the script keeps its place
        // in front.
        Assert.Same(script, world.InputSource);
        Assert.Equal(2, window.Polls);
    }

    [Theory]
    [InlineData("Escape@120", "Escape@120")]
    [InlineData("esc@5", "Escape@5")]
    [InlineData("enter@9", "Enter@9")]
    [InlineData("PadStart@30", "PadStart@30")]
    [InlineData("padeast@2", "PadEast@2")]
    public void Key_names_parse(string text, string parsed)
    {
        Assert.True(ScriptedInput.TryParseKey(text, out var key, out var error), error);
        Assert.Equal(parsed, key.ToString());
    }

    /// <summary>
    /// Covers a missing, zero or non-numeric frame and an empty or unknown name. The last case
    /// matters because Enum.TryParse on its own accepts digits as a value.
    /// </summary>
    [Theory]
    [InlineData("Escape")]
    [InlineData("Escape@0")]
    [InlineData("Escape@x")]
    [InlineData("@12")]
    [InlineData("Banana@12")]
    [InlineData("7@12")]
    public void Bad_keys_are_refused_with_a_reason(string text)
    {
        Assert.False(ScriptedInput.TryParseKey(text, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    private sealed class CountingSource : IInputSource
    {
        /// <summary>
        /// Poll only counts and sets no input, so any key the watcher sees came from the script.
        /// </summary>
        public int Polls;
        public void Poll(InputState input, int frame) => Polls++;
    }
}
