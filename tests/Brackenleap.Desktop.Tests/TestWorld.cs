using System.Numerics;
using Brackenleap.Engine;

namespace Brackenleap.Desktop.Tests;

internal static class TestWorld
{
    /// <summary>A world with a 540 × 960 screen (half the UI's reference size, so one canvas unit is half a pixel).</summary>
    public static World Create() => new(seed: 7) { ScreenSize = new Vector2(540, 960) };

    public static void Frames(this World world, int count = 1)
    {
        for (var i = 0; i < count; i++) world.Step(1f / 60f);
    }

    public static T Add<T>(this World world, string name, T component) where T : Component
    {
        var obj = world.CreateObject(name);
        return obj.AddComponent(component);
    }
}
