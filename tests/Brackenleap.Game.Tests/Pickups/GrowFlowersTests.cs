/*
 * Checks how platforms choose which of their hidden spots become flowers. Hub sets the switches
 * that raise the chance, GrowPlatforms builds inactive platforms and then wakes them for their
 * first frame, and the tests read which spots are active afterwards. The switches therefore have
 * to be set before the platforms wake. The chance is 0.5, doubled by double flowers and multiplied
 * by 1.5 at ground level, then shared out over the spots. Fixed seeds make the random draws
 * repeatable.
 */
using Brackenleap.Core;
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using Brackenleap.Pickups;

namespace Brackenleap.Game.Tests.Pickups;

public sealed class GrowFlowersTests
{
    /// <summary>Platforms with hidden spots, laid out at their first frame.</summary>
    private static DataManager Hub(World world, bool doubleFlowers = false, bool groundLevel = false)
    {
        var hub = DataManager.InstanceIn(world);
        hub.DoubleFlowersEnabled = doubleFlowers;
        hub.isGroundLevel = groundLevel;
        return hub;
    }

    /// <summary>
    /// Returns one list of spots per platform, in the order in which they were created. The
    /// callback gets each list while its platform is still asleep, which is the moment to remove a
    /// spot.
    /// </summary>
    private static List<List<GameObject>> GrowPlatforms(World world, int platforms, int spots,
        Action<List<GameObject>>? beforeFirstFrame = null)
    {
        var all = new List<List<GameObject>>();
        world.Build(() =>
        {
            for (var p = 0; p < platforms; p++)
            {
                var platform = world.CreateObject("Platform");
                platform.SetActive(false); // comes to life below, after any spot removals have happened
                var grow = platform.AddComponent<GrowFlowersRandomly>();
                var list = new List<GameObject>();
                for (var i = 0; i < spots; i++)
                {
                    var spot = platform.CreateChild("Flower");
                    spot.SetActive(false);
                    grow.spawnLocations.Add(spot);
                    list.Add(spot);
                }
                all.Add(list);
            }
        });
        foreach (var list in all) beforeFirstFrame?.Invoke(list);
        world.Step(0.02f);
        // The platform is reached through its first spot, so callers must ask for at least one
        // spot and leave the first one in place.
        foreach (var list in all) list[0].Transform.Parent?.GameObject.SetActive(true);
        world.Step(0.02f);
        return all;
    }

    /// <summary>
    /// With four spots, 0.5 becomes 0.125 for each and 0.5 × 2 × 1.5 = 1.5 becomes 0.375. With one
    /// spot, 1.5 shows the flower every time.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, 0.5)]
    [InlineData(true, false, 1, 1.0)]
    [InlineData(false, true, 1, 0.75)]
    [InlineData(true, true, 1, 1.0)] // chance 1.5: every draw is below it
    [InlineData(false, false, 4, 0.125)]
    [InlineData(true, true, 4, 0.375)]
    public void Each_spot_shows_with_the_chance_over_the_spot_count(bool doubleFlowers, bool groundLevel, int spots, double perSpot)
    {
        var world = new World(seed: 11);
        Hub(world, doubleFlowers, groundLevel);
        const int platforms = 4000;

        var grown = GrowPlatforms(world, platforms, spots);

        var shown = grown.Sum(p => p.Count(s => s.ActiveSelf));
        var fraction = shown / (double)(platforms * spots);
        // A chance of 1 or more must show every spot, without tolerance. For smaller chances, 4000
        // platforms bring the fraction close enough for a margin of 0.03, even with one spot each.
        if (perSpot >= 1.0) Assert.Equal(1.0, fraction);
        else Assert.InRange(fraction, perSpot - 0.03, perSpot + 0.03);
        if (spots > 1 && perSpot < 1.0) // independent spots: some platforms show several
            Assert.Contains(grown, p => p.Count(s => s.ActiveSelf) >= 2);
    }

    [Fact]
    public void A_removed_spot_still_takes_its_draw_so_the_other_spots_come_out_the_same()
    {
        // A new world with the same seed for each call, so both runs draw the same random numbers.
        // The chance of 1.5 / 4 = 0.375 leaves a mix of shown and hidden spots to compare.
        World Flowery()
        {
            var world = new World(seed: 5);
            Hub(world, doubleFlowers: true, groundLevel: true);
            return world;
        }
        var whole = GrowPlatforms(Flowery(), 200, 4);
        var missingSecond = GrowPlatforms(Flowery(), 200, 4, list => list[1].World.Destroy(list[1]));
        Assert.All(missingSecond, p => Assert.True(p[1].IsDestroyed));

        for (var p = 0; p < 200; p++)
            foreach (var i in new[] { 0, 2, 3 })
                Assert.Equal(whole[p][i].ActiveSelf, missingSecond[p][i].ActiveSelf);
    }

    [Fact]
    public void A_platform_keeps_its_flowers_when_double_flowers_start_later_and_new_ones_use_the_new_chance()
    {
        var world = new World(seed: 3);
        var hub = Hub(world);
        var before = GrowPlatforms(world, 400, 1);
        var shownBefore = before.Count(p => p[0].ActiveSelf);

        hub.DoubleFlowersEnabled = true;
        // Gives the platforms that are already awake a frame in which they could draw again; the
        // unchanged count below shows that they don't.
        world.Step(0.02f);
        var after = GrowPlatforms(world, 400, 1);

        Assert.Equal(shownBefore, before.Count(p => p[0].ActiveSelf));
        // Half of 400 is 200. The range also rules out a trivial pass, with all or none shown
        // before the switch.
        Assert.InRange(shownBefore, 150, 250);
        Assert.All(after, p => Assert.True(p[0].ActiveSelf));
    }

    [Fact]
    public void A_platform_without_spots_grows_nothing_and_reports_no_error()
    {
        var world = new World();
        // The chance is divided by the number of spots, so an empty list is the edge case here.
        world.Build(() => world.CreateObject("Platform").AddComponent<GrowFlowersRandomly>());
        world.Step(0.02f);
        Assert.Equal(0, world.HookErrorCount);
    }

    [Fact]
    public void A_platform_made_by_the_templates_grows_flowers_the_runner_can_take_off_its_moving_body()
    {
        var world = new World(seed: 2);
        world.Physics.Gravity = Vector2.Zero;
        Hub(world, doubleFlowers: true, groundLevel: true); // every spot of a one-spot platform shows
        var flower = world.Build(() =>
        {
            var platform = world.CreateObject("Platform");
            platform.Transform.Position = new Vector3(3f, 0f, 0f);
            platform.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
            platform.AddComponent(new BoxCollider2D { Size = Vector2.One });
            // The runner flies at the same height as this spot. With a radius of 0.3 its lowest
            // point is at 0.55, just above the platform's top at 0.5, so it meets the flower and
            // not the platform.
            var spot = platform.CreateChild("FlowerSpot", new Vector3(0f, 0.85f, 0f));
            spot.SetActive(false);
            FlowerTemplates.GrowOn(platform, [spot]);
            return spot;
        });
        world.Build(() =>
        {
            var runner = world.CreateObject("Player");
            runner.Transform.Position = new Vector3(0f, 0.85f, 0f);
            runner.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Dynamic, Velocity = new Vector2(8f, 0f) });
            runner.AddComponent(new CircleCollider2D { Radius = 0.3f });
        });

        // At 8 units a second, 60 steps carry the runner 9.6 units, past the platform at x = 3.
        for (var i = 0; i < 60; i++) world.Step(0.02f);

        Assert.True(flower.ActiveSelf);
        Assert.True(flower.GetComponent<Flowee>()!.hasBeenPickedUpByPlayer);
        Assert.Equal(1, world.Figures["flowers"]);
        Assert.Equal(0, world.HookErrorCount);
    }
}
