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

    /// <summary>
    /// When played out, go back under the object it left, hidden, if that still exists, instead of
    /// being removed: a platform kept for a later chunk needs its burst for its next crumble.
    /// </summary>
    public bool returnsHome;

    private float _time;
    private Transform? _home;
    private System.Numerics.Vector3 _homePosition;

    protected override void OnEnable()
    {
        _time = 0f;
        if (Transform.Parent is { } parent)
        {
            if (returnsHome) (_home, _homePosition) = (parent, Transform.LocalPosition);
            Transform.SetParent(null, worldPositionStays: true);
        }
        Show();
    }

    protected override void Update()
    {
        if (animation is null || animation.Frames.Count == 0)
        {
            Finish();
            return;
        }
        _time += Time.DeltaTime;
        if (_time >= animation.Duration) Finish();
        else Show();
    }

    private void Finish()
    {
        var home = _home;
        _home = null;
        if (home is null || home.GameObject.IsDestroyed || home.GameObject.IsDestroyPending)
        {
            Destroy(GameObject);
            return;
        }
        GameObject.SetActive(false);
        Transform.SetParent(home, worldPositionStays: false);
        Transform.LocalPosition = _homePosition;
    }

    private void Show()
    {
        if (animation is { Frames.Count: > 0 } a && spriteRenderer is not null) spriteRenderer.Sprite = a.FrameAt(_time);
    }

    /// <summary>Puts a hidden one-shot of <paramref name="animation"/> on <paramref name="obj"/>, drawn on <paramref name="layer"/>.</summary>
    public static void Dress(GameObject obj, SpriteAnimation animation, string layer, float scale = 1f, bool returnsHome = false)
    {
        obj.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        var renderer = obj.AddComponent(new SpriteRenderer { SortingLayerName = layer, Sprite = animation.Frames[0] });
        obj.AddComponent(new PlayOnce { animation = animation, spriteRenderer = renderer, returnsHome = returnsHome });
    }
}
