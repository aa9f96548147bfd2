using Brackenleap.Engine.Rendering;

namespace Brackenleap.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum UiCommandKind { Sprite, RadialFill, Text, PushClip, PopClip }

/// <summary>
/// One thing to draw for the UI, already laid out in screen pixels (origin top left). The UI
/// model produces these; a backend only has to know how to draw five kinds of command.
/// </summary>
public readonly record struct UiCommand(
    UiCommandKind Kind,
    RectangleF Rect,
    Color Color,
    Sprite? Sprite = null,
    string? Text = null,
    float FontSize = 0f,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    float Fill = 1f,
    float FillOriginDegrees = 90f,
    bool Clockwise = true,
    bool Bold = false);

/// <summary>The UI commands of one frame, back to front.</summary>
public sealed class UiDrawList
{
    // Room for a full screen of controls (the run's HUD under the game-over and continue cards):
    // a list that doubled when a card first showed left its old array to the collector.
    public List<UiCommand> Commands { get; } = new(256);
    public void Clear() => Commands.Clear();
    public void Add(in UiCommand c) => Commands.Add(c);
}
