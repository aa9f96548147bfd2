using System.Diagnostics;
using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Verical;

/// <summary>
/// The climb's own pictures, painted the first time a climb scene needs them (so the app's
/// start-up art budget does not pay for a mode the player may never open): the darkness's
/// rippling top edge and its body. Everything else the climb wears comes from the shared kit.
/// </summary>
public sealed class ClimbArt
{
    private static readonly Lazy<ClimbArt> Painted = new(() => new ClimbArt(), LazyThreadSafetyMode.ExecutionAndPublication);

    public Sprite DarknessEdge { get; }
    public Sprite DarknessFill { get; }

    /// <summary>Wall-clock milliseconds the painting took.</summary>
    public double PaintMilliseconds { get; }

    private ClimbArt()
    {
        var clock = Stopwatch.StartNew();
        var atlas = new AtlasBuilder(ContentKit.DefaultSeed);
        atlas.Add("climb", "climb.darkness.edge", 384, 96, new Vector2(0.5f, 0f), (c, _) => Edge(c));
        atlas.Add("climb", "climb.darkness.fill", 16, 16, new Vector2(0.5f, 1f), (c, _) => c.Fill(Shape.RoundRect(-1f, -1f, 3f, 3f, 0f), Palette.Darkness));
        var (_, sprites) = atlas.Build();
        DarknessEdge = sprites["climb.darkness.edge"];
        DarknessFill = sprites["climb.darkness.fill"];
        PaintMilliseconds = clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>The climb's pictures; a world that paints them first adds their time to its art figure.</summary>
    public static ClimbArt Get(World world)
    {
        var fresh = !Painted.IsValueCreated;
        var art = Painted.Value;
        if (fresh)
        {
            ArtLibrary.Get(world);
            var kitMs = world.Figures.TryGetValue("artMs", out var ms) ? Convert.ToDouble(ms) : 0d;
            world.Figures["artMs"] = Math.Round(kitMs + art.PaintMilliseconds, 1);
        }
        return art;
    }

    // A rolling top over the solid body, a violet glow along it and a few eyes in the murk.
    private static void Edge(Canvas c)
    {
        var w = c.UnitsWide;
        float Top(float x) => 0.95f + 0.12f * MathF.Sin(x * 4.1f) + 0.07f * MathF.Sin(x * 9.3f + 1.2f);
        var body = Shape.Terrain(Top, -0.1f, w + 0.1f, -0.2f);
        c.Soft(body.Grow(0.12f), Palette.DarknessRim, 6f, 0.55f);
        c.Fill(body, Paint.Vertical(1.1f, Palette.DarknessRim.Lerp(Palette.Darkness, 0.55f), 0.2f, Palette.Darkness));
        foreach (var x in (ReadOnlySpan<float>)[0.9f, 2.6f, 4.4f])
        {
            c.Soft(Shape.Circle(x, 0.55f, 0.09f), Palette.EyeGlow, 4f, 0.8f);
            c.Fill(Shape.Circle(x, 0.55f, 0.035f), Palette.EyeHot);
            c.Soft(Shape.Circle(x + 0.26f, 0.57f, 0.09f), Palette.EyeGlow, 4f, 0.8f);
            c.Fill(Shape.Circle(x + 0.26f, 0.57f, 0.035f), Palette.EyeHot);
        }
    }
}
