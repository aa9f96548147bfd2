namespace Brackenleap.Engine.Rendering;

/// <summary>
/// A component on a camera's object that sees every frame the camera has drawn: read
/// <paramref name="source"/>, write the picture to show into <paramref name="destination"/>.
/// Several hooks on one camera run in component order, each one's output feeding the next.
/// Temporaries come from <see cref="Graphics.Pool"/> and go back before the call returns.
/// </summary>
public interface IAfterRenderHook
{
    void OnRenderImage(RenderTarget source, RenderTarget destination);

    /// <summary>
    /// True while the hook would hand the picture on exactly as it got it (a "no filter" setting).
    /// The window then shows the camera's own target and skips the hook's full-screen copy.
    /// </summary>
    bool LeavesPictureAsIs => false;
}
