using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Content;

/// <summary>
/// A one-shot effect (an explosion, a burst): when its object is shown it leaves its parent where
/// it stands, plays its animation once and removes itself. Leaving the parent is what lets the
/// burst outlive the runner or platform that set it off, both of which are removed soon after.
/// </summary>
public sealed class PlayOnce : Component
{
    public SpriteAnimation? animation;
    public SpriteRenderer? spriteRenderer;
    private float _time;

    protected override void OnEnable()
    {
        _time = 0f;
        if (Transform.Parent is not null) Transform.SetParent(null, worldPositionStays: true);
        Show();
    }

    protected override void Update()
    {
        if (animation is null || animation.Frames.Count == 0)
        {
            Destroy(GameObject);
            return;
        }
        _time += Time.DeltaTime;
        if (_time >= animation.Duration) Destroy(GameObject);
        else Show();
    }

    private void Show()
    {
        if (animation is { Frames.Count: > 0 } a && spriteRenderer is not null) spriteRenderer.Sprite = a.FrameAt(_time);
    }

    /// <summary>Puts a hidden one-shot of <paramref name="animation"/> on <paramref name="obj"/>, drawn on <paramref name="layer"/>.</summary>
    public static void Dress(GameObject obj, SpriteAnimation animation, string layer, float scale = 1f)
    {
        obj.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        var renderer = obj.AddComponent(new SpriteRenderer { SortingLayerName = layer, Sprite = animation.Frames[0] });
        obj.AddComponent(new PlayOnce { animation = animation, spriteRenderer = renderer });
    }
}
