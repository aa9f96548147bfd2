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

    /// <summary>Whether a like tile stands on that side, as last chosen.</summary>
    public bool HasLeft { get; private set; }
    public bool HasRight { get; private set; }

    /// <summary>Times a chunk builder placed this tile (a pooled tile is placed again and again), so a stale border entry is known.</summary>
    internal int Placed { get; set; }

    /// <summary>A like tile turned up on the left (in the next chunk over): the row runs on that way.</summary>
    public void JoinLeft() => Choose(true, HasRight);

    /// <summary>A like tile turned up on the right: the row runs on that way.</summary>
    public void JoinRight() => Choose(HasLeft, true);

    /// <summary>Picks the picture for a tile with (or without) a like tile on each side.</summary>
    public void Choose(bool hasLeft, bool hasRight)
    {
        HasLeft = hasLeft;
        HasRight = hasRight;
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
