/*
 * Makes an object act as the shadow of its parent's sprite. Start finds both sprites, settles the
 * sorting and joins the world's shadow handler, which from then on moves and colours the shadow
 * while it is visible. The picture and its mirroring are copied here every frame, so an animated
 * parent keeps a matching shadow between the handler's slower passes. OnDestroy leaves the handler
 * again.
 */
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.DayNight;

/// <summary>One cast shadow: a child that shows its parent's current picture, offset and tinted by the shadow handler.</summary>
public sealed class Shadow2DDN : Component
{
    public const string NoLayerNameError = "DERP! It looks like you forgot to specify the shadow layer name in the shadow handler.";
    public const string UnknownLayerError = "THAT DIDN'T WORK! The shadow layer name you specified in the shadow handler doesn't seem to exist.\nMake sure you spelled it correctly and that it is not the Default layer.";

    public bool shadowLayer;
    public SpriteRenderer? parentSprite;
    public SpriteRenderer? sprite;
    /// <summary>
    /// Scales the handler's offset for this shadow: at 2, an offset of 0.25 across becomes 0.5.
    /// </summary>
    public float shadowMoveMod = 1f;

    private Shadows2DDN? _registeredWith;

    public static string NoParentSprite(string parentName) =>
        "OH NO! Shadow error attached to (" + parentName + "): Could not find sprite to imitate.\nAre you sure this shadow's parent has a sprite renderer?\nIf this problem persists and you do indeed have a sprite renderer attached to the parent. Try setting the parent sprite in the inspector.";

    protected override void Start()
    {
        if (_registeredWith is { IsDestroyed: false }) return; // started again on a pooled tile: still signed up
        var parent = Transform.Parent?.GameObject;
        parentSprite ??= parent?.GetComponent<SpriteRenderer>();
        // Only logged: the shadow still signs up below, but Update copies nothing while there is
        // no parent sprite.
        if (parentSprite is null) GameLog.LogError(NoParentSprite(parent?.Name ?? Name));
        sprite = GetComponent<SpriteRenderer>();
        var handler = Shadows2DDN.Live.Require(World, Shadows2DDN.MissingHandlerLine);
        if (sprite is not null)
        {
            if (shadowLayer)
            {
                // An unknown layer name falls back to "Default", as the sorting does.
                if (!string.IsNullOrEmpty(handler?.shadowLayerName))
                    sprite.SortingLayerName = SortingLayers.Names.Contains(handler.shadowLayerName) ? handler.shadowLayerName : "Default";
                else GameLog.LogError(NoLayerNameError);
                if (sprite.SortingLayerName == "Default") GameLog.LogError(UnknownLayerError);
            }
            else if (parentSprite is not null)
            {
                // One order below the parent on the same layer, so a parent at order 5 has its
                // shadow drawn at 4, behind it.
                sprite.SortingLayerName = parentSprite.SortingLayerName;
                sprite.SortingOrder = parentSprite.SortingOrder - 1;
            }
        }
        if (handler is null) return;
        _registeredWith = handler;
        handler.RegShadow(this);
    }

    protected override void Update()
    {
        if (sprite is null || parentSprite is not { IsVisible: true, IsDestroyed: false }) return;
        sprite.Sprite = parentSprite.Sprite;
        // A picture drawn mirrored casts a mirrored shadow.
        sprite.FlipX = parentSprite.FlipX;
        sprite.FlipY = parentSprite.FlipY;
    }

    protected override void OnBecameVisible()
    {
        // The handler skips shadows out of view, so one coming into view takes the current offset
        // here instead of showing an old one until the next pass.
        if (Shadows2DDN.HandlerIn(World) is not { } handler) return;
        Transform.LocalPosition = new System.Numerics.Vector3(handler.shadowLoc.X, handler.shadowLoc.Y, 0f);
    }

    protected override void OnDestroy()
    {
        if (_registeredWith is { IsDestroyed: false } handler) handler.DelShadow(this);
        _registeredWith = null;
    }
}
