using System.Numerics;
using System.Runtime.CompilerServices;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;

namespace Brackenleap.Content;

/// <summary>
/// Dresses plain interface boxes in the kit's rounded panels and buttons. Screens keep choosing
/// their own colours; a button gets the painted button nearest that colour, stretched by its
/// nine-slice margins so the corners stay round at any size.
/// </summary>
public static class UiSkin
{
    private static readonly ConditionalWeakTable<Sprite, Sprite> Sliced = new();

    /// <summary>A painted button for this box, in the kit colour nearest <paramref name="wanted"/>.</summary>
    public static void Button(World world, Image image, Color wanted)
    {
        var kit = ArtLibrary.Get(world);
        var (name, _) = Art.UiArt.ButtonColors.MinBy(c => Distance(c.face, wanted));
        Apply(kit, image, $"ui.button.{name}");
    }

    /// <summary>A rounded card behind a screen's content.</summary>
    public static void Panel(World world, Image image, bool dark = false) =>
        Apply(ArtLibrary.Get(world), image, dark ? "ui.panel.dark" : "ui.panel");

    /// <summary>A painted picture stretched over a whole screen (a stage's sky behind a menu).</summary>
    public static void Backdrop(World world, Image image, string spriteName) => Apply(ArtLibrary.Get(world), image, spriteName);

    private static void Apply(ContentKit kit, Image image, string spriteName)
    {
        if (!kit.Sprites.TryGetValue(spriteName, out var sprite)) return;
        image.Sprite = SlicedCopy(kit, spriteName, sprite);
        image.Type = kit.NineSlices.ContainsKey(spriteName) ? ImageType.Sliced : ImageType.Simple;
        image.Color = Color.White;
    }

    private static Sprite SlicedCopy(ContentKit kit, string name, Sprite sprite)
    {
        if (!kit.NineSlices.TryGetValue(name, out var n)) return sprite;
        // Border order is left, bottom, right, top.
        var sliced = Sliced.GetValue(sprite, s => new Sprite(s.Name, s.Texture, s.SourcePixels, s.Size, s.Pivot)
        {
            Border = new Vector4(n.Left, n.Bottom, n.Right, n.Top),
        });
        // Cut while the screen is built: a card that comes in during play was cut in that frame.
        Image.CutAhead(sliced);
        return sliced;
    }

    private static float Distance(Rgba a, Color b) =>
        (a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B);
}
