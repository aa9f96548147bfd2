using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Effects;

/// <summary>The small overlay that names the camera's filter and shows its colour.</summary>
public sealed class SnapshotCanvas : Component
{
    public Text? filterEffectText;
    public List<Graphic> graphics = [];

    public void SetFilterProperties(SnapshotFilter filter)
    {
        if (filterEffectText is not null) filterEffectText.Value = filter.GetName();
        foreach (var g in graphics) g.Color = filter.GetColor();
    }
}
