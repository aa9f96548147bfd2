using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Effects;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Input;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;
using Brackenleap.Pickups;

namespace Brackenleap.Scenes.Demo;

/// <summary>
/// "FilterDemo": every camera filter over a live autoplayed run. 0–9 pick a filter, Left and
/// Right step through all fourteen, Tab flies the camera with the arrows (Space goes faster,
/// Escape frees the cursor). Decorations riding on the camera show the motion effects: a
/// wiggling flower, a hovering, spinning bee and a flickering spark.
/// </summary>
public static class FilterDemoScene
{
    public const string Name = "FilterDemo";

    public static void Build(World world)
    {
        var run = RunScene.Build(world, autoplay: true, music: false);
        var cameraObject = run.World.Camera.GameObject;
        var camera = cameraObject.GetComponent<Camera>()!;
        var host = cameraObject.GetComponent<SnapshotMode>() ?? FilterDressing.Dress(camera);
        host.useCanvas = true;
        host.snapshotCanvas = Overlay(world).GetComponent<SnapshotCanvas>();
        host.filterIndex = FilterDemoControls.Remembered(world);
        host.ReportFilter();

        // Flying: a body that moves by velocity and feels no gravity, off until Tab.
        cameraObject.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
        var fly = cameraObject.AddComponent(new CameraMove { cameraMode = CameraMode.Free });
        fly.Enabled = false;
        cameraObject.AddComponent(new FilterDemoControls { host = host, fly = fly, follow = run.World.Camera, gameOver = run.GameOver });

        Decorations(world, cameraObject, ArtLibrary.Get(world));
    }

    private static void Decorations(World world, GameObject camera, ContentKit kit)
    {
        var flower = camera.CreateChild("WigglingFlower", new Vector3(-2.2f, 6.2f, 10f));
        flower.AddComponent(new SpriteRenderer { Sprite = kit.Animation("flower.idle").Frames[0], SortingLayerName = "Foreground" });
        flower.AddComponent(new Wiggle { distance = new Vector3(0.6f, 0.4f, 0f), speed = 1.6f, curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f) });

        var bee = camera.CreateChild("HoveringBee", new Vector3(2f, 6f, 10f));
        bee.AddComponent(new SpriteRenderer { Sprite = RunCompanions.BeeSprite(), SortingLayerName = "Foreground" });
        bee.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        bee.AddComponent(new Hover { hoverVector = new Vector3(0.3f, 0.5f, 0f) });
        bee.AddComponent(new Rotate { eulerAngles = new Vector3(0f, 120f, 0f) });

        var spark = camera.CreateChild("FlickeringSpark", new Vector3(0f, 5.4f, 10f));
        spark.AddComponent(new SpriteRenderer { Sprite = kit.Sprite("particle.spark"), SortingLayerName = "Foreground" });
        spark.AddComponent(new Flicker());
        spark.AddComponent(new Rotate { eulerAngles = new Vector3(0f, 0f, 45f) });
    }

    /// <summary>The overlay that names the filter: a dark strip at the foot of the screen with the name, a bar in the filter's colour and the keys.</summary>
    private static GameObject Overlay(World world)
    {
        var root = world.CreateObject("SnapshotCanvas");
        root.AddComponent(new Engine.UI.Canvas { SortingOrder = 50 });
        var strip = UiElements.Element(world, "Strip", root.Transform, new Vector2(0.5f, 0f), new Vector2(1080f, 250f), new Vector2(0f, 125f));
        strip.AddComponent(new Image { Color = new Color(0.06f, 0.06f, 0.1f, 0.88f), RaycastTarget = false });
        var bar = UiElements.Element(world, "ColourBar", strip.Transform, new Vector2(0.5f, 1f), new Vector2(1080f, 14f), new Vector2(0f, -7f));
        var barImage = bar.AddComponent(new Image { RaycastTarget = false });
        var name = UiElements.Label(strip, "FilterName", "None", 76f, new Vector2(0.5f, 0.62f), new Vector2(1000f, 100f));
        name.Bold = true;
        name.Color = Color.White;
        var keys = UiElements.Label(strip, "Keys", "0-9 or \u2190 \u2192: filter    Tab: fly camera", 34f, new Vector2(0.5f, 0.22f), new Vector2(1000f, 50f));
        keys.Color = new Color(0.85f, 0.87f, 0.95f);
        var canvas = root.AddComponent(new SnapshotCanvas { filterEffectText = name, graphics = [barImage] });
        return canvas.GameObject;
    }
}

/// <summary>The demo's keys: number keys and arrows pick the filter, Tab hands the camera to the flying controls and back.</summary>
public sealed class FilterDemoControls : Component
{
    /// <summary>How long the game-over card shows before the demo starts a fresh run under the same filter.</summary>
    public const float RestartAfter = 1.5f;

    public SnapshotMode? host;
    public CameraMove? fly;
    public FollowTarget? follow;
    public GameOver? gameOver;
    private float _overFor;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, System.Runtime.CompilerServices.StrongBox<int>> Chosen = new();

    /// <summary>The filter the demo showed last in this world (a restarted run keeps it).</summary>
    public static int Remembered(World world) => Chosen.TryGetValue(world, out var box) ? box.Value : 0;

    protected override void Update()
    {
        if (host is null || host.filters.Count == 0) return;
        if (gameOver is { gameOver: true })
        {
            _overFor += Time.UnscaledDeltaTime;
            if (_overFor >= RestartAfter) World.Scenes.Load(FilterDemoScene.Name);
        }
        var index = host.filterIndex;
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
            if (Input.GetKeyDown(k)) index = k - Key.Alpha0;
        var flying = fly is { Enabled: true };
        if (!flying && Input.GetKeyDown(Key.Right)) index++;
        if (!flying && Input.GetKeyDown(Key.Left)) index--;
        index = (index % host.filters.Count + host.filters.Count) % host.filters.Count;
        if (index != host.filterIndex)
        {
            host.filterIndex = index;
            host.ReportFilter();
            Chosen.AddOrUpdate(World, new System.Runtime.CompilerServices.StrongBox<int>(index));
        }
        if (Input.GetKeyDown(Key.Tab) && fly is not null)
        {
            fly.Enabled = !fly.Enabled;
            if (follow is not null) follow.Enabled = !fly.Enabled;
        }
    }
}
