/*
 * Follows stored choices into a built run scene, then tests the watering can and a power-up toggle
 * on their own. The run tests seed the preferences first and call StartRun after, then step frames
 * until the runner is far enough along for its trail to matter. The can tests move flowers in and
 * out of a trigger area and read the count and the pouring rate after a few physics steps. The
 * toggle tests go both ways, from the stored switch to the widget and from a flip back to the
 * store.
 */
using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Particles;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Horizontal;
using Brackenleap.Pickups;
using Brackenleap.Scenes;
using Brackenleap.Selection;

namespace Brackenleap.Game.Tests.Selection;

/// <summary>The customise panel's choices as a run scene takes them.</summary>
[Collection("Best-score file")] // the best-score keeper is one per app
public sealed class RunSelectionsTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-choices-");
    private readonly World _world;

    /// <summary>
    /// The fixed seed keeps runs repeatable, and the temporary folder keeps whatever a run saves
    /// out of the real data folder. Dispose removes it after each test.
    /// </summary>
    public RunSelectionsTests() => _world = new World(5) { PersistentDataPath = _dir.FullName };

    public void Dispose() => DataFolders.Delete(_dir);

    /// <summary>
    /// Call this after seeding preferences, since the scene takes its choices from them. Autoplay
    /// moves the runner without input, and the single step lets the components start before
    /// anything is asserted.
    /// </summary>
    private void StartRun()
    {
        SceneCatalog.RegisterAll(_world);
        _world.Scenes.Register("Run", w => RunScene.Build(w, autoplay: true));
        _world.Scenes.LoadNow("Run");
        _world.Step(Frame);
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _world.Step(Frame);
    }

    [Fact]
    public void A_run_wears_the_seeded_choices_and_reports_them()
    {
        var prefs = _world.Preferences;
        prefs.SetInt(PreferenceKeys.SelectedCharacter, 3);
        prefs.SetInt(PreferenceKeys.WispsUnlocked, 1);
        prefs.SetInt(PreferenceKeys.SelectedTrail, 2);
        prefs.SetInt(PreferenceKeys.SelectedBackground, 2);
        prefs.SetInt(PreferenceKeys.UseTripleJump, 1);
        prefs.SetInt(PreferenceKeys.UseWateringCan, 1);
        prefs.SetInt(PreferenceKeys.Scene, 1); // entered with Play
        StartRun();

        var player = _world.FindComponent<Player>()!;
        Assert.StartsWith("Chubs.", _world.Find("PlayerSprite")!.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.True(player.isTripleJumpEnabled);
        Assert.True(_world.Find(RunSelectionsBuilder.WateringCanName)!.ActiveInHierarchy);
        Assert.True(DataManager.InstanceIn(_world).wateringBeingUsed);
        // Hills: cloud islands, its own theme on, the others off.
        Assert.False(DataManager.InstanceIn(_world).isGroundLevel);
        Assert.True(_world.Find("Theme Hills")!.ActiveInHierarchy);
        // An inactive object is found only when asked for, and this theme is expected to be off.
        Assert.False(_world.Find("Theme Jungle", includeInactive: true)!.ActiveSelf);

        // The trail waits for the runner to leave the start.
        var woosh = _world.Find("Trail Woosh", includeInactive: true)!;
        Assert.False(woosh.ActiveInHierarchy);
        // The wait is capped at 600 frames, ten seconds of game time. A runner that never passes x
        // = 2 therefore ends in a failed assertion below and not in an endless loop.
        for (var i = 0; i < 600 && player.Transform.Position.X < 2f; i++) _world.Step(Frame);
        Frames(2);
        Assert.True(woosh.ActiveInHierarchy);
        Assert.False(_world.Find("Trail Blaze", includeInactive: true)!.ActiveSelf);

        // Difficulty 2 and mode 1 were not seeded above, so these two figures also pin what a run
        // reports when their keys are unset.
        var figures = _world.Figures;
        Assert.Equal((3, 2, 2, 2, 1, 1, 1),
            ((int)figures["character"], (int)figures["trail"], (int)figures["stage"], (int)figures["difficulty"], (int)figures["mode"], (int)figures["tripleJump"], (int)figures["wateringCan"]));
    }

    [Fact]
    public void An_edited_store_with_no_such_trail_or_stage_runs_on_with_one_line_each()
    {
        using var log = GameLog.Capture();
        _world.Preferences.SetInt(PreferenceKeys.SelectedTrail, 9);
        _world.Preferences.SetInt(PreferenceKeys.SelectedBackground, 7);
        StartRun();
        var player = _world.FindComponent<Player>()!;
        for (var i = 0; i < 600 && player.Transform.Position.X < 2f; i++) _world.Step(Frame);
        // The extra half second gives a message that repeats every frame the chance to show up;
        // the comparison below takes the whole list, so a second copy of either line would fail
        // it.
        Frames(30);

        Assert.Equal(["Stored stage 7 is not a stage; showing Jungle.", "Stored trail 9 is not a trail; running without one."], log.Errors);
        Assert.True(_world.Find("Theme Jungle")!.ActiveInHierarchy);
        Assert.Equal(0, _world.HookErrorCount);
    }

    [Fact]
    public void With_the_can_off_the_run_has_no_can()
    {
        // Nothing is seeded, so an unset can switch counts as off. The can object is still built,
        // only inactive.
        StartRun();
        Assert.False(_world.Find(RunSelectionsBuilder.WateringCanName, includeInactive: true)!.ActiveSelf);
        Assert.False(DataManager.InstanceIn(_world).wateringBeingUsed);
    }
}

/// <summary>The watering can's area on its own: it pours while flowers are inside, and it collects them.</summary>
public sealed class WateringCanTests
{
    private readonly World _world = new();

    /// <summary>
    /// The body is kinematic, so gravity leaves the area at the origin. The water starts with a
    /// rate of 5 so that a later 0 shows the can itself turned it off.
    /// </summary>
    private (ToggleWateringCan Can, ParticleSystem Water) Can()
    {
        var area = _world.CreateObject(RunSelectionsBuilder.CanAreaName);
        area.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
        area.AddComponent(new CircleCollider2D { Radius = 1f, IsTrigger = true });
        var water = area.CreateChild("Water").AddComponent(new ParticleSystem { RateOverTime = 5f });
        var can = area.AddComponent(new ToggleWateringCan { wateringCanParticles = water.GameObject });
        return (can, water);
    }

    /// <summary>
    /// The box reaches 0.2 to each side, so a flower at height 0 overlaps the can's circle of
    /// radius 1 while its x is within about 1.2 of the centre. It carries the tag but no Flowee;
    /// the collecting test adds that.
    /// </summary>
    private GameObject Flower(float x)
    {
        var flower = _world.CreateObject("Flower");
        flower.Tag = Flowee.FlowerTag;
        flower.Transform.Position = new Vector3(x, 0f, 0f);
        flower.AddComponent(new BoxCollider2D { Size = new Vector2(0.4f, 0.4f), IsTrigger = true });
        return flower;
    }

    /// <summary>
    /// Each step is 0.02 s. A flower is moved by setting its position, so the physics must run
    /// before the can's count changes.
    /// </summary>
    private void Steps(int n = 2)
    {
        for (var i = 0; i < n; i++) _world.Step(0.02f);
    }

    [Fact]
    public void It_pours_while_any_flower_is_inside_and_stops_when_the_last_leaves()
    {
        var (can, water) = Can();
        var a = Flower(5f);
        var b = Flower(6f);
        Steps();
        Assert.Equal(0f, water.RateOverTime);

        a.Transform.Position = new Vector3(0.3f, 0f, 0f);
        b.Transform.Position = new Vector3(-0.3f, 0f, 0f);
        Steps();
        Assert.Equal((2, 16f), (can.queue, water.RateOverTime));

        // With one flower gone the count drops to 1 but the rate stays 16: it depends on whether
        // any flower is inside, not on how many.
        a.Transform.Position = new Vector3(8f, 0f, 0f);
        Steps();
        Assert.Equal((1, 16f), (can.queue, water.RateOverTime));

        b.Transform.Position = new Vector3(9f, 0f, 0f);
        Steps();
        Assert.Equal((0, 0f), (can.queue, water.RateOverTime));
    }

    [Fact]
    public void Hidden_with_flowers_inside_it_forgets_them_and_stops_pouring()
    {
        var (can, water) = Can();
        var flower = Flower(0.2f);
        Steps();
        Assert.True(can.Pouring);

        // The runner dies with a flower in reach; it respawns far from it.
        can.GameObject.SetActive(false);
        // Checked with no step in between, so hiding the can must clear the count at once. The
        // flower moves away while the can is hidden, so the count cannot rely on seeing it leave.
        Assert.Equal((0, 0f), (can.queue, water.RateOverTime));
        flower.Transform.Position = new Vector3(20f, 0f, 0f);
        Steps();
        can.GameObject.SetActive(true);
        Steps();

        Assert.Equal((0, 0f), (can.queue, water.RateOverTime));
    }

    [Fact]
    public void Its_area_collects_the_flowers_it_reaches()
    {
        Can();
        var flower = Flower(0.3f);
        // Flowee is added before the first step, so it is already there when the overlap is first
        // noticed.
        var flowee = flower.AddComponent<Flowee>();
        Steps();
        Assert.True(flowee.hasBeenPickedUpByPlayer);
    }
}

/// <summary>The power-up toggles show and store the switch.</summary>
public sealed class PowerUpToggleTests
{
    private readonly World _world = new();

    /// <summary>
    /// Seed the preference before calling this. The authored state is set without notifying and
    /// before the controller exists, so it cannot be stored as if a player had flipped it; the step
    /// then lets the controller apply the stored switch.
    /// </summary>
    private (Engine.UI.Toggle Toggle, Engine.UI.Text Label) Toggle(bool authoredOn)
    {
        var obj = _world.CreateObject("TripleJumpToggle");
        var toggle = obj.AddComponent(new Engine.UI.Toggle());
        toggle.SetIsOnWithoutNotify(authoredOn);
        var label = obj.CreateChild("OnOff").AddComponent(new Engine.UI.Text { Value = authoredOn ? "On" : "Off" });
        obj.AddComponent(new TripleJumpController { TextOnOff = label.GameObject });
        _world.Step(1f / 60f);
        return (toggle, label);
    }

    [Theory]
    [InlineData(true, 0, false, "Off")] // authored on, switch off: shows off
    [InlineData(false, 1, true, "On")]
    [InlineData(false, 0, false, "Off")]
    public void A_toggle_starts_from_the_stored_switch(bool authoredOn, int stored, bool shownOn, string label)
    {
        _world.Preferences.SetInt(PreferenceKeys.UseTripleJump, stored);
        var (toggle, text) = Toggle(authoredOn);
        Assert.Equal((shownOn, label), (toggle.IsOn, text.Value));
        // Showing the switch must not write it back: the first row is authored on, yet the stored
        // 0 stays 0.
        Assert.Equal(stored, _world.Preferences.GetInt(PreferenceKeys.UseTripleJump, 0));
    }

    [Fact]
    public void Flipping_stores_the_switch_and_logs_when_it_goes_off()
    {
        using var log = GameLog.Capture();
        var (toggle, text) = Toggle(false);
        // Setting IsOn does notify, unlike the call in the helper, so the store and the label are
        // both expected to change without a step.
        toggle.IsOn = true;
        Assert.Equal((1, "On"), (_world.Preferences.GetInt(PreferenceKeys.UseTripleJump, 0), text.Value));
        toggle.IsOn = false;
        Assert.Equal((0, "Off"), (_world.Preferences.GetInt(PreferenceKeys.UseTripleJump, 0), text.Value));
        // The count covers the start as well as both flips, so only the flip to off may write this
        // line.
        Assert.Equal(1, log.Count("UseTripleJump is set to: 0"));
    }
}
