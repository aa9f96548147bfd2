using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.DayNight;

/// <summary>Signs its object's renderer up with the scene's day/night handler, so the cycle tints it.</summary>
public sealed class Register2DDN : Component
{
    public const string MissingHandlerLine = "No day/night handler in this scene; renderers are left untinted.";

    public SpriteRenderer? spriteRend;
    public Renderer? miscRend;
    public bool animated;

    private Cycle2DDN? _registeredWith;
    private Color _freshColor;

    public static string NothingToRegister(string name) =>
        "OOPS! DayNightRegister error in object (" + name + "): Could not register any renderers.\nAre you sure there is a renderer attached to this object?\nIf this problem persists, and you have a renderer attached to this object. Try setting the 'Rend variables in this script \nto public, and setting the variables manually through the inspector.\nNote: You do not need to set these for all objects. Only (" + name + ") would need to be set manually.";

    protected override void Start()
    {
        // Started again as a pooled tile handed out anew: still signed up, it only takes back the
        // colour a new copy has until the cycle next tints it.
        if (_registeredWith is { IsDestroyed: false })
        {
            if (spriteRend is not null) spriteRend.Color = _freshColor;
            return;
        }
        spriteRend ??= GetComponent<SpriteRenderer>();
        miscRend ??= GetComponent<Renderer>();
        if (spriteRend is null && miscRend is null)
        {
            GameLog.LogError(NothingToRegister(Name));
            return;
        }
        if (Cycle2DDN.Live.Require(World, MissingHandlerLine) is not { } handler) return;
        _registeredWith = handler;
        if (spriteRend is not null)
        {
            _freshColor = spriteRend.Color;
            animated = GetComponent<Animator>() is not null;
            handler.RegRenderer(spriteRend, animated);
        }
        else
        {
            handler.RegRenderer(miscRend!);
        }
    }

    // Removal goes to the handler it joined, and only while that one lives: after the scene's
    // handler is gone there is nothing to leave.
    protected override void OnDestroy()
    {
        if (_registeredWith is not { IsDestroyed: false } handler) return;
        if (spriteRend is not null) handler.DelRenderer(spriteRend, animated);
        if (miscRend is not null) handler.DelRenderer(miscRend);
        _registeredWith = null;
    }
}
