using Brackenleap.Engine;

namespace Brackenleap.Progression;

/// <summary>
/// A line of text on the screen, as far as the game's logic is concerned: what it says.
/// Drawing it is the UI kit's business.
/// </summary>
public sealed class TextLabel : Component
{
    public string text = "";
}
