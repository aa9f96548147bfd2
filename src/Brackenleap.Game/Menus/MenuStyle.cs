using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Menus;

/// <summary>
/// The menu's look in one place: its ink and card colours and the labels and buttons every panel
/// is made of, so a feature's panel matches the rest without copying a builder.
/// </summary>
public static class MenuStyle
{
    /// <summary>Dark plum ink: readable on the pale cards and on every painted button colour.</summary>
    public static readonly Color Ink = new(0.2f, 0.12f, 0.35f);

    public static readonly Color Play = new(0.35f, 0.75f, 0.35f);
    public static readonly Color Feature = new(0.98f, 0.85f, 0.35f);
    public static readonly Color Setting = new(0.55f, 0.75f, 0.98f);
    public static readonly Color Accent = new(0.95f, 0.6f, 0.75f);
    // Orange, not the kit's purple: ink on purple falls short of 4.5:1.
    public static readonly Color Quiet = new(1f, 0.67f, 0.23f);

    /// <summary>Behind an open panel: dims the menu and keeps its buttons from taking the pointer.</summary>
    public static readonly Color Dim = new(0.08f, 0.05f, 0.14f, 0.6f);

    public const float CaptionSize = 60f;

    /// <summary>A label in the menu's ink, centred in its box.</summary>
    public static Text Label(GameObject parent, string name, string value, float size, Vector2 anchor, Vector2 box)
    {
        var text = UiElements.Label(parent, name, value, size, anchor, box);
        text.Color = Ink;
        return text;
    }

    /// <summary>A painted button with a caption; hover, press and disabled looks come from its tints.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 size, Color color, Action? onClick = null, float captionSize = CaptionSize)
    {
        var rect = parent.CreateChild(name).AddComponent<RectTransform>().Place(anchor, size);
        Content.UiSkin.Button(parent.World, rect.GameObject.AddComponent<Image>(), color);
        var button = rect.GameObject.AddComponent<Button>();
        button.Colors = Looks;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        if (caption.Length > 0) Label(rect.GameObject, "Label", caption, captionSize, new Vector2(0.5f, 0.5f), size);
        return button;
    }

    /// <summary>
    /// Hover and keyboard focus brighten a button a little, a press darkens it; both keep the
    /// caption's contrast, since the tint only touches the painted face.
    /// </summary>
    public static readonly ColorBlock Looks = new(
        Color.White,
        new Color(1f, 1f, 0.86f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.65f, 0.65f, 0.65f, 0.6f));
}
