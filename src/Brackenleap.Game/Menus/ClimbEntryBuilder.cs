namespace Brackenleap.Menus;

/// <summary>The climbing mode's entry under Play, shown once the climbing mode's title scene is in the game.</summary>
public static class ClimbEntryBuilder
{
    public const string ButtonName = "Climb";

    public static void Build(MenuLayout menu)
    {
        if (!menu.World.Scenes.IsRegistered(GoToLevel.ClimbTitle)) return;
        menu.AddButton(MenuSlot.Main, ButtonName, "Climb", menu.Scenes.lodeClimb, MenuStyle.Setting);
    }
}
