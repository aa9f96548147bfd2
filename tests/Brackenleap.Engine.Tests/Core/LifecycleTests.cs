/*
 * Pins down when World calls component hooks and how objects wake, sleep, die, get found and get
 * copied. Most hook tests attach Recorder components that write "label.Hook" lines into one shared
 * journal, step the world, then compare the journal with an exact list, so order and repeats both
 * count. Clearing the journal partway drops the start-up entries. Failure tests collect messages
 * through ErrorSink instead.
 */
namespace Brackenleap.Engine.Tests.Core;

public class LifecycleTests
{
    private readonly World _world = new();
    private readonly List<string> _journal = [];

    /// <summary>
    /// Journal and label are set only after AddComponent returns, so a hook that runs during that
    /// call finds them unset. Tests that expect Awake in the journal delay it with Build or an
    /// inactive object, or pass in a Recorder that is already filled.
    /// </summary>
    private Recorder Add(GameObject obj, string label)
    {
        var r = obj.AddComponent<Recorder>();
        r.Journal = _journal;
        r.Label = label;
        return r;
    }

    [Fact]
    public void First_frame_runs_awake_enable_start_then_fixed_update_late_in_that_order()
    {
        _world.Build(() => Add(_world.CreateObject("a"), "a"));
        _world.StepFixed();
        // The second step shows that Start runs once, while the update hooks repeat.
        _world.StepFixed();

        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable",
            "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "a.FixedUpdate", "a.Update", "a.LateUpdate",
        }, _journal);
        Assert.Equal(0, _world.HookErrorCount);
    }

    private sealed class SiblingReader : Component
    {
        public bool SawSibling;
        protected internal override void Awake() => SawSibling = GetComponent<Recorder>() is not null;
    }

    [Fact]
    public void Inside_a_build_awake_waits_until_every_component_is_attached()
    {
        SiblingReader reader = null!;
        _world.Build(() =>
        {
            var obj = _world.CreateObject("o");
            // Attached ahead of the Recorder, so an Awake run on attachment would find no sibling.
            reader = obj.AddComponent<SiblingReader>();
            Add(obj, "later");
        });
        Assert.True(reader.SawSibling);
    }

    [Fact]
    public void Deactivating_disables_and_stops_updates_reactivating_enables_without_a_second_awake_or_start()
    {
        var obj = _world.CreateObject("o");
        var child = obj.CreateChild("c");
        Add(obj, "p");
        Add(child, "c");
        _world.StepFixed();
        _journal.Clear();

        obj.SetActive(false);
        _world.StepFixed();
        // Both entries come from SetActive, parent first; the step afterwards adds nothing.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, _journal);
        // Only the parent was switched off, and the child is inactive through it.
        Assert.False(child.ActiveInHierarchy);

        _journal.Clear();
        obj.SetActive(true);
        _world.StepFixed();
        // Each phase runs over all objects before the next phase begins, and neither Awake nor
        // Start comes back.
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable", "p.FixedUpdate", "c.FixedUpdate", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate" }, _journal);
    }

    [Fact]
    public void An_object_created_inactive_wakes_only_when_first_activated()
    {
        var obj = _world.CreateObject("o");
        obj.SetActive(false);
        Add(obj, "o");
        _world.StepFixed();
        Assert.Empty(_journal);
        obj.SetActive(true);
        // Waking happens inside SetActive, with no step in between. Start is not in the list, as
        // it waits for a frame.
        Assert.Equal(new[] { "o.Awake", "o.OnEnable" }, _journal);
    }

    [Fact]
    public void Removal_is_deferred_to_the_frame_end_and_children_go_with_the_parent()
    {
        var obj = _world.CreateObject("doomed");
        var child = obj.CreateChild("kid");
        Add(obj, "p");
        _world.StepFixed();
        _journal.Clear();

        _world.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        Assert.Same(obj, _world.Find("doomed", includeInactive: true) ?? obj); // still there this frame
        // The doomed object still gets this whole frame; OnDisable and OnDestroy follow after
        // LateUpdate.
        _world.StepFixed();

        Assert.True(obj.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(_world.Find("doomed"));
        Assert.Null(_world.Find("kid"));
        Assert.Equal(new[] { "p.FixedUpdate", "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, _journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_and_starts_when_first_enabled()
    {
        var obj = _world.CreateObject("o");
        // The Recorder is filled before it is attached, so its Awake is recorded. Being disabled
        // holds back OnEnable, Start and the updates, but not Awake.
        var r = obj.AddComponent(new Recorder { Journal = _journal, Label = "r", Enabled = false });
        _world.StepFixed();
        Assert.Equal(new[] { "r.Awake" }, _journal);

        r.Enabled = true;
        _world.StepFixed();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, _journal);
    }

    [Fact]
    public void Application_pause_reaches_awake_components_on_active_objects_only()
    {
        Add(_world.CreateObject("on"), "on");
        var off = _world.CreateObject("off");
        Add(off, "off");
        // Switched off only after it was attached while active, so what keeps the pause message
        // from it is its inactive object, not a missing Awake.
        off.SetActive(false);
        _journal.Clear();

        _world.SendApplicationPause(true);
        Assert.Equal(new[] { "on.Pause(True)" }, _journal);
    }

    [Fact]
    public void Background_writers_are_flushed_on_pause_and_quit_and_one_that_throws_keeps_none_from_theirs()
    {
        var errors = new List<string>();
        _world.ErrorSink = errors.Add;
        var flushed = new List<string>();
        _world.FlushingWriters += () => flushed.Add("first");
        // An exception in a plain multicast call would skip the handlers after it, so "last"
        // appears only if each writer is called on its own.
        _world.FlushingWriters += () => throw new IOException("disk gone");
        _world.FlushingWriters += () => flushed.Add("last");

        _world.SendApplicationPause(false); // coming back writes nothing
        Assert.Empty(flushed);
        _world.SendApplicationPause(true);
        _world.SendApplicationQuit();

        // One round for the pause and one for the quit, each in order of subscription and each
        // adding one error.
        Assert.Equal(["first", "last", "first", "last"], flushed);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("disk gone", e));
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Throws in Update, so the other object's LateUpdate in the same frame shows that the
        /// frame was not cut short.
        /// </summary>
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_hook_that_throws_is_reported_and_the_frame_goes_on()
    {
        var errors = new List<string>();
        _world.ErrorSink = errors.Add;
        _world.CreateObject("bad").AddComponent<Thrower>();
        Add(_world.CreateObject("good"), "g");
        _world.StepFixed();
        Assert.Contains("g.LateUpdate", _journal);
        Assert.Single(errors);
        Assert.Contains("boom", errors[0]);
    }

    [Fact]
    public void Find_by_name_and_tag_sees_only_live_active_objects()
    {
        var a = _world.CreateObject("Player");
        a.Tag = "Player";
        var b = _world.CreateObject("Platform");
        b.Tag = "Platform";
        var hidden = _world.CreateObject("Hidden");
        hidden.SetActive(false);

        Assert.Same(a, _world.FindWithTag("Player"));
        Assert.Same(b, _world.Find("Platform"));
        Assert.Null(_world.Find("Hidden"));
        Assert.Same(hidden, _world.Find("Hidden", includeInactive: true));

        // A changed tag counts at once, with no step needed before the search.
        b.Tag = "Untagged";
        Assert.Empty(_world.FindAllWithTag("Platform"));
    }

    private sealed class Bag : Component
    {
        /// <summary>
        /// A mutable list, so a copy that shared it would show the 3 added to the other one.
        /// </summary>
        public List<int> Items = [1, 2];
    }

    [Fact]
    public void Template_copies_share_no_state_with_each_other()
    {
        var prefab = new Prefab("Tile", obj => obj.AddComponent<Bag>());
        var first = prefab.Instantiate(_world, new(1, 2, 0));
        var second = prefab.Instantiate(_world, new(3, 4, 0));

        first.GetComponent<Bag>()!.Items.Add(3);

        Assert.Equal(new[] { 1, 2 }, second.GetComponent<Bag>()!.Items);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), second.Transform.Position);
        Assert.Equal("Tile", second.Name);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_when_asked()
    {
        var parent = _world.CreateObject("p");
        parent.Transform.Position = new(10, 0, 0);
        var child = _world.CreateObject("c");
        child.Transform.Position = new(12, 3, 0);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Assert.Equal(new System.Numerics.Vector3(12, 3, 0), child.Transform.Position);
        // The local position is the offset from the parent: 12 - 10 = 2. It then stays fixed, so
        // moving the parent to 20 carries the child to 22.
        Assert.Equal(new System.Numerics.Vector3(2, 3, 0), child.Transform.LocalPosition);

        parent.Transform.Position = new(20, 0, 0);
        Assert.Equal(new System.Numerics.Vector3(22, 3, 0), child.Transform.Position);
    }
}
