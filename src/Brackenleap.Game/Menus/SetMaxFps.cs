using Brackenleap.Engine;

namespace Brackenleap.Menus;

/// <summary>
/// Sets the frame rate the app aims for. The game was tuned at 60 frames a second, so that is
/// what it asks for; the other two figures stay as authored settings. The desktop backend reads
/// <see cref="TargetFrameRate"/> each frame.
/// </summary>
public sealed class SetMaxFps : Component
{
    /// <summary>The frame rate asked for; 0 until a scene with this component starts (the backend's own default then).</summary>
    public static int TargetFrameRate { get; set; }

    public int maxFpsAndroid = 60;
    public int maxFpsiOS = 60;
    public int maxFpsPC = 200;

    protected override void Start() => TargetFrameRate = maxFpsAndroid;
}
