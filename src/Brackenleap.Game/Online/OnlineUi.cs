using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Online;

/// <summary>The pieces the online screens are made of: cards, buttons, labels and fields in the kit's look.</summary>
internal static class OnlineUi
{
    public static readonly Color Ink = new(0.2f, 0.12f, 0.35f);
    public static readonly Color Paper = new(1f, 0.97f, 0.9f);
    public static readonly Color Green = new(0.35f, 0.75f, 0.35f);
    public static readonly Color Blue = new(0.35f, 0.6f, 0.95f);
    public static readonly Color Pink = new(0.96f, 0.6f, 0.72f);
    public static readonly Color Orange = new(0.98f, 0.65f, 0.3f);
    public static readonly Color Purple = new(0.6f, 0.45f, 0.85f);
    public static readonly Color Veil = new(0.1f, 0.07f, 0.16f, 0.75f);

    /// <summary>A canvas of its own over the menu, so a panel is drawn above everything the menu has.</summary>
    public static GameObject Canvas(World world, string name, int order)
    {
        var canvas = world.CreateObject(name);
        canvas.AddComponent(new Engine.UI.Canvas { SortingOrder = order });
        return canvas;
    }

    /// <summary>
    /// A test scene's screen: a full-screen backdrop of <paramref name="color"/> under a titled
    /// canvas, and its "EventSystem" with the scene buttons (and normal speed).
    /// </summary>
    public static (GameObject Backdrop, GameObject Events, Menus.GoToLevel Scenes) TestScreen(World world, string title, Color color)
    {
        var canvas = Canvas(world, "Canvas", 0);
        var back = UiElements.Element(world, "Backdrop", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        back.GetComponent<RectTransform>()!.Stretch();
        back.AddComponent(new Image { Color = color });
        var events = world.CreateObject("EventSystem");
        var scenes = events.AddComponent<Menus.GoToLevel>();
        events.AddComponent<Menus.UnpauseTime>();
        Label(back, "Title", title, 110f, new Vector2(0.5f, 0.92f), new Vector2(1000f, 170f), bold: true);
        return (back, events, scenes);
    }

    /// <summary>A full-screen dimmed layer (catching stray taps) with a rounded light card on it; starts hidden.</summary>
    public static (GameObject Layer, GameObject Card) Dialog(World world, GameObject canvas, string name, Vector2 cardSize)
    {
        var layer = UiElements.Element(world, name, canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        layer.GetComponent<RectTransform>()!.Stretch();
        layer.AddComponent(new Image { Color = Veil });
        var card = UiElements.Element(world, "Card", layer.Transform, new Vector2(0.5f, 0.5f), cardSize);
        var image = card.AddComponent(new Image { RaycastTarget = false });
        UiSkin.Panel(world, image);
        layer.SetActive(false);
        return (layer, card);
    }

    public static Text Label(GameObject parent, string name, string value, float size, Vector2 anchor, Vector2 box, bool bold = false, Color? color = null)
    {
        var text = UiElements.Label(parent, name, value, size, anchor, box);
        text.Bold = bold;
        text.Color = color ?? Ink;
        return text;
    }

    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 size, Color color, Action? onClick, float fontSize = 52f)
    {
        var obj = UiElements.Element(parent.World, name, parent.Transform, anchor, size, pivot: new Vector2(0.5f, 0.5f));
        UiSkin.Button(parent.World, obj.AddComponent<Image>(), color);
        var button = obj.AddComponent<Button>();
        if (onClick is not null) button.OnClick.AddListener(onClick);
        Label(obj, "Label", caption, fontSize, new Vector2(0.5f, 0.5f), size - new Vector2(20f, 10f), bold: true);
        return button;
    }

    /// <summary>A one-line text box on a light inset with a grey hint while empty.</summary>
    public static InputField Field(GameObject parent, string name, string hint, Vector2 anchor, Vector2 size, float fontSize = 44f)
    {
        var obj = UiElements.Element(parent.World, name, parent.Transform, anchor, size, pivot: new Vector2(0.5f, 0.5f));
        obj.AddComponent(new Image { Color = Color.White });
        obj.AddComponent<RectMask2D>(); // a long text shows its start inside the box, never past it
        var text = Label(obj, "Text", "", fontSize, new Vector2(0.5f, 0.5f), size);
        text.GetComponent<RectTransform>()!.Stretch(left: 24f, right: 24f);
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = false;
        var placeholder = Label(obj, "Placeholder", hint, fontSize, new Vector2(0.5f, 0.5f), size, color: new Color(0.42f, 0.38f, 0.48f));
        placeholder.GetComponent<RectTransform>()!.Stretch(left: 24f, right: 24f);
        placeholder.Alignment = TextAnchor.MiddleLeft;
        return obj.AddComponent(new InputField { TextComponent = text, Placeholder = placeholder });
    }
}
