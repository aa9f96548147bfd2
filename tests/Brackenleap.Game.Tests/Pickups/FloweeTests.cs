/*
 * Follows a flower from growing to taken and checks what the taking leaves behind: animation,
 * burst, sound, the saved balance, the run's figure and the objective counts. Flower and Mover put
 * a flower at x = 3 and send a body through it along x, Run steps the physics, and the count
 * helpers make the DataManager save before they read the preferences. Preferences such as the
 * objective ids are set before the flower is built and the world stepped. Balance and objectives
 * are checked apart, since the balance needs an event system with a FlowerCounter and the
 * objectives do not.
 */
using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Particles;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Pickups;
using Brackenleap.Progression;

namespace Brackenleap.Game.Tests.Pickups;

public sealed class FloweeTests
{
    /// <summary>
    /// The test runner creates the class anew for each test, so no flower, preference or count
    /// carries over from one test to the next.
    /// </summary>
    private readonly World _world = new(seed: 9);

    public FloweeTests()
    {
        // Without gravity the movers keep their height and fly straight through the flower.
        _world.Physics.Gravity = Vector2.Zero;
    }

    /// <summary>A flower as a platform carries it, made by the tile templates' own recipe.</summary>
    private Flowee Flower(Vector2 at, bool hidden = false) => _world.Build(() =>
    {
        var obj = _world.CreateObject("Flower");
        // Hidden before it is dressed, so the flower's components are added to an inactive object,
        // as on a platform.
        if (hidden) obj.SetActive(false); // a spot the platform has not chosen yet
        obj.Transform.Position = new Vector3(at, 0f);
        return FlowerTemplates.Dress(obj, new FlowerArt(PickSound: AudioClip.Tone("pick", Waveform.Sine, 880f, 1320f, 0.1f)));
    });

    /// <summary>Something that moves through the flower at <paramref name="speed"/> along x.</summary>
    private GameObject Mover(string name, Vector2 at, float speed, string tag = "Untagged") => _world.Build(() =>
    {
        var obj = _world.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = new Vector3(at, 0f);
        // At the usual speed of 10, a step of 0.02 s moves the body 0.2 units. Sixty steps carry
        // it 12 units, well past a flower at x = 3.
        obj.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Dynamic, Velocity = new Vector2(speed, 0f) });
        obj.AddComponent(new BoxCollider2D { Size = new Vector2(0.8f, 0.8f) });
        return obj;
    });

    private void Run(int fixedSteps)
    {
        for (var i = 0; i < fixedSteps; i++) _world.Step(0.02f);
    }

    /// <summary>The hub's count for the first objective, as it saves it at a final death.</summary>
    private int FirstObjectiveCount()
    {
        // The count reaches the preferences when the hub saves, so reading without this call could
        // return an old value.
        DataManager.InstanceIn(_world).saveObjectives();
        return _world.Preferences.GetInt(PreferenceKeys.Objective1Count);
    }

    private int SecondObjectiveCount()
    {
        DataManager.InstanceIn(_world).saveObjectives();
        return _world.Preferences.GetInt(PreferenceKeys.Objective2Count);
    }

    /// <summary>
    /// A figure that has not been reported yet reads as 0, so tests can ask for it when nothing was
    /// taken.
    /// </summary>
    private int FlowersFigure => _world.Figures.TryGetValue("flowers", out var n) ? (int)n : 0;

    [Fact]
    public void The_runner_takes_a_flower_once_even_passing_it_twice()
    {
        _world.Preferences.SetInt("Objective1ID", 1);
        _world.Preferences.SetInt("flowerCount", 10);
        _world.Build(() => _world.CreateObject("EventSystem").AddComponent<FlowerCounter>());
        var flower = Flower(new Vector2(3f, 0f));
        var runner = Mover("Player", Vector2.Zero, 10f);
        var steps = 0;
        while (!flower.hasBeenPickedUpByPlayer && steps++ < 60) Run(1);
        Assert.True(flower.GetComponent<ParticleSystem>()!.IsPlaying); // the burst, at the moment of taking
        Assert.InRange(flower.GetComponent<AudioSource>()!.Pitch, Flowee.MinPitch, Flowee.MaxPitch);
        Run(60); // through the flower and on
        // Turning round after 12 units and running 12 back brings the runner into the flower again
        // from the far side. The counts below must still show a single flower.
        runner.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(-10f, 0f);
        Run(60); // and back through it

        Assert.True(flower.hasBeenPickedUpByPlayer);
        // The balance grows from the 10 saved before, while the count for this run starts at
        // nothing.
        Assert.Equal(11, _world.Preferences.GetInt("flowerCount"));
        Assert.Equal(1, _world.Preferences.GetInt("pickedUpThisRunCount"));
        Assert.Equal(1, FlowersFigure);
        Assert.Equal(1, FirstObjectiveCount());
        Assert.Equal(Flowee.CollectedTrigger, flower.GetComponent<Animator>()!.CurrentState);
        // This flower was dressed without picture frames, so its taken state has an empty sprite
        // to show.
        Assert.Equal(System.Numerics.Vector2.Zero, flower.GetComponent<SpriteRenderer>()!.Sprite!.Size); // nothing left to see
        Assert.Equal(0, _world.HookErrorCount);
    }

    [Fact]
    public void The_runner_and_the_collecting_area_touching_together_take_it_once()
    {
        // Id 1 sits in the second slot here, yet the flower is counted on the first objective's
        // count, which is what the last check reads.
        _world.Preferences.SetInt("Objective2ID", 1);
        _world.Build(() => _world.CreateObject("EventSystem").AddComponent<FlowerCounter>());
        var flower = Flower(new Vector2(3f, 0f));
        // Equal x and speed bring both bodies to the flower side by side, 0.1 above and 0.1 below
        // its centre, and both are able to collect it.
        Mover("Player", new Vector2(0f, 0.1f), 10f);
        Mover("FlowerCollision", new Vector2(0f, -0.1f), 10f);
        Run(60);

        Assert.True(flower.hasBeenPickedUpByPlayer);
        Assert.Equal(1, _world.Preferences.GetInt("flowerCount"));
        Assert.Equal(1, FlowersFigure);
        Assert.Equal(1, FirstObjectiveCount());
    }

    [Fact]
    public void Only_the_name_collects_an_object_tagged_player_under_another_name_does_not()
    {
        var flower = Flower(new Vector2(3f, 0f));
        Mover("Runner", Vector2.Zero, 10f, tag: "Player");
        Run(60);

        Assert.False(flower.hasBeenPickedUpByPlayer);
        Assert.Equal(0, FlowersFigure);
        Assert.Equal(FlowerTemplates.GrowingState, flower.GetComponent<Animator>()!.CurrentState);
    }

    /// <summary>
    /// Ids 1 and 2 count in either slot, and each slot is looked at separately: (4, 2) adds one for
    /// the second slot, (1, 2) adds one for each. Other ids, and 0 for none, add nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 1)]
    [InlineData(4, 2, 1)]
    [InlineData(1, 2, 2)] // both kinds count on the first objective: one flower counts twice
    [InlineData(2, 1, 2)]
    [InlineData(3, 5, 0)]
    [InlineData(0, 0, 0)]
    public void Objectives_one_and_two_each_add_one_to_the_first_objectives_count(int first, int second, int counted)
    {
        _world.Preferences.SetInt("Objective1ID", first);
        _world.Preferences.SetInt("Objective2ID", second);
        Flower(new Vector2(3f, 0f));
        Mover("Player", Vector2.Zero, 10f);
        Run(60);

        Assert.Equal(counted, FirstObjectiveCount());
        // The second objective's own count stays at 0 even when its slot caused the addition.
        Assert.Equal(0, SecondObjectiveCount());
    }

    [Fact]
    public void A_flower_growing_on_a_platform_finds_the_event_system_and_stops_its_burst_until_taken()
    {
        _world.Build(() => _world.CreateObject("EventSystem"));
        var flower = Flower(new Vector2(3f, 0f), hidden: true);
        // A step passes while the flower is inactive, to show that it doesn't look for the event
        // system until the platform shows it.
        Run(1);
        Assert.Null(flower.eventSystem);

        flower.GameObject.SetActive(true); // as the platform's layout shows it
        Run(1);

        Assert.NotNull(flower.eventSystem);
        Assert.False(flower.GetComponent<ParticleSystem>()!.IsPlaying);
    }

    [Fact]
    public void The_diagnostic_area_logs_each_solid_touch_and_twice_for_the_player()
    {
        _world.Build(() =>
        {
            var obj = _world.CreateObject("Probe");
            obj.Transform.Position = new Vector3(3f, 0f, 0f);
            // Three units tall and solid, so it reaches from -1.5 to 1.5 and stands in the way of
            // both movers. At heights 1 and -1, with boxes 0.8 high, they don't touch each other.
            obj.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 3f) });
            obj.AddComponent<FlowerCollision>();
        });
        using var capture = GameLog.Capture();
        Mover("Crate", new Vector2(0f, 1f), 10f);
        Mover("Player", new Vector2(0f, -1f), 10f, tag: "Player");
        Run(60);

        // One line for the crate plus two for the player.
        Assert.Equal(3, capture.Count(FlowerCollision.ContactLine));
    }

    [Fact]
    public void Without_an_event_system_the_flower_is_still_taken_but_the_balance_stays()
    {
        // The objective is still counted without an event system, but the 10 flowers saved here
        // must not change, and the missing object must not raise an error in a hook.
        _world.Preferences.SetInt("Objective1ID", 1);
        _world.Preferences.SetInt("flowerCount", 10);
        var flower = Flower(new Vector2(3f, 0f));
        Mover("Player", Vector2.Zero, 10f);
        Run(60);

        Assert.True(flower.hasBeenPickedUpByPlayer);
        Assert.Equal(Flowee.CollectedTrigger, flower.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(1, FirstObjectiveCount());
        Assert.Equal(10, _world.Preferences.GetInt("flowerCount"));
        Assert.Equal(0, _world.HookErrorCount);
    }

    [Fact]
    public void With_the_kits_art_a_flower_sways_while_growing_and_plays_its_picked_frames_once_taken()
    {
        var kit = Brackenleap.Content.ContentKit.Build();
        var art = FlowerArt.From(kit);
        var flower = _world.Build(() =>
        {
            var obj = _world.CreateObject("Flower");
            obj.Transform.Position = new Vector3(3f, 0f, 0f);
            return FlowerTemplates.Dress(obj, art);
        });
        var look = flower.GetComponent<SpriteRenderer>()!;
        Run(1);
        // One step is enough for the animator to put one of the growing frames on the renderer.
        Assert.Contains(look.Sprite, art.Growing!);
        Assert.NotNull(flower.GetComponent<AudioSource>()!.Clip);

        Mover("Player", Vector2.Zero, 10f);
        // The flower is reached within the first 15 steps or so, which leaves about 1.5 s for the
        // picked frames to play to their end.
        Run(90);

        Assert.Same(art.Collected![^1], look.Sprite); // held on the last picked frame
    }
}
