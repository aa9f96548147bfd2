using Brackenleap.Engine;

namespace Brackenleap.Horizontal;

/// <summary>
/// Random draws made for platforms before they are laid. A rise in difficulty owes three chunks;
/// the second and third go down in the next two frames, not in the frame of the rise, yet their
/// flowers must come from the very draws they would have taken had they been laid with the first
/// (the game's one random source, in the same order), or a seeded run would grow other flowers
/// and pick other chunks from there on. So the draws are made where those flowers would have
/// drawn: by this component's Start, queued right behind the first chunk's tiles.
/// </summary>
public sealed class FlowerDraws : Component
{
    // Room for the flowers of a rise's owed chunks, so the draws do not grow the list at each rise.
    private readonly List<float> _values = new(256);
    private int _next;
    private int _owed;

    /// <summary>Draws still waiting for their platforms.</summary>
    public int Waiting => _values.Count - _next + _owed;

    /// <summary>Makes <paramref name="count"/> more draws at the next round of starts, behind everything laid so far.</summary>
    internal void Reserve(int count)
    {
        if (count <= 0) return;
        _owed += count;
        // Hidden and shown again, it starts anew: its Start is queued behind the tiles just laid.
        GameObject.SetActive(false);
        GameObject.RestartComponents();
        GameObject.SetActive(true);
    }

    protected override void Start()
    {
        for (; _owed > 0; _owed--) _values.Add(Random.Value);
    }

    /// <summary>The next draw made ahead, or a new one from the game's source when none is left.</summary>
    internal float Next()
    {
        if (_next >= _values.Count) return Random.Value;
        var value = _values[_next++];
        if (_next == _values.Count)
        {
            _values.Clear();
            _next = 0;
        }
        return value;
    }
}
