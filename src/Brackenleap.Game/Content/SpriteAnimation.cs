namespace Brackenleap.Content;

/// <summary>A frame animation: sprites shown in turn at a fixed rate.</summary>
public sealed class SpriteAnimation(string name, IReadOnlyList<Engine.Rendering.Sprite> frames, float framesPerSecond, bool loop)
{
    public string Name { get; } = name;
    public IReadOnlyList<Engine.Rendering.Sprite> Frames { get; } = frames;
    public float FramesPerSecond { get; } = framesPerSecond;
    public bool Loop { get; } = loop;
    public float Duration => Frames.Count / FramesPerSecond;

    /// <summary>The frame showing <paramref name="seconds"/> after the animation started.</summary>
    public Engine.Rendering.Sprite FrameAt(float seconds)
    {
        var i = (int)MathF.Floor(MathF.Max(seconds, 0) * FramesPerSecond);
        i = Loop ? i % Frames.Count : Math.Min(i, Frames.Count - 1);
        return Frames[i];
    }
}

/// <summary>A synthesised sound: 16-bit mono PCM.</summary>
public sealed class SoundClip(string name, int sampleRate, short[] samples, bool loop)
{
    public string Name { get; } = name;
    public int SampleRate { get; } = sampleRate;
    public short[] Samples { get; } = samples;
    public bool Loop { get; } = loop;
    public float Seconds => Samples.Length / (float)SampleRate;
}

/// <summary>Margins of a stretchable picture (panels, buttons) in pixels: the corners that must not stretch.</summary>
public readonly record struct NineSlice(int Left, int Top, int Right, int Bottom);

/// <summary>
/// One layer of a stage background. <see cref="Parallax"/> is how fast the layer slides across the
/// screen compared with the world: 0 stays put (the sky), 1 would move with the platforms; when the
/// camera travels d units the layer's picture moves d x Parallax units on screen. <see cref="BottomY"/> is the height of the
/// layer's bottom edge above the bottom of the screen, in world units, with the camera at rest.
/// Tiling layers repeat side by side every <c>Sprite.Size.X</c> units; the sky is stretched to the
/// screen instead.
/// </summary>
public sealed record ParallaxLayer(Engine.Rendering.Sprite Sprite, float Parallax, float BottomY, bool Tiles);

/// <summary>The background of one stage, far to near, and its two platform looks.</summary>
public sealed record StageBackground(int Index, string Name, bool GroundStyle, Rgba SkyTop, Rgba SkyBottom, IReadOnlyList<ParallaxLayer> Layers);
