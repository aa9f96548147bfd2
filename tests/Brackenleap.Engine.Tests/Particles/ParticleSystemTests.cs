using Brackenleap.Engine.Particles;

namespace Brackenleap.Engine.Tests.Particles;

public sealed class ParticleSystemTests
{
    private static ParticleSystem Burst(World world, string name) =>
        world.CreateObject(name).AddComponent(new ParticleSystem
        {
            Looping = false,
            PlayOnAwake = false,
            Duration = 0.25f,
            RateOverTime = 60f,
            StartLifetimeMin = 0.3f,
            StartLifetimeMax = 0.6f,
        });

    private static List<Particle> PlayAndRecord(World world, ParticleSystem system, int frames)
    {
        var seen = new List<Particle>();
        system.Play();
        for (var i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
            seen.AddRange(system.Particles);
        }
        return seen;
    }

    [Fact]
    public void A_burst_played_after_others_have_ended_makes_no_garbage_and_looks_as_it_would_on_its_own()
    {
        // The third effect of a world to play, with nothing to reuse: the two before it stay.
        var alone = new World(seed: 4);
        PlayAndRecord(alone, Burst(alone, "a"), 60);
        PlayAndRecord(alone, Burst(alone, "b"), 60);
        var fresh = Burst(alone, "flower");
        alone.Step(1f / 60f);
        var expected = PlayAndRecord(alone, fresh, 60);

        // After two bursts that played out and were removed, as picked flowers are.
        var world = new World(seed: 4);
        foreach (var name in new[] { "a", "b" })
        {
            var used = Burst(world, name);
            PlayAndRecord(world, used, 60);
            world.Destroy(used.GameObject);
        }
        var flower = Burst(world, "flower");
        world.Step(1f / 60f);
        flower.Play();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) world.Step(1f / 60f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(0, flower.ParticleCount);

        // The same picture: the reused stream and list give the same particles as fresh ones.
        var again = new World(seed: 4);
        foreach (var name in new[] { "a", "b" })
        {
            var used = Burst(again, name);
            PlayAndRecord(again, used, 60);
            again.Destroy(used.GameObject);
        }
        var replay = Burst(again, "flower");
        again.Step(1f / 60f);
        Assert.Equal(expected, PlayAndRecord(again, replay, 60));
    }

    [Fact]
    public void Landings_that_overlap_while_other_effects_play_make_no_garbage_after_the_first()
    {
        // A landing's 50 on top of the last landing's, with a flower's small burst playing beside
        // them: the spares go round between the two effects, and a list the landing had to grow
        // must not be handed to the flower while the landing grows a small one again.
        var world = new World(seed: 2);
        var land = world.CreateObject("LandDust").AddComponent(new ParticleSystem
        {
            Looping = false, PlayOnAwake = false, StartLifetimeMin = 0.5f, StartLifetimeMax = 0.5f,
        });
        var flower = world.CreateObject("FlowerSpot").AddComponent(new ParticleSystem
        {
            Looping = false, PlayOnAwake = false, StartLifetimeMin = 0.2f, StartLifetimeMax = 0.2f,
        });
        world.Step(1f / 60f);
        void Cycle()
        {
            flower.Emit(10);
            land.Emit(50);
            for (var i = 0; i < 10; i++) world.Step(1f / 60f);
            land.Emit(50);
            for (var i = 0; i < 60; i++) world.Step(1f / 60f);
        }
        Cycle(); // the first lists are made and the landing's grows
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 0; n < 5; n++) Cycle();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(0, land.ParticleCount + flower.ParticleCount);
    }

    [Fact]
    public void Bursts_that_hand_back_when_done_keep_no_stream_while_they_wait_and_look_the_same()
    {
        // Picked flowers wait in the tile pool as taken, never rewound until laid again.
        List<Particle> Play(World world, bool handBack, out long bytes)
        {
            ParticleSystem.KeepSpares(world, lists: 2, streams: 2);
            var flowers = new List<ParticleSystem>();
            for (var i = 0; i < 20; i++)
            {
                var f = Burst(world, "flower");
                f.HandBackWhenDone = handBack;
                flowers.Add(f);
            }
            for (var i = 0; i < 10; i++) world.Step(1f / 60f);
            var seen = new List<Particle>(32_768);
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var f in flowers)
            {
                f.Play();
                for (var i = 0; i < 60; i++)
                {
                    world.Step(1f / 60f);
                    var particles = f.Particles;
                    for (var j = 0; j < particles.Count; j++) seen.Add(particles[j]);
                }
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Laid again: rewound, and picked once more.
            foreach (var f in flowers) f.Rewind();
            foreach (var f in flowers.Take(3))
            {
                f.Play();
                for (var i = 0; i < 60; i++)
                {
                    world.Step(1f / 60f);
                    seen.AddRange(f.Particles);
                }
            }
            return seen;
        }

        var kept = Play(new World(seed: 6), handBack: false, out var keptBytes);
        List<Particle> handedBack = [];
        var handedBackBytes = Garbage.Least(() =>
        {
            handedBack = Play(new World(seed: 6), handBack: true, out var bytes);
            return bytes;
        });

        Assert.True(keptBytes > 0, "each burst kept its stream, so the spares ran out");
        Assert.Equal(0, handedBackBytes);
        Assert.Equal(kept, handedBack);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Landings_close_together_grow_the_dust_list_only_without_room_reserved(bool reserved)
    {
        // Three landings of 50 within a burst's life, as a runner bouncing over crumbling tiles.
        var world = new World(seed: 3);
        var dust = Burst(world, "dust");
        if (reserved) dust.ReserveParticles(250);
        dust.Emit(1); // its stream is made at the first landing, before the measured ones
        for (var i = 0; i < 60; i++) world.Step(1f / 60f);
        var bytes = Garbage.Of(() =>
        {
            for (var landing = 0; landing < 3; landing++)
            {
                dust.Emit(50);
                world.Step(1f / 60f);
            }
        });

        Assert.Equal(150, dust.ParticleCount);
        if (reserved) Assert.Equal(0, bytes);
        else Assert.True(bytes > 0, "three landings fit in a spare list: the case shows nothing");
    }
}
