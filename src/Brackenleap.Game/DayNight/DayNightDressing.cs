using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;
using Brackenleap.Pickups;

namespace Brackenleap.DayNight;

/// <summary>
/// Puts the day/night cycle and cast shadows on a run: the handler with its screen-dark overlay
/// (a canvas drawn under the HUD), the shadow handler, every sprite of the scene and of each tile
/// laid later signed up for the tint, and shadows under the runner, the chaser and the flowers.
/// </summary>
public static class DayNightDressing
{
    /// <summary>Two minutes a cycle: a run of a few minutes sees day, dusk, night and dawn.</summary>
    public const float CycleSeconds = 120f;

    /// <summary>Under every other canvas, so the HUD is never darkened.</summary>
    public const int OverlaySortingOrder = -100;

    public const string ShadowHandlerName = "ShadowHandler";
    public const string CastShadowName = "CastShadow";

    public static Cycle2DDN AddCycle(World world)
    {
        var obj = world.CreateObject(FadeInByPhase.HandlerName);
        obj.AddComponent(new Canvas { SortingOrder = OverlaySortingOrder });
        var overlay = world.CreateObject("ScreenDark");
        overlay.Transform.SetParent(obj.Transform, false);
        overlay.AddComponent<RectTransform>().Stretch();
        overlay.AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });
        return obj.AddComponent(new Cycle2DDN
        {
            colored = true,
            staticUpdateFreq = 0.25f,
            startingCycle = Cycle2DDN.Day,
            cycleStartDelay = 1f,
            cycleTime = CycleSeconds,
            // Red, green, blue tint the world; alpha is how dark the screen gets.
            day = new Color(1f, 1f, 1f, 0f),
            dusk = new Color(1f, 0.78f, 0.62f, 0.12f),
            night = new Color(0.55f, 0.62f, 0.9f, 0.42f),
            dawn = new Color(1f, 0.85f, 0.88f, 0.1f),
        });
    }

    public static Shadows2DDN AddShadows(World world)
    {
        var obj = world.CreateObject(ShadowHandlerName);
        return obj.AddComponent(new Shadows2DDN
        {
            shadowPrefab = new Prefab(CastShadowName, s =>
            {
                s.AddComponent(new SpriteRenderer());
                s.AddComponent(new Shadow2DDN());
            }),
            shadowUpdateFreq = 0.05f,
            // Morning light from the left, evening light from the right; night shadows are faint.
            day = new Vector2(0.25f, -0.12f),
            dusk = new Vector2(-0.3f, -0.12f),
            night = new Vector2(0f, -0.1f),
            dawn = new Vector2(0.3f, -0.12f),
            dayC = new Color(0f, 0f, 0.08f, 0.38f),
            duskC = new Color(0.12f, 0f, 0.08f, 0.34f),
            nightC = new Color(0f, 0f, 0.1f, 0.18f),
            dawnC = new Color(0.06f, 0f, 0.1f, 0.3f),
        });
    }

    /// <summary>The whole run: cycle, shadows, the scene's sprites now and every tile laid later.</summary>
    public static void Dress(World world, RunnerTemplate.Runner runner, Darkness chaser, IEnumerable<List<TilePrefab>> tileTables)
    {
        AddCycle(world);
        var shadows = AddShadows(world);
        foreach (var obj in world.Objects.All.ToArray()) RegisterTree(obj);
        foreach (var table in tileTables)
            foreach (var entry in table)
                if (entry.prefab is { } prefab) entry.prefab = prefab.Then(tile => DressTile(tile, shadows));
        if (runner.Sprite.GetComponent<SpriteRenderer>() is { } runnerSprite) shadows.AddShadow(runner.Sprite, runnerSprite);
        if (chaser.GameObject.Transform.Find("ChaserBody") is { } body && body.GameObject.GetComponent<SpriteRenderer>() is { } bodySprite)
            shadows.AddShadow(body.GameObject, bodySprite);
    }

    private static void DressTile(GameObject tile, Shadows2DDN shadows)
    {
        RegisterTree(tile);
        foreach (var flower in tile.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            if (flower.GameObject.CompareTag(Flowee.FlowerTag)) shadows.AddShadow(flower.GameObject, flower);
    }

    /// <summary>Signs up every sprite in <paramref name="root"/>'s tree that is not signed up yet (shadows take their own colour).</summary>
    public static void RegisterTree(GameObject root)
    {
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var obj = r.GameObject;
            if (obj.GetComponent<Register2DDN>() is not null || obj.GetComponent<Shadow2DDN>() is not null) continue;
            obj.AddComponent(new Register2DDN());
        }
    }
}
