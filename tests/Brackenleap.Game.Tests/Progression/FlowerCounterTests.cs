/*
 * Checks the flower balance kept in the world's preference store, the counter that changes it and
 * the displays that read it. Each test writes keys straight into the store, steps a bare world so
 * that the components run, and compares the store or the label; no menu is loaded.
 */
using Brackenleap.Engine.UI;
using Brackenleap.Engine;
using Brackenleap.Progression;

namespace Brackenleap.Game.Tests.Progression;

public sealed class FlowerCounterTests
{
    private readonly World _world = new();

    /// <summary>
    /// The one step lets the component's start code run. Keys a test wants seen at start must be
    /// set before this call, and the run's pickup count is 0 after it.
    /// </summary>
    private FlowerCounter Counter()
    {
        var counter = _world.CreateObject("EventSystem").AddComponent(new FlowerCounter());
        _world.Step(1f / 60f);
        return counter;
    }

    [Fact]
    public void Starting_a_scene_reads_the_balance_and_resets_the_run_count()
    {
        _world.Preferences.SetInt("flowerCount", 40);
        _world.Preferences.SetInt("pickedUpThisRunCount", 9);
        var counter = Counter();
        Assert.Equal(40, counter.FlowerCount);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, _world.Preferences.GetInt("pickedUpThisRunCount", -1));
    }

    [Fact]
    public void Each_change_starts_from_the_stored_balance_and_counts_one_pickup_whatever_the_amount()
    {
        var counter = Counter();
        counter.addFlowers(1);
        _world.Preferences.SetInt("flowerCount", 100); // a daily reward written elsewhere meanwhile
        counter.addFlowers(1);
        counter.addFlowers(-250); // a purchase: no lower bound here, the shop checks first
        // 100 + 1 - 250 = -149. A counter working from its own remembered balance of 1 would end
        // at -248. The pickup count goes up by one per call, so the purchase counts too.
        Assert.Equal(-149, _world.Preferences.GetInt("flowerCount"));
        Assert.Equal(3, _world.Preferences.GetInt("pickedUpThisRunCount"));
        Assert.Equal(3, counter.PickedUpThisRun);
    }

    [Fact]
    public void The_balance_display_follows_the_stored_balance_every_frame()
    {
        var obj = _world.CreateObject("FlowerDisplay");
        var text = obj.AddComponent(new Text());
        obj.AddComponent(new LoadFlowerDisplay { textCounter = text });
        _world.Preferences.SetInt("flowerCount", 12);
        _world.Step(1f / 60f);
        Assert.Equal("12", text.Value);
        _world.Preferences.SetInt("flowerCount", 13);
        _world.Step(1f / 60f);
        Assert.Equal("13", text.Value);
    }

    [Theory]
    [InlineData(0, false, "0")]
    [InlineData(4, true, "4")]
    public void The_run_pickup_display_hides_with_its_plus_sign_when_nothing_was_picked(int picked, bool shown, string text)
    {
        _world.Preferences.SetInt("pickedUpThisRunCount", picked);
        var plus = _world.CreateObject("Plus");
        var obj = _world.CreateObject("PickedUp");
        var label = obj.AddComponent(new Text());
        obj.AddComponent(new LoadFlowersPickedUpDisplay { textCounter = label, PlusIcon = plus });
        _world.Step(1f / 60f);
        Assert.Equal(shown, obj.ActiveSelf);
        Assert.Equal(shown, plus.ActiveSelf);
        // The label is written even when its object is hidden, hence "0" in the first case.
        Assert.Equal(text, label.Value);
    }
}
