using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Progression;

/// <summary>A small star on a menu button while something behind it waits to be claimed.</summary>
public sealed class ClaimableBadge : Component
{
    public GameObject? badge;
    public Func<bool>? claimable;

    protected override void Update()
    {
        var show = claimable?.Invoke() ?? false;
        if (badge is { IsDestroyed: false } && badge.ActiveSelf != show) badge.SetActive(show);
    }

    /// <summary>Puts a badge at the top right corner of <paramref name="button"/>, shown while <paramref name="when"/> holds.</summary>
    public static void On(Button button, Func<bool> when)
    {
        var world = button.World;
        var star = UiElements.Element(world, button.Name + "Badge", button.Transform, new Vector2(1f, 1f), new Vector2(64f, 64f), new Vector2(8f, 8f));
        star.AddComponent(new Image { Sprite = ArtLibrary.Get(world).Sprites.GetValueOrDefault("ui.icon.star"), RaycastTarget = false });
        star.SetActive(false);
        button.GameObject.AddComponent(new ClaimableBadge { badge = star, claimable = when });
    }
}
