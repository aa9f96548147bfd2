namespace Brackenleap.Engine.Rendering;

/// <summary>
/// Runs a camera's after-render hooks over the picture it drew: each enabled hook, in component
/// order, reads the previous picture and writes a fresh temporary from the pool. A hook that
/// throws is reported once per type and replaced by a plain copy, so a broken filter never blanks
/// the game. The caller shows the returned target and gives it back to the pool.
/// </summary>
public sealed class AfterRenderChain
{
    private readonly List<IAfterRenderHook> _hooks = [];
    private readonly HashSet<Type> _reported = [];

    /// <summary>
    /// The camera's enabled hooks, in component order (empty: draw straight to the screen); with
    /// <paramref name="leaveOutPassThrough"/>, not those that leave the picture as it is this frame.
    /// </summary>
    public IReadOnlyList<IAfterRenderHook> Collect(Camera camera, bool leaveOutPassThrough = false)
    {
        _hooks.Clear();
        LeftOut = 0;
        foreach (var c in camera.GameObject.Components)
        {
            if (c is not IAfterRenderHook hook || !c.IsActiveAndEnabled) continue;
            if (leaveOutPassThrough && hook.LeavesPictureAsIs) LeftOut++;
            else _hooks.Add(hook);
        }
        return _hooks;
    }

    /// <summary>Hooks the last <see cref="Collect"/> left out because they would leave the picture as it is.</summary>
    public int LeftOut { get; private set; }

    /// <summary>Runs the collected hooks from <paramref name="source"/> (which it gives back to the pool) and returns the final picture.</summary>
    public RenderTarget Run(RenderTarget source, RenderTargetPool pool)
    {
        var current = source;
        foreach (var hook in _hooks)
        {
            var next = pool.GetTemporary(source.Width, source.Height, 0, source.Format);
            try
            {
                hook.OnRenderImage(current, next);
            }
            catch (Exception e)
            {
                if (_reported.Add(hook.GetType()))
                    Logging.GameLog.LogError($"{e.GetType().Name} in {hook.GetType().Name}.OnRenderImage: {e.Message}");
                pool.Device.Blit(current, next, null, -1);
            }
            pool.ReleaseTemporary(current);
            current = next;
        }
        return current;
    }
}
