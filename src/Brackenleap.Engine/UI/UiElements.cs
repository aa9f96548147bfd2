using System.Numerics;

namespace Brackenleap.Engine.UI;

/// <summary>Small building blocks the screen builders share.</summary>
public static class UiElements
{
    /// <summary>A text label as a child of <paramref name="parent"/>: centred on the anchor, in a box of canvas units.</summary>
    public static Text Label(GameObject parent, string name, string value, float size, Vector2 anchor, Vector2 box)
    {
        var text = parent.CreateChild(name).AddComponent<RectTransform>().Place(anchor, box).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        return text;
    }
}
