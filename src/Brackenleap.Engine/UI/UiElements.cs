using System.Numerics;

namespace Brackenleap.Engine.UI;

/// <summary>Small building blocks the screen builders share.</summary>
public static class UiElements
{
    /// <summary>An empty interface element as a child of <paramref name="parent"/>, placed by anchor, size, offset and pivot.</summary>
    public static GameObject Element(World world, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        var obj = world.CreateObject(name);
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<RectTransform>().Place(anchor, size, offset, pivot);
        return obj;
    }

    /// <summary>A text label as a child of <paramref name="parent"/>: centred on the anchor, in a box of canvas units.</summary>
    public static Text Label(GameObject parent, string name, string value, float size, Vector2 anchor, Vector2 box)
    {
        var text = parent.CreateChild(name).AddComponent<RectTransform>().Place(anchor, box).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        return text;
    }
}
