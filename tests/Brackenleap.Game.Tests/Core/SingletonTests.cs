/*
 * Pins down which DataManager is the hub of a world: one is created on demand, an authored one is
 * preferred, a later duplicate destroys itself, and dontDestroy decides whether a hub outlives a
 * scene load. Tests that read DataManager.Instance set GameWorld.Current first, while InstanceIn
 * takes its world as an argument. Where a duplicate has to remove itself, the world is stepped
 * before the result is checked.
 */
using Brackenleap.Core;
using Brackenleap.Engine;

namespace Brackenleap.Game.Tests.Core;

public class SingletonTests
{
    private const float Frame = 1f / 60f;

    private static DataManager AuthoredHub(World world, string name, bool dontDestroy, Transform? parent = null)
    {
        var obj = world.CreateObject(name);
        if (parent is not null) obj.Transform.SetParent(parent);
        // The flag is set in the initializer, before the component is attached, so the hub has it
        // when its hooks run.
        return obj.AddComponent(new DataManager { dontDestroy = dontDestroy });
    }

    [Fact]
    public void Instance_in_a_scene_without_a_hub_creates_one_named_DataManager_with_default_fields()
    {
        var world = new World();
        GameWorld.Current = world;

        var hub = DataManager.Instance;

        // The first read created the hub; this one has to find it and not make another.
        Assert.Same(hub, DataManager.Instance);
        Assert.Same(hub.GameObject, world.Find("DataManager"));
        Assert.True(hub.isPaused);
        Assert.True(hub.isTrailHidden);
        Assert.Equal(0, hub.difficulty);
        Assert.Equal(1, hub.platformDifficulty);
        Assert.False(hub.DoubleFlowersEnabled || hub.isGroundLevel || hub.playerIsDead || hub.powerupUsed || hub.doublejumpUsed);
        Assert.Equal(DataManager.ReferralLinkBase, hub.ReferralLink);
        Assert.False(hub.dontDestroy);
    }

    [Fact]
    public void Instance_returns_the_authored_hub_and_a_second_authored_hub_destroys_itself()
    {
        var world = new World();
        GameWorld.Current = world;
        world.Scenes.Register("Menu", w =>
        {
            AuthoredHub(w, "Hub A", dontDestroy: false);
            AuthoredHub(w, "Hub B", dontDestroy: false);
        });
        world.Scenes.LoadNow("Menu");
        world.Step(Frame);

        Assert.Equal("Hub A", DataManager.Instance.Name);
        Assert.Null(world.Find("Hub B"));
        // An object of this name would mean that Instance had made a hub beside the authored one.
        Assert.Null(world.Find("DataManager"));
    }

    [Fact]
    public void A_hub_remembered_from_another_world_is_not_this_worlds_hub()
    {
        var first = new World();
        var firstHub = DataManager.InstanceIn(first);
        var second = new World();

        // Asking for the hub before adding the authored one makes the authored one the duplicate
        // here.
        var secondHub = DataManager.InstanceIn(second);
        var authored = AuthoredHub(second, "Authored", dontDestroy: false);
        second.Step(Frame);

        Assert.NotSame(firstHub, secondHub);
        Assert.Same(second, secondHub.World);
        Assert.True(authored.GameObject.IsDestroyed);
        Assert.False(firstHub.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_surviving_hub_keeps_its_state_across_scene_loads_and_the_next_scenes_copy_destroys_itself()
    {
        var world = new World();
        GameWorld.Current = world;
        world.Scenes.Register("Menu", w =>
        {
            var managers = w.CreateObject("Managers");
            AuthoredHub(w, "DataManager", dontDestroy: true, parent: managers.Transform);
        });
        world.Scenes.Register("Game_Horizontal", w => AuthoredHub(w, "DataManager", dontDestroy: true));
        world.Scenes.LoadNow("Menu");
        var hub = DataManager.Instance;
        hub.increaseDifficulty(3);

        // The hub was authored under Managers; a hub that survives has to leave its parent and
        // become a root object.
        Assert.Null(hub.Transform.Parent);

        world.Scenes.Load("Game_Horizontal");
        // Two frames give the scene time to change and the copy it brings time to remove itself.
        world.Step(Frame);
        world.Step(Frame);

        Assert.False(hub.GameObject.IsDestroyed);
        Assert.Same(hub, DataManager.Instance);
        Assert.Equal(3, DataManager.Instance.difficulty);
        Assert.Single(world.Objects.All, o => o.Name == "DataManager");
    }

    [Fact]
    public void A_hub_that_does_not_survive_is_replaced_by_a_fresh_one_in_the_next_scene()
    {
        var world = new World();
        GameWorld.Current = world;
        world.Scenes.Register("Menu", w => AuthoredHub(w, "DataManager", dontDestroy: false));
        world.Scenes.Register("Empty", _ => { });
        world.Scenes.LoadNow("Menu");
        var menuHub = DataManager.Instance;
        menuHub.increasePlatformDifficulty(4);

        world.Scenes.LoadNow("Empty");
        var fresh = DataManager.Instance;

        Assert.True(menuHub.GameObject.IsDestroyed);
        Assert.NotSame(menuHub, fresh);
        // 1 is the starting value, so the raised difficulty went with the menu's hub.
        Assert.Equal(1, fresh.platformDifficulty);
    }
}
