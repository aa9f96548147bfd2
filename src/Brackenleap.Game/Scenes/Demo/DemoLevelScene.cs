/*
 * Builds the showcase level in code and wires it together. Build prepares the art, the shader and
 * the tile counter, then BuildWorld creates the camera, scenery, bodies and particles, and BuildUi
 * lays out the canvas. The camera object ties the two halves together: it carries the audio
 * source, the image filter and the DemoDirector, which BuildUi looks up to connect its controls.
 * BuildWorld must therefore run first. After that the components do the work frame by frame, and
 * the button and toggle listeners change the sound and the filter.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Particles;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;

namespace Brackenleap.Scenes.Demo;

/// <summary>
/// The test scene "DemoLevel": a strip of world under a drifting camera (sprites in sorting order
/// and depth, a body drawn at interpolated poses, an animated runner, flowers, petals), and a
/// canvas with every UI control, text at several sizes and sounds on click. G opens the art gallery.
/// </summary>
public static class DemoLevelScene
{
    public const string Name = "DemoLevel";
    /// <summary>
    /// Counts one-unit tiles, and also sets the length of the collider under them, so the picture
    /// and the physics stay in step.
    /// </summary>
    private const int GroundTiles = 160;

    public static void Build(World world)
    {
        var art = new DemoArt();
        // Must come before the first filtered frame: VignetteFilter keeps the first material it
        // makes, and without the shader that would be a plain one.
        VignetteFilter.RegisterShader();
        // The counter is static and outlives a world, so a count left by an earlier run would be
        // added to this one.
        VisibilityProbe.Visible = 0;
        world.Build(() =>
        {
            var camera = BuildWorld(world, art);
            BuildUi(world, art, camera);
        });
    }

    /// <summary>
    /// The position is set after parenting and in world space, so a parent's own place does not
    /// shift it. The renderer is returned so that callers can set its size and tint and reach its
    /// object.
    /// </summary>
    private static SpriteRenderer Sprite(World world, string name, Sprite sprite, Vector3 position, string layer, int order = 0, Transform? parent = null)
    {
        var obj = world.CreateObject(name);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        obj.Transform.Position = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    private static Camera BuildWorld(World world, DemoArt art)
    {
        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.Transform.Position = new Vector3(0f, 2f, -10f);
        var camera = camObj.AddComponent<Camera>();
        camera.OrthographicSize = 10f;
        camera.BackgroundColor = new Color(0.55f, 0.78f, 0.98f);
        camObj.AddComponent<AspectLetterbox>();
        // The camera covers 80 units in 32 seconds, then jumps back to 0. The ground runs from -10
        // to 150, so there are tiles beyond both ends of the drift.
        camObj.AddComponent(new CameraDrift { Speed = 2.5f, WrapAt = 80f, StartX = 0f });
        // Starts off to match the "Image filter" toggle, which is also built as off and does not
        // announce its first state.
        camObj.AddComponent(new VignetteFilter { Enabled = false });
        // This one source plays the looping hum and the one-shot clicks and pops, for the UI as
        // well as for DemoDirector.
        var listenerSource = camObj.AddComponent(new AudioSource { Clip = art.Hum, Loop = true, Volume = 0.4f });

        // Sky and sun follow the camera entirely; hills and clouds lag behind it (parallax).
        var sky = Sprite(world, "Sky", art.Sky, new Vector3(0f, 2f, 50f), "Background", -10);
        sky.Size = new Vector2(14f, 21f);
        sky.GameObject.AddComponent(new Parallax { CameraTransform = camObj.Transform, Factor = 0f });
        var sun = Sprite(world, "Sun", art.Sun, new Vector3(3.2f, 7.5f, 40f), "Background", -5);
        // At 0.02 the sun keeps 98% of the camera's movement, so over the whole 80-unit drift it
        // slips back just 1.6 units.
        sun.GameObject.AddComponent(new Parallax { CameraTransform = camObj.Transform, Factor = 0.02f });
        for (var i = 0; i < 6; i++)
        {
            // Odd hills sit one unit nearer and overlap the even ones. With a factor of 0.3 the
            // hills slip back 24 units over the drift, so the last one, at 23.5, ends up near the
            // middle of the view.
            var hill = Sprite(world, $"Hill {i}", art.Hill, new Vector3(i * 5.5f - 4f, -1f, 30f - i % 2), "Background", 0);
            hill.Color = i % 2 == 0 ? Color.White : new Color(0.85f, 0.92f, 0.85f);
            hill.Transform.LocalScale = new Vector3(1.3f + i % 3 * 0.3f, 1.2f + i % 2 * 0.5f, 1f);
            hill.GameObject.AddComponent(new Parallax { CameraTransform = camObj.Transform, Factor = 0.3f });
        }
        for (var i = 0; i < 5; i++)
        {
            // Same layer and order: the nearer cloud (smaller z) is drawn over the farther one.
            var cloud = Sprite(world, $"Cloud {i}", art.Cloud, new Vector3(i * 4.2f - 3f, 5.5f + (i % 3) * 1.2f, 20f - i), "Background", 5);
            // Nearer clouds are more solid and pass faster: cloud 0 has alpha 0.8 and factor 0.5,
            // cloud 4 has 0.96 and 0.7.
            cloud.Color = new Color(1f, 1f, 1f, 0.8f + 0.04f * i);
            cloud.GameObject.AddComponent(new Parallax { CameraTransform = camObj.Transform, Factor = 0.5f + 0.05f * i });
        }

        // The ground: a long strip of tiles; only those near the camera are drawn.
        for (var i = 0; i < GroundTiles; i++)
        {
            // The tile's pivot is its top left corner, so its left edge is at i - 10 and its
            // walking surface at y 0.
            var tile = Sprite(world, $"Ground {i}", art.Ground, new Vector3(i - 10f, 0f, 0f), "Platforms");
            // Only the grass tile is probed, not the dirt below it, so the status line counts each
            // column once.
            tile.GameObject.AddComponent<VisibilityProbe>();
            // i - 9.5 is the middle of the tile above. At 8 units high around y -5 the dirt fills
            // y -9 to -1, right under the one-unit tile, and the extra 0.02 of width overlaps the
            // next column to hide hairline gaps.
            var dirt = Sprite(world, $"Dirt {i}", art.Plain, new Vector3(i - 9.5f, -5f, 0f), "Platforms", -1);
            dirt.Size = new Vector2(1.02f, 8f);
            dirt.Color = new Color(0.55f, 0.39f, 0.27f);
        }
        var groundBody = world.CreateObject("Ground Collider");
        // The centre is 160 / 2 - 10 = 70, so the box runs from x -10 to 150 with its top at y 0,
        // level with the tiles. One long box leaves no seams for a body to catch on.
        groundBody.Transform.Position = new Vector3(GroundTiles / 2f - 10f, -0.5f, 0f);
        groundBody.AddComponent(new BoxCollider2D { Size = new Vector2(GroundTiles, 1f) });

        // Sorting: three squares in one layer by order, two more at one order split by depth.
        var colors = new[] { new Color(0.95f, 0.45f, 0.45f), new Color(0.45f, 0.8f, 0.5f), new Color(0.45f, 0.6f, 0.95f) };
        for (var i = 0; i < 3; i++)
        {
            var s = Sprite(world, $"Order {i}", art.Square, new Vector3(2f + i * 0.6f, 3f + i * 0.4f, 0f), "Default", i);
            s.Color = colors[i];
            s.GameObject.AddComponent(new Spinner { DegreesPerSecond = 20f * (i + 1) });
        }
        // Both squares have order 10 and overlap, so z alone decides: the one at -5 covers the one
        // at 5.
        var far = Sprite(world, "Depth far", art.Square, new Vector3(6f, 4f, 5f), "Default", 10);
        far.Color = new Color(0.95f, 0.8f, 0.3f);
        var near = Sprite(world, "Depth near", art.Square, new Vector3(6.5f, 3.5f, -5f), "Default", 10);
        near.Color = new Color(0.7f, 0.45f, 0.9f);

        // Flowers along the way, each swaying through its own animator.
        var flowerController = new AnimatorController().State(new AnimatorState("Sway", art.FlowerFrames, 4f));
        for (var i = 0; i < 40; i++)
        {
            // Flowers stand from x -6 to 83.7, along the whole drift. Their pivot is at the stem's
            // foot, so y 0 plants them on the grass.
            var f = Sprite(world, $"Flower {i}", art.FlowerFrames[0], new Vector3(i * 2.3f - 6f, 0f, 0f), "Pickups");
            // The controller is shared, but each flower has its own animator and one of five
            // speeds from 0.8 to 1.2, so neighbours fall out of step.
            f.GameObject.AddComponent(new Animator { Controller = flowerController, Speed = 0.8f + (i % 5) * 0.1f });
        }

        // The runner: a physics body drawn at interpolated poses, animated by bool and trigger parameters.
        var runnerController = new AnimatorController()
            .Parameter("grounded", AnimatorParameterType.Bool, 1f)
            .Parameter("jump", AnimatorParameterType.Trigger)
            .State(new AnimatorState("Run", art.RunFrames, 10f))
            .State(new AnimatorState("Jump", art.JumpFrames, 1f, Loop: false))
            .Transition("Run", "Jump", null, new AnimatorCondition("jump", ConditionMode.If))
            .Transition("Jump", "Run", 0.3f, new AnimatorCondition("grounded", ConditionMode.If));
        var runner = world.CreateObject("Player");
        runner.Tag = "Player";
        // x -2.5 equals DemoRunner's default offset from a camera at 0, so the runner starts in
        // its place and isn't yanked sideways. It drops to the ground from 1.5.
        runner.Transform.Position = new Vector3(-2.5f, 1.5f, -1f);
        var body = runner.AddComponent(new Rigidbody2D { GravityScale = 2.5f });
        // The collider is a circle and would otherwise roll, turning the sprite and the trail with
        // it.
        body.FreezeRotation = true;
        // Radius and offset are both 0.5, so the circle's lowest point is the object's origin,
        // where the sprite has its feet. Without friction the ground does not work against the
        // sideways speed that DemoRunner sets.
        runner.AddComponent(new CircleCollider2D { Radius = 0.5f, Offset = new Vector2(0f, 0.5f), Friction = 0f });
        var runnerSprite = runner.AddComponent(new SpriteRenderer { Sprite = art.RunFrames[0], SortingLayerName = "Player" });
        // Keeps the proportions of the 64 by 72 picture: 1.3 * 72 / 64 is about 1.46.
        runnerSprite.Size = new Vector2(1.3f, 1.46f);
        // DemoRunner sets "grounded" and "jump" by name, so a parameter renamed in the controller
        // must be renamed there too.
        runner.AddComponent(new Animator { Controller = runnerController });
        runner.AddComponent(new DemoRunner { CameraTransform = camObj.Transform });

        var trail = world.CreateObject("Trail");
        // As a child of the runner the emitter follows it, 0.4 units behind; order -1 draws the
        // petals beneath the runner in the same layer.
        trail.Transform.SetParent(runner.Transform, false);
        trail.Transform.LocalPosition = new Vector3(-0.4f, 0.5f, 0f);
        trail.AddComponent(new ParticleSystem
        {
            Sprite = art.Petal, SortingLayerName = "Player", SortingOrder = -1, RateOverTime = 30f,
            StartLifetimeMin = 0.4f, StartLifetimeMax = 0.8f, StartSpeedMin = 0.5f, StartSpeedMax = 1.5f,
            StartSizeMin = 0.15f, StartSizeMax = 0.3f, EndSizeFactor = 0.2f, Direction = 180f, ConeAngle = 60f,
            StartColor = new Color(1f, 0.7f, 0.85f), EndColor = new Color(1f, 1f, 1f, 0f),
        });

        // A bouncing ball: its body steps at 50 Hz, the screen at 60, and it still moves smoothly.
        var ball = world.CreateObject("Ball");
        ball.Transform.Position = new Vector3(4f, 8f, -0.5f);
        ball.AddComponent(new Rigidbody2D { GravityScale = 1f });
        // The ball's picture is 48 pixels, or 0.75 units, across, so a radius of 0.375 makes it
        // touch the ground where it is seen to.
        ball.AddComponent(new CircleCollider2D { Radius = 0.375f, Bounciness = 0.85f });
        ball.AddComponent(new SpriteRenderer { Sprite = art.Ball, SortingLayerName = "Pickups", SortingOrder = 2 });

        var fountain = world.CreateObject("Fountain");
        fountain.Transform.Position = new Vector3(9f, 0.2f, -0.5f);
        fountain.AddComponent(new ParticleSystem
        {
            Sprite = art.Petal, SortingLayerName = "Pickups", SortingOrder = 1, RateOverTime = 40f, Gravity = new Vector2(0f, -6f),
            StartLifetimeMin = 1.2f, StartLifetimeMax = 1.8f, StartSpeedMin = 5f, StartSpeedMax = 7f, ConeAngle = 30f,
            StartSizeMin = 0.15f, StartSizeMax = 0.3f, StartColor = new Color(0.6f, 0.85f, 1f), EndColor = new Color(1f, 1f, 1f, 0f),
            AngularVelocityMax = 180f,
        });

        var burstObj = world.CreateObject("Burst");
        // Emits nothing by itself: DemoDirector moves it to the clicked point and asks for 40
        // petals.
        var burst = burstObj.AddComponent(new ParticleSystem
        {
            Sprite = art.Petal, SortingLayerName = "Foreground", PlayOnAwake = false, RateOverTime = 0f, Gravity = new Vector2(0f, -4f),
            StartLifetimeMin = 0.6f, StartLifetimeMax = 1.1f, StartSpeedMin = 2f, StartSpeedMax = 6f,
            StartSizeMin = 0.2f, StartSizeMax = 0.4f, EndSizeFactor = 0.3f,
            StartColor = new Color(1f, 0.8f, 0.3f), EndColor = new Color(1f, 0.4f, 0.6f, 0f), AngularVelocityMax = 360f,
        });

        // The director's UI fields don't exist yet and stay null until the end of BuildUi; its
        // Update skips whichever are null.
        camObj.AddComponent(new DemoDirector { Camera = camera, Burst = burst, Sounds = listenerSource, Pop = art.Pop });
        camObj.AddComponent<GalleryShortcut>();
        return camera;
    }

    // ---------------- UI ----------------

    private static readonly Color Ink = new(0.2f, 0.16f, 0.28f);
    private static readonly Color Paper = new(1f, 0.98f, 0.95f, 0.92f);
    private static readonly Color Accent = new(0.96f, 0.45f, 0.62f);

    private static GameObject Element(World world, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null) =>
        UiElements.Element(world, name, parent, anchor, size, offset, pivot);

    /// <summary>
    /// Text falls back to Ink when no colour is given. Callers that need another pivot or a
    /// stretched box change the RectTransform afterwards.
    /// </summary>
    private static Text Label(World world, string name, Transform parent, string text, float size, Vector2 anchor, Vector2 box, Vector2 offset = default,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var obj = Element(world, name, parent, anchor, box, offset);
        return obj.AddComponent(new Text { Value = text, FontSize = size, Alignment = align, Color = color ?? Ink, Bold = bold });
    }

    /// <summary>
    /// The pivot is at the top centre, so offsets measure down to the button's upper edge.
    /// </summary>
    private static Button MakeButton(World world, DemoArt art, string name, Transform parent, string caption, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var obj = Element(world, name, parent, anchor, size, offset, new Vector2(0.5f, 1f));
        Panel(obj, art, Accent);
        var button = obj.AddComponent<Button>();
        // The zero anchor and box don't matter, because Stretch then fits the caption to the
        // button.
        var text = Label(world, "Text", obj.Transform, caption, 44f, Vector2.Zero, Vector2.Zero, color: Color.White, bold: true);
        text.GetComponent<RectTransform>()!.Stretch();
        return button;
    }

    private static Toggle MakeToggle(World world, DemoArt art, string name, Transform parent, string caption, Vector2 anchor, Vector2 offset, bool on)
    {
        var obj = Element(world, name, parent, anchor, new Vector2(440f, 90f), offset, new Vector2(0.5f, 1f));
        // An invisible image over the whole 440 by 90 row lets a click on the caption count, not
        // just one on the box.
        obj.AddComponent(new Image { Color = Color.Clear });
        var box = Element(world, "Box", obj.Transform, new Vector2(0f, 0.5f), new Vector2(80f, 80f), new Vector2(0f, 0f), new Vector2(0f, 0.5f));
        var boxImage = Panel(box, art, new Color(0.93f, 0.9f, 0.97f), 0.8f);
        var mark = Element(world, "Checkmark", box.Transform, new Vector2(0.5f, 0.5f), new Vector2(64f, 64f));
        var markImage = mark.AddComponent(new Image { Sprite = art.Check, Color = Accent, RaycastTarget = false });
        var label = Label(world, "Label", obj.Transform, caption, 40f, new Vector2(0f, 0.5f), new Vector2(340f, 80f), new Vector2(100f, 0f), TextAnchor.MiddleLeft);
        // With the pivot on the left edge, the offset of 100 leaves 20 after the 80-wide box, and
        // the 340-wide label ends exactly at the row's 440.
        label.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 0.5f);
        var toggle = obj.AddComponent(new Toggle { TargetGraphic = boxImage, Graphic = markImage });
        // Sets the first state silently, so whatever the toggle controls must already be in that
        // state.
        toggle.SetIsOnWithoutNotify(on);
        return toggle;
    }

    /// <summary>
    /// Slicing along the sprite's border lets one 64-pixel picture serve buttons, boxes, rows and
    /// the large panel.
    /// </summary>
    private static Image Panel(GameObject obj, DemoArt art, Color color, float roundness = 1.5f) =>
        obj.AddComponent(new Image { Sprite = art.Panel, Color = color, Type = ImageType.Sliced, PixelsPerUnitMultiplier = roundness });

    private static void BuildUi(World world, DemoArt art, Camera camera)
    {
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.AddComponent(new Canvas { Camera = camera });
        var root = canvasObj.Transform;
        var audio = AudioSystem.Of(world);
        var sounds = camera.GetComponent<AudioSource>()!;
        var top = new Vector2(0.5f, 1f);

        // Moving the pivot to the top makes the offset the gap above the title rather than the
        // distance to its middle.
        Label(world, "Title", root, "Thistlehop", 120f, top, new Vector2(1000f, 150f), new Vector2(0f, -30f), bold: true, color: Color.White)
            .GetComponent<RectTransform>()!.Pivot = top;
        var sizes = Element(world, "Sizes", root, top, new Vector2(1000f, 90f), new Vector2(0f, -180f), top);
        // Anchors at 0.125, 0.375, 0.625 and 0.875 centre the samples in four 250-wide columns,
        // each with room for a 240-wide box.
        float[] pts = [20f, 28f, 40f, 64f];
        for (var i = 0; i < pts.Length; i++)
            Label(world, $"Size {pts[i]}", sizes.Transform, $"Aa {pts[i]:0}", pts[i], new Vector2(0.125f + 0.25f * i, 0.5f), new Vector2(240f, 90f), color: Ink);

        // A canvas group that fades in and out; while faded far out it lets clicks through to the game.
        var fading = Element(world, "Fading Group", root, top, new Vector2(760f, 110f), new Vector2(0f, -290f), top);
        Panel(fading, art, new Color(0.25f, 0.2f, 0.35f, 0.85f));
        var group = fading.AddComponent<CanvasGroup>();
        Label(world, "Text", fading.Transform, "Canvas group: fades out, then lets clicks through", 32f, new Vector2(0.5f, 0.5f), new Vector2(720f, 100f),
            color: Color.White);

        // The control panel along the bottom; the world shows between it and the title.
        const float panelHeight = 780f;
        var panel = Element(world, "Panel", root, new Vector2(0.5f, 0f), new Vector2(1020f, panelHeight), new Vector2(0f, 20f), new Vector2(0.5f, 0f));
        Panel(panel, art, Paper);
        var p = panel.Transform;
        // On the 1020-wide panel the column centres fall at about 275 and 745, so controls 440
        // wide leave a gap of about 29 between them.
        var left = new Vector2(0.27f, 1f);
        var right = new Vector2(0.73f, 1f);

        var play = MakeButton(world, art, "Sound Button", p, "Play sound", left, new Vector2(440f, 110f), new Vector2(0f, -30f));
        var disabled = MakeButton(world, art, "Disabled Button", p, "Disabled", right, new Vector2(440f, 110f), new Vector2(0f, -30f));
        disabled.Interactable = false;
        var clickLabel = Label(world, "Clicks", p, "Click a button", 36f, left, new Vector2(440f, 80f), new Vector2(0f, -155f));
        clickLabel.GetComponent<RectTransform>()!.Pivot = top;
        // The listener captures this local, so the count lasts as long as the button and restarts
        // with each build.
        var clicks = 0;
        play.OnClick.AddListener(() =>
        {
            clicks++;
            sounds.PlayOneShot(art.Click);
            clickLabel.Value = $"Clicked {clicks} time{(clicks == 1 ? "" : "s")}";
        });

        var volume = MakeButton(world, art, "Volume Button", p, "Volume 100%", right, new Vector2(440f, 80f), new Vector2(0f, -155f));
        // Finds the caption that MakeButton placed under the button, so the listener can rewrite
        // it.
        var volumeText = volume.GetComponentInChildren<Text>()!;
        volumeText.FontSize = 38f;
        volume.OnClick.AddListener(() =>
        {
            // Steps from 100% to 50%, to 0% and back to 100%. The limits 0.75 and 0.25 lie between
            // the steps, so no exact float comparison is needed.
            audio.ListenerVolume = audio.ListenerVolume > 0.75f ? 0.5f : audio.ListenerVolume > 0.25f ? 0f : 1f;
            volumeText.Value = $"Volume {audio.ListenerVolume:0%}";
            // Played after the change, so the click is heard at the new volume.
            sounds.PlayOneShot(art.Click);
        });

        var filter = MakeToggle(world, art, "Filter Toggle", p, "Image filter", left, new Vector2(0f, -260f), false);
        filter.OnValueChanged.AddListener(on => camera.GetComponent<VignetteFilter>()!.Enabled = on);
        var music = MakeToggle(world, art, "Music Toggle", p, "Hum (loop)", right, new Vector2(0f, -260f), false);
        music.OnValueChanged.AddListener(on => { if (on) sounds.Play(); else sounds.Stop(); });

        // Input field with placeholder, caret, limit and submit.
        var fieldObj = Element(world, "Name Field", p, top, new Vector2(940f, 96f), new Vector2(0f, -360f), top);
        Panel(fieldObj, art, Color.White);
        var fieldText = Label(world, "Text", fieldObj.Transform, "", 44f, Vector2.Zero, Vector2.Zero, align: TextAnchor.MiddleLeft);
        fieldText.GetComponent<RectTransform>()!.Stretch(left: 30f, right: 30f);
        var placeholder = Label(world, "Placeholder", fieldObj.Transform, "Your name (up to 12), then Enter", 40f, Vector2.Zero, Vector2.Zero,
            align: TextAnchor.MiddleLeft, color: new Color(0.55f, 0.5f, 0.6f));
        // Uses the same margins as the typed text, so both start at the same place.
        placeholder.GetComponent<RectTransform>()!.Stretch(left: 30f, right: 30f);
        // The limit is repeated in the placeholder's wording; change the two together.
        var field = fieldObj.AddComponent(new InputField { TextComponent = fieldText, Placeholder = placeholder, CharacterLimit = 12 });
        var greeting = Label(world, "Greeting", p, "", 34f, top, new Vector2(940f, 40f), new Vector2(0f, -462f));
        greeting.GetComponent<RectTransform>()!.Pivot = top;
        // Submitting an empty name clears the greeting, though the pop still plays.
        field.OnSubmit.AddListener(name =>
        {
            greeting.Value = name.Length == 0 ? "" : $"Hello, {name}!";
            sounds.PlayOneShot(art.Pop);
        });

        // Radial fill: a ring filling clockwise from the top.
        var ringBack = Element(world, "Ring Back", p, Vector2.Zero, new Vector2(240f, 240f), new Vector2(50f, 30f), Vector2.Zero);
        ringBack.AddComponent(new Image { Sprite = art.Ring, Color = new Color(0f, 0f, 0f, 0.12f), RaycastTarget = false });
        var ring = Element(world, "Ring", ringBack.Transform, new Vector2(0.5f, 0.5f), new Vector2(240f, 240f));
        // DemoDirector sets the fill in each frame, at a quarter turn per second, so the ring
        // takes four seconds to fill.
        var ringImage = ring.AddComponent(new Image { Sprite = art.Ring, Color = Accent, Type = ImageType.Filled, RaycastTarget = false });
        var ringLabel = Label(world, "Percent", ringBack.Transform, "0%", 52f, new Vector2(0.5f, 0.5f), new Vector2(200f, 80f), bold: true);

        // Scroll view: wheel or drag, with inertia; its viewport clips the rows.
        var scroll = Element(world, "Scroll View", p, new Vector2(1f, 0f), new Vector2(640f, 240f), new Vector2(-40f, 30f), new Vector2(1f, 0f));
        Panel(scroll, art, new Color(0.9f, 0.86f, 0.96f), 1f);
        scroll.AddComponent<RectMask2D>();
        var content = Element(world, "Content", scroll.Transform, top, Vector2.Zero, Vector2.Zero, top);
        var contentRect = content.GetComponent<RectTransform>()!;
        contentRect.AnchorMin = new Vector2(0f, 1f);
        contentRect.AnchorMax = new Vector2(1f, 1f);
        // The anchors span the viewport's width, so a width of 0 means no difference from it. The
        // height is 20 * 66 + 10 = 1330: the last row begins at 1264 and ends at 1322, leaving 8
        // below it, the same as the gap between rows.
        contentRect.SizeDelta = new Vector2(0f, 20 * 66f + 10f);
        for (var i = 0; i < 20; i++)
        {
            var row = Element(world, $"Row {i}", content.Transform, top, new Vector2(600f, 58f), new Vector2(0f, -10f - i * 66f), top);
            Panel(row, art, i % 2 == 0 ? Color.White : new Color(1f, 0.93f, 0.96f), 0.8f);
            Label(world, "Text", row.Transform, $"Row {i + 1}: wheel or drag to scroll", 30f, Vector2.Zero, Vector2.Zero, align: TextAnchor.MiddleLeft)
                .GetComponent<RectTransform>()!.Stretch(left: 20f);
        }
        scroll.AddComponent(new ScrollRect { Content = contentRect, Vertical = true });

        // Left empty here, since DemoDirector rewrites it in each Update. At -410 it sits 10 below
        // the fading group, which ends at -400.
        var status = Label(world, "Status", root, "", 30f, top, new Vector2(1040f, 50f), new Vector2(0f, -410f), color: Ink);
        status.GetComponent<RectTransform>()!.Pivot = top;

        // BuildWorld added the director before these controls existed, so they are handed over
        // last, once they are all built.
        var director = camera.GetComponent<DemoDirector>()!;
        director.Radial = ringImage;
        director.RadialLabel = ringLabel;
        director.FadingGroup = group;
        director.Status = status;
    }
}

/// <summary>The G key leaves the showcase for the art gallery.</summary>
internal sealed class GalleryShortcut : Component
{
    protected override void Update()
    {
        // Reacts to the press and not to the key being held, so one keystroke asks for one load.
        if (Input.GetKeyDown(Engine.Input.Key.G)) World.Scenes.Load(GalleryScene.Name);
    }
}
