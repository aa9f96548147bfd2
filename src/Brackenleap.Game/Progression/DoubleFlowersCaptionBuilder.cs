using System.Numerics;
using Brackenleap.Engine.UI;
using Brackenleap.Menus;

namespace Brackenleap.Progression;

/// <summary>
/// The double-flowers offer's state on its menu button: the button keeps saying what it offers,
/// and a second line under it says "Watch Ad", "Active" or the rest time left ("4m 59s");
/// while the offer rests the button takes no press.
/// </summary>
public static class DoubleFlowersCaptionBuilder
{
    public const string CaptionName = "DoubleFlowersCaption";

    public static void Build(MenuLayout menu)
    {
        if (menu.Screen.World.Find(DoubleFlowersEntryBuilder.ButtonName)?.GetComponent<Button>() is not { } button) return;
        var obj = button.GameObject;
        var size = obj.GetComponent<RectTransform>()!.SizeDelta;
        if (obj.Transform.Find("Label")?.GameObject.GetComponent<RectTransform>() is { } offerLabel)
        {
            offerLabel.Place(new Vector2(0.5f, 0.95f), new Vector2(size.X - 40f, size.Y * 0.5f));
            if (offerLabel.GameObject.GetComponent<Text>() is { } offer)
            {
                offer.Value = "Double flowers";
                offer.FontSize = 52f;
            }
        }
        var caption = MenuStyle.Label(obj, CaptionName, "", 44f, new Vector2(0.5f, 0.08f), new Vector2(size.X - 40f, size.Y * 0.42f));
        caption.Bold = true;
        caption.GameObject.AddComponent(new DoubleFlowerText { text1 = caption, butn1 = button, excludeNewLine = true });

        // The offer's "active" overlay must still cover the whole face, caption included: children
        // draw in order, so it moves to the end.
        if (obj.Transform.Find("ActiveOverlay") is { } overlay)
        {
            overlay.SetParent(null, false);
            overlay.SetParent(obj.Transform, false);
        }
    }
}
