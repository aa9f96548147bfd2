using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Pickups;

/// <summary>
/// Company for the runner: a bee that bobs along just ahead and above it on its triangle waves
/// (harmless: it follows the runner everywhere, so it could never be dodged), and, with the
/// Ghost trail chosen, the string of afterimages behind it.
/// </summary>
public static class RunCompanions
{
    public const string BeeName = "Bee";
    public const int GhostTrail = 4;

    public static void Dress(World world, GameObject runner, GameObject runnerSprite)
    {
        var bee = world.CreateObject(BeeName);
        var sprite = BeeSprite();
        // It shows only once the runner is under way, in the middle of a run: uploaded ahead.
        if (sprite.Texture is Engine.Rendering.Texture2D texture) Engine.Rendering.Graphics.Of(world).UploadAhead([texture]);
        bee.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayerName = "Player", SortingOrder = 5 });
        bee.AddComponent(new ObstacleMovement
        {
            player = runner, xOffset = 0.8f, yOffset = 0.5f, xOffset2 = 0.9f, yOffset2 = 1.3f, duration = 0.9f,
            spinY = true, spinSpeed = 90,
        });

        if (world.Preferences.GetInt(PreferenceKeys.SelectedTrail, 0) == GhostTrail) AddGhostTrail(world, runnerSprite);
    }

    public static Ghost AddGhostTrail(World world, GameObject runnerSprite)
    {
        var trail = runnerSprite.CreateChild("GhostTrail", Vector3.Zero);
        return trail.AddComponent(new Ghost
        {
            ghost = new Prefab("Afterimage", obj =>
            {
                obj.AddComponent(new SpriteRenderer { SortingLayerName = "Player", SortingOrder = -2, Color = new Color(0.75f, 0.85f, 1f, 0.5f) });
                obj.AddComponent(new AfterimageFade());
            }),
            player = runnerSprite,
            ghostDelay = 0.08f,
        });
    }

    private static Sprite? _bee;

    /// <summary>A small striped bee with glassy wings, painted once.</summary>
    public static Sprite BeeSprite()
    {
        if (_bee is not null) return _bee;
        const int size = 40;
        var tex = new Texture2D("bee", size, size);
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var px = (x + 0.5f) / size * 2f - 1f;
            var py = 1f - (y + 0.5f) / size * 2f;
            var c = Color.Clear;
            // Wings above the body, pale and see-through.
            var wl = new Vector2((px + 0.18f) / 0.3f, (py - 0.38f) / 0.4f).Length();
            var wr = new Vector2((px - 0.22f) / 0.3f, (py - 0.4f) / 0.4f).Length();
            if (wl < 1f || wr < 1f) c = new Color(0.88f, 0.95f, 1f, 0.75f);
            var body = new Vector2(px / 0.72f, (py + 0.12f) / 0.5f).Length();
            if (body < 1f)
            {
                var stripe = MathF.Floor((px + 1f) * 4.2f) % 2f == 0f;
                c = body > 0.86f ? new Color(0.16f, 0.1f, 0.05f) : stripe ? new Color(0.2f, 0.13f, 0.06f) : new Color(1f, 0.8f, 0.15f);
                if (px > 0.38f && py > -0.1f && py < 0.08f && px < 0.5f) c = Color.White; // the eye
            }
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return _bee = new Sprite("bee", tex, new RectangleF(0, 0, size, size), new Vector2(0.6f, 0.6f));
    }
}
