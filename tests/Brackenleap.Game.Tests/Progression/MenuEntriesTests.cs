using System.Numerics;
using Brackenleap.Engine.UI;
using Brackenleap.Menus;
using Brackenleap.Progression;

namespace Brackenleap.Game.Tests.Progression;

/// <summary>The progression's buttons on the menu answer a real click (nothing of ours lies over them) and open their panels.</summary>
[Collection("Best-score file")] // the menu makes the static best-score keeper
public sealed class MenuEntriesTests : IDisposable
{
    private readonly MenuFixture _menu = new();

    public void Dispose() => _menu.Dispose();

    private void ClickOn(string name)
    {
        var rect = _menu.World.Find(name)!.GetComponent<RectTransform>()!.Rect;
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        var size = _menu.World.ScreenSize;
        // Canvas units are y up over a 1080 × 1920 canvas; the screen is y down.
        _menu.World.Input.SetPointerPosition(new Vector2(centre.X / 1080f * size.X, size.Y - centre.Y / 1920f * size.Y));
        _menu.World.Input.SetMouseButton(0, true);
        _menu.Steps(1);
        _menu.World.Input.SetMouseButton(0, false);
        _menu.Steps(1);
    }

    [Theory]
    [InlineData(ShopScreenBuilder.ButtonName, ShopScreenBuilder.PanelName)]
    [InlineData(ObjectivesPanelBuilder.ButtonName, ObjectivesPanelBuilder.PanelName)]
    [InlineData(DailyRewardsWindowBuilder.ButtonName, DailyRewardsWindowBuilder.PanelName)]
    public void A_click_on_the_button_opens_its_panel(string button, string panel)
    {
        _menu.Load();
        ClickOn(button);
        Assert.True(_menu.Get<MenuPanel>(panel).IsOpen);
    }
}
