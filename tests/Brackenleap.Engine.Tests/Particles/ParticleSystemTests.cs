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
}
