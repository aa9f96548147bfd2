/*
 * Holds animations as frame names until the sprites exist, then swaps each name for its sprite in
 * one pass and keeps the frame order.
 */
namespace Brackenleap.Content;

/// <summary>Animations by frame name, collected while pictures are queued and resolved once they are packed.</summary>
public sealed class AnimationTable
{
    private readonly List<(string name, string[] frames, float fps, bool loop)> _entries = [];

    public void Add(string name, string[] frames, float framesPerSecond, bool loop) => _entries.Add((name, frames, framesPerSecond, loop));

    internal Dictionary<string, SpriteAnimation> Resolve(IReadOnlyDictionary<string, Engine.Rendering.Sprite> sprites)
    {
        var result = new Dictionary<string, SpriteAnimation>(StringComparer.Ordinal);
        // A repeated animation name or a frame missing from sprites throws here, so a misspelling
        // stops loading.
        foreach (var (name, frames, fps, loop) in _entries)
            result.Add(name, new SpriteAnimation(name, frames.Select(f => sprites[f]).ToArray(), fps, loop));
        return result;
    }
}
