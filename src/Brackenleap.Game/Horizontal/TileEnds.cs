using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Horizontal;

/// <summary>
/// A tile whose picture depends on its row: rounded ends where the row stops, a plain middle
/// where it goes on, a lone piece where it stands alone. The chunk builder says which
/// neighbours of the same kind a tile has.
/// </summary>
public sealed class TileEnds : Component
{
    public Sprite? left, middle, right, single;

    /// <summary>Picks the picture for a tile with (or without) a like tile on each side.</summary>
    public void Choose(bool hasLeft, bool hasRight)
    {
        var picture = (hasLeft, hasRight) switch
        {
            (true, true) => middle,
            (false, true) => left,
            (true, false) => right,
            _ => single,
        };
        if (picture is not null && GetComponentInChildren<SpriteRenderer>(includeInactive: true) is { } renderer) renderer.Sprite = picture;
    }
}
