/*
 * Builds a scrolling catalogue of the art kit and runs it once it is shown. Build creates the
 * camera and canvas, then has one Builder add the sections in turn; they share a running Y that
 * starts at 0 and sinks, and its last value tells GalleryDirector where scrolling ends. Pictures
 * and emitters are world objects, while text and controls live on the canvas and are tied to world
 * points by WorldAnchor. That tie holds only while the camera shows CanvasPerUnit canvas units per
 * world unit, which GalleryDirector restores every update. The director scrolls in Update and the
 * anchors follow in LateUpdate, so both use the same camera position.
 */
using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Input;
using Brackenleap.Engine.Particles;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;
using UiCanvas = Brackenleap.Engine.UI.Canvas;

namespace Brackenleap.Scenes.Demo;

/// <summary>
/// The scene "Gallery": every picture of the art kit on a labelled grid, every animation playing,
/// particle emitters with the kit's particle sprites, the four stage backgrounds as strips and the
/// UI kit as live controls; a list at the side plays each sound on its key. Arrow keys, the mouse
/// wheel or a drag scroll the grid; Escape goes back to DemoLevel.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    /// <summary>Keys of the sound list in order: 1-9, 0, then letters, skipping none the scene uses for itself.</summary>
    public static readonly Key[] SoundKeys =
    [
        Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9, Key.Alpha0,
        Key.Q, Key.W, Key.E, Key.R, Key.T, Key.Y, Key.U, Key.I, Key.O, Key.P,
        Key.A, Key.S, Key.D, Key.F, Key.G, Key.H, Key.J, Key.K, Key.L, Key.Z, Key.X, Key.C, Key.V, Key.B, Key.N, Key.M,
    ];

    /// <summary>
    /// Subtracting Alpha0 gives the digit, so Alpha3 reads "3" where ToString would give the enum
    /// name; letters keep their enum name. This relies on the ten digit keys being consecutive in
    /// the enum.
    /// </summary>
    public static string KeyLabel(Key key) => key is >= Key.Alpha0 and <= Key.Alpha9 ? $"{key - Key.Alpha0}" : key.ToString();

    /// <summary>
    /// World units. A cell is 2.6 wide and its picture at most 1.9, which leaves 0.7 for the label
    /// and the gaps; four columns make the grid 10.4 wide, or 738.4 canvas units.
    /// </summary>
    private const float Cell = 2.6f;
    private const float Fit = 1.9f;
    private const int Columns = 4;
    /// <summary>Canvas units per world unit: the camera zooms so the grid and the UI kit keep one scale on every screen.</summary>
    internal const float CanvasPerUnit = 71f;
    /// <summary>
    /// Canvas units. GalleryDirector.Frame adds 40 to this: 20 for the panel's inset from the
    /// screen edge and 20 between the panel and the grid, so a wider panel moves the grid with it.
    /// </summary>
    internal const float SidePanelWidth = 300f;
    private static readonly Color Ink = new(0.2f, 0.16f, 0.28f);
    private static readonly Color Heading = new(0.98f, 0.97f, 1f);

    /// <summary>
    /// The director is added last because it needs the finished sound list and the final Y of the
    /// grid.
    /// </summary>
    public static void Build(World world)
    {
        var kit = ArtLibrary.Get(world);
        world.Build(() =>
        {
            var camObj = world.CreateObject("Main Camera");
            camObj.Tag = "MainCamera";
            var camera = camObj.AddComponent(new Camera { OrthographicSize = 10f, BackgroundColor = new Color(0.33f, 0.3f, 0.45f) });
            var canvasObj = world.CreateObject("Canvas");
            var canvas = canvasObj.AddComponent(new UiCanvas { Camera = camera });

            // The order of the calls below is the order on screen, since each section starts at
            // the Y the one before it left behind.
            var b = new Builder(world, kit, canvas, camera, Columns, 0f);
            b.Sprites();
            b.Animations();
            b.Particles();
            b.Stages();
            b.UiKit();

            var audio = camObj.AddComponent(new AudioSource());
            // Loops get a source of their own, so one-shots on the other source neither stop them
            // nor take their volume of 0.6.
            var music = camObj.AddComponent(new AudioSource { Loop = true, Volume = 0.6f });
            var list = SoundList(world, kit, canvasObj.Transform);
            // The director sits on the camera's object because it scrolls by moving its own
            // Transform. The extra 0.5 leaves a margin under the last section.
            camObj.AddComponent(new GalleryDirector
            {
                Camera = camera, Effects = audio, Music = music, Sounds = list.Sounds, Loops = list.Loops, Playing = list.Status,
                GridBottom = b.Y - 0.5f,
            });
        });
    }

    private static (List<AudioClip> Sounds, HashSet<AudioClip> Loops, Text Status) SoundList(World world, ContentKit kit, Transform root)
    {
        // False sorts before true, so sound effects come first and music last, each group in
        // ordinal order. When there are more sounds than keys, the names cut off come from the end
        // of this list, so music goes first.
        var names = kit.Sounds.Keys.OrderBy(n => n.StartsWith("music.", StringComparison.Ordinal)).ThenBy(n => n, StringComparer.Ordinal).ToList();
        var clips = names.Take(SoundKeys.Length).Select(n => ArtLibrary.Clip(kit.Sounds[n])).ToList();
        var rowH = 48f;
        // 150 for the heading and hint, 48 for each row and 170 for the status and help lines at
        // the foot; ten sounds give 800.
        var height = 150f + clips.Count * rowH + 170f;
        var panel = UiElement(world, "Sound List", root, new Vector2(0f, 1f), new Vector2(SidePanelWidth, height), new Vector2(20f, -20f), new Vector2(0f, 1f));
        panel.AddComponent(SlicedImage(kit, "ui.panel", Color.White));
        Label(world, "Heading", panel.Transform, "Sounds", 52f, new Vector2(0.5f, 1f), new Vector2(SidePanelWidth - 40f, 70f), new Vector2(0f, -25f), bold: true);
        Label(world, "Hint", panel.Transform, "press a key to play", 26f, new Vector2(0.5f, 1f), new Vector2(SidePanelWidth - 40f, 40f), new Vector2(0f, -95f),
            color: new Color(0.45f, 0.4f, 0.55f));
        for (var i = 0; i < clips.Count; i++)
        {
            // The centre line of row i, measured down from the panel's top edge: row 0 at -150,
            // row 2 at -246. Badge and name both pivot at mid-height, so they line up on it.
            var y = -150f - i * rowH;
            var badge = UiElement(world, $"Key {i}", panel.Transform, new Vector2(0f, 1f), new Vector2(42f, 42f), new Vector2(22f, y), new Vector2(0f, 0.5f));
            badge.AddComponent(SlicedImage(kit, "ui.panel.dark", Color.White));
            Label(world, "Key", badge.Transform, KeyLabel(SoundKeys[i]), 28f, new Vector2(0.5f, 0.5f), new Vector2(44f, 44f), color: Heading, bold: true);
            var text = kit.Sounds[names[i]].Loop ? $"{names[i]} (loop)" : names[i];
            var name = Label(world, "Name", panel.Transform, text, 28f, new Vector2(0f, 1f), new Vector2(SidePanelWidth - 84f, 44f), new Vector2(76f, y),
                TextAnchor.MiddleLeft);
            // With the pivot on the left edge the x offset of 76 is where the text starts: the
            // badge covers 22 to 64 and 12 units of gap follow. The box ends at 292, inside the
            // 300 wide panel.
            name.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 0.5f);
        }
        var status = Label(world, "Now Playing", panel.Transform, "", 28f, new Vector2(0.5f, 0f), new Vector2(SidePanelWidth - 30f, 40f), new Vector2(0f, 120f),
            color: new Color(0.75f, 0.3f, 0.5f), bold: true);
        Label(world, "Help", panel.Transform, "music keys: again stops\narrows, wheel, drag: scroll\nEsc: back to DemoLevel", 22f, new Vector2(0.5f, 0f),
            new Vector2(SidePanelWidth - 30f, 90f), new Vector2(0f, 55f), color: new Color(0.45f, 0.4f, 0.55f));
        // Only names that got a key are considered. PlaySound looks clips up in this set by
        // equality, so it depends on Clip giving an equal object for the same sound here and in
        // the list above.
        return (clips, [.. names.Take(clips.Count).Where(n => kit.Sounds[n].Loop).Select(n => ArtLibrary.Clip(kit.Sounds[n]))], status);
    }

    // ---------------- helpers ----------------

    internal static GameObject UiElement(World world, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null) =>
        UiElements.Element(world, name, parent, anchor, size, offset, pivot);

    /// <summary>
    /// The box is placed with the default pivot of UiElement; callers that need another one set it
    /// on the returned text's RectTransform. Without a colour the text is Ink, which suits light
    /// panels, so dark backings must pass their own.
    /// </summary>
    internal static Text Label(World world, string name, Transform parent, string text, float size, Vector2 anchor, Vector2 box, Vector2 offset = default,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var obj = UiElement(world, name, parent, anchor, box, offset);
        return obj.AddComponent(new Text { Value = text, FontSize = size, Alignment = align, Color = color ?? Ink, Bold = bold, Wrap = false });
    }

    /// <summary>A kit picture as a UI image, stretched by its nine-slice margins when it has them.</summary>
    internal static Image SlicedImage(ContentKit kit, string name, Color color)
    {
        var sprite = kit.Sprite(name);
        if (!kit.NineSlices.TryGetValue(name, out var n)) return new Image { Sprite = sprite, Color = color, RaycastTarget = false };
        // The margins go on a copy, so the kit's own sprite, which the grid also draws, keeps its
        // border. Border is packed as left, bottom, right, top.
        var sliced = new Sprite(sprite.Name, sprite.Texture, sprite.SourcePixels, sprite.Size, sprite.Pivot) { Border = new Vector4(n.Left, n.Bottom, n.Right, n.Top) };
        return new Image { Sprite = sliced, Color = color, Type = ImageType.Sliced, RaycastTarget = false };
    }

    /// <summary>Lays the world sections out top to bottom; <see cref="Y"/> is where the next one starts.</summary>
    private sealed class Builder(World world, ContentKit kit, UiCanvas canvas, Camera camera, int columns, float left)
    {
        /// <summary>
        /// World height of the next free line. It starts at 0 and each section lowers it by the
        /// room it used, so a section that forgets to do so would be drawn over by the next.
        /// </summary>
        public float Y;
        private float Width => columns * Cell;

        /// <summary>
        /// Uses 1.7 units in all: 0.9 above the text's centre and 0.8 below it.
        /// </summary>
        private void Title(string text)
        {
            Y -= 0.9f;
            Tag(text, new Vector3(left + Width / 2f, Y, 0f), 40f, Heading, bold: true, width: Width * CanvasPerUnit);
            Y -= 0.8f;
        }

        /// <summary>
        /// The anchor must stay at the canvas's lower left corner, because WorldAnchor computes
        /// positions from there, and the centred pivot puts the middle of the text on the given
        /// point.
        /// </summary>
        private void Tag(string text, Vector3 at, float size, Color color, bool bold = false, float width = 260f)
        {
            var label = Label(world, $"Label {text}", canvas.Transform, text, size, Vector2.Zero, new Vector2(width, size * 1.3f), color: color, bold: bold);
            label.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
            label.GameObject.AddComponent(new WorldAnchor { Camera = camera, At = at });
        }

        /// <summary>
        /// Cells fill from left to right, then downwards. With four columns index 5 is column 1 of
        /// row 1, so its centre is at left + 3.9 and Y - 3.65, the added 0.25 included.
        /// </summary>
        private Vector3 CellCentre(int index) => new(left + (index % columns + 0.5f) * Cell, Y - (index / columns + 0.5f) * Cell + 0.25f, 0f);

        /// <summary>
        /// The integer division rounds up to whole rows: 9 items in four columns are 12 / 4 = 3
        /// rows, so Y drops by 3 * 2.6 + 0.3 = 8.1. An empty section takes only the 0.3.
        /// </summary>
        private void EndGrid(int count) => Y -= (count + columns - 1) / columns * Cell + 0.3f;

        /// <summary>
        /// Returns the picture's renderer so that a caller can add behaviour to the same object, as
        /// Animations does with its Animator.
        /// </summary>
        private SpriteRenderer Cellular(string name, Sprite sprite, int index, string layer)
        {
            var at = CellCentre(index);
            var backing = world.CreateObject($"Cell {name}");
            // The backing is set one unit deeper and 0.15 lower than the cell's centre, so it
            // takes in the label as well as the picture.
            backing.Transform.Position = at + new Vector3(0f, -0.15f, 1f);
            var back = backing.AddComponent(new SpriteRenderer { Sprite = kit.Sprite("ui.panel.inset"), SortingLayerName = "Background", Color = new Color(1f, 1f, 1f, 0.18f) });
            back.Size = new Vector2(Cell - 0.15f, Cell - 0.15f);

            var obj = world.CreateObject(name);
            // Centre the picture's box in the cell whatever its pivot.
            var size = FitSize(sprite.Size);
            // An object's position is where its sprite's pivot lies, so the pivot's distance from
            // the middle is added back. With a pivot of (0.5, 0) and a height of 1.9 the object
            // goes 0.95 down and 0.15 up, which leaves the box centred 0.15 above the cell's
            // centre.
            obj.Transform.Position = at + new Vector3((sprite.Pivot.X - 0.5f) * size.X, (sprite.Pivot.Y - 0.5f) * size.Y + 0.15f, 0f);
            var r = obj.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayerName = layer, Size = size });
            // Long names keep their end, the part that tells kit entries with a common prefix
            // apart. Two dots and the last 18 characters make 20, the longest name shown whole.
            var label = name.Length > 20 ? ".." + name[^18..] : name;
            Tag(label, at + new Vector3(0f, -Cell / 2f + 0.24f, 0f), 21f, Heading, width: Cell * CanvasPerUnit);
            return r;
        }

        private static Vector2 FitSize(Vector2 size)
        {
            // Scales the longer side to Fit and keeps the proportions: 3.8 by 1.9 becomes 1.9 by
            // 0.95. Enlargement stops at 2.5 times, so a 0.2 by 0.1 picture becomes 0.5 by 0.25
            // and still looks small.
            var k = Fit / MathF.Max(size.X, size.Y);
            return size * MathF.Min(k, 2.5f);
        }

        public void Sprites()
        {
            var names = kit.Sprites.Keys.OrderBy(n => n, StringComparer.Ordinal).ToList();
            Title($"Sprites ({names.Count})");
            for (var i = 0; i < names.Count; i++) Cellular(names[i], kit.Sprites[names[i]], i, "Default");
            EndGrid(names.Count);
        }

        public void Animations()
        {
            var names = kit.Animations.Keys.OrderBy(n => n, StringComparer.Ordinal).ToList();
            Title($"Animations ({names.Count}, one-shots replay)");
            for (var i = 0; i < names.Count; i++)
            {
                var a = kit.Animations[names[i]];
                // The first frame sets the renderer's size and label, so an animation without
                // frames would throw here.
                var r = Cellular(names[i], a.Frames[0], i, "Default");
                // Every frame is drawn in the first frame's box so the animation does not jump in size.
                var controller = new AnimatorController().State(new AnimatorState(a.Name, [.. a.Frames], a.FramesPerSecond, Loop: true));
                // The state is built with Loop set to true whatever the kit's animation says,
                // which is what makes one-shots replay.
                r.GameObject.AddComponent(new Animator { Controller = controller });
            }
            EndGrid(names.Count);
        }

        public void Particles()
        {
            // One row per effect. Positive gravity makes particles rise, as for smoke, and
            // negative makes them fall; Direction and Cone are in degrees, and every End colour
            // has alpha 0 so particles fade out.
            var effects = new (string Name, string Sprite, Color Start, Color End, Vector2 Gravity, float Speed, float Size, float Cone, float Direction)[]
            {
                ("dust", "particle.puff", new Color(0.95f, 0.9f, 0.82f), new Color(0.9f, 0.85f, 0.8f, 0f), new Vector2(0f, 0.5f), 1.2f, 0.35f, 160f, 90f),
                ("smoke", "particle.smoke", new Color(0.35f, 0.3f, 0.4f, 0.9f), new Color(0.2f, 0.18f, 0.25f, 0f), new Vector2(0f, 1.2f), 0.8f, 0.45f, 50f, 90f),
                ("sparks", "particle.spark", new Color(1f, 0.95f, 0.5f), new Color(1f, 0.5f, 0.2f, 0f), new Vector2(0f, -3f), 3.5f, 0.2f, 360f, 90f),
                ("petals", "particle.petal", new Color(1f, 0.65f, 0.8f), new Color(1f, 0.9f, 0.95f, 0f), new Vector2(0f, -1.5f), 2.2f, 0.3f, 120f, 90f),
                ("water", "particle.drop", new Color(0.55f, 0.8f, 1f), new Color(0.7f, 0.9f, 1f, 0f), new Vector2(0f, -6f), 3.5f, 0.22f, 30f, 60f),
                ("debris", "particle.debris", new Color(0.6f, 0.45f, 0.35f), new Color(0.5f, 0.4f, 0.3f, 0f), new Vector2(0f, -7f), 4.5f, 0.25f, 80f, 90f),
                ("embers", "particle.ember", new Color(1f, 0.6f, 0.25f), new Color(0.9f, 0.2f, 0.3f, 0f), new Vector2(0f, 1.5f), 1f, 0.2f, 90f, 90f),
            };
            Title("Particle effects");
            for (var i = 0; i < effects.Length; i++)
            {
                var e = effects[i];
                var at = CellCentre(i);
                var obj = world.CreateObject($"Emitter {e.Name}");
                obj.Transform.Position = at + new Vector3(0f, -0.4f, 0f);
                // At 25 particles a second living at most 0.9 seconds, about 23 are alive at once,
                // far below the cap of 120. Speed and Size are upper limits: sparks leave at 1.75
                // to 3.5 and measure 0.14 to 0.2.
                obj.AddComponent(new ParticleSystem
                {
                    Sprite = kit.Sprite(e.Sprite), SortingLayerName = "Foreground", RateOverTime = 25f, MaxParticles = 120,
                    StartLifetimeMin = 0.5f, StartLifetimeMax = 0.9f, StartSpeedMin = e.Speed * 0.5f, StartSpeedMax = e.Speed,
                    StartSizeMin = e.Size * 0.7f, StartSizeMax = e.Size, EndSizeFactor = 0.4f, Direction = e.Direction, ConeAngle = e.Cone,
                    Gravity = e.Gravity, StartColor = e.Start, EndColor = e.End, AngularVelocityMax = 240f,
                });
                Tag(e.Name, at + new Vector3(0f, -Cell / 2f + 0.24f, 0f), 21f, Heading);
            }
            EndGrid(effects.Length);
        }

        public void Stages()
        {
            Title("Stages");
            const float height = 4.2f;
            foreach (var stage in kit.Stages)
            {
                // The name goes above the strip: no one ink reads on all four skies.
                Tag($"{stage.Index} {stage.Name} ({(stage.GroundStyle ? "ground" : "cloud")} platforms)", new Vector3(left + Width / 2f, Y - 0.25f, 0f), 26f, Heading,
                    bold: true, width: Width * CanvasPerUnit);
                Y -= 0.55f;
                var bottom = Y - height;
                var sky = world.CreateObject($"Stage {stage.Name}");
                // The highest edge of any layer decides the scale, so the whole stage fits the
                // strip: a top of 12 gives 4.2 / 12 = 0.35. The lower limit of 1 below guards the
                // division. A stage without layers would throw here.
                var top = stage.Layers.Max(l => l.BottomY + l.Sprite.Size.Y);
                var k = height / MathF.Max(1f, top);
                for (var li = 0; li < stage.Layers.Count; li++)
                {
                    var layer = stage.Layers[li];
                    var size = layer.Sprite.Size * k;
                    if (!layer.Tiles)
                    {
                        // A layer that does not tile is stretched over the full strip, so its own
                        // size and BottomY are not used. The pivot fractions place the box exactly
                        // between the strip's edges.
                        Strip(sky.Transform, layer.Sprite, new Vector3(left + layer.Sprite.Pivot.X * Width, bottom + layer.Sprite.Pivot.Y * height, 0f), new Vector2(Width, height), li);
                        continue;
                    }
                    // Tiling layers repeat across the strip; the last copy is squeezed to end at its edge.
                    for (var x = 0f; x < Width - 0.01f; x += size.X)
                    {
                        // A layer 4 units wide on the 10.4 strip starts copies at 0, 4 and 8, and
                        // the last is 2.4 wide. The 0.01 in the loop's condition keeps rounding
                        // from adding a sliver at the end.
                        var w = MathF.Min(size.X, Width - x);
                        var piece = Strip(sky.Transform, layer.Sprite, Vector3.Zero, new Vector2(w, size.Y), li);
                        // The pivot is applied to the squeezed width w rather than size.X, or the
                        // last copy would shift sideways.
                        piece.Transform.Position = new Vector3(left + x + (layer.Sprite.Pivot.X * w), bottom + layer.BottomY * k + layer.Sprite.Pivot.Y * size.Y, 0f);
                    }
                }
                Y = bottom - 0.3f;
            }
        }

        /// <summary>
        /// The position is set in world space after parenting, so the parent only groups the
        /// pieces. The order is the layer's index, which makes the kit's layer order the drawing
        /// order.
        /// </summary>
        private SpriteRenderer Strip(Transform parent, Sprite sprite, Vector3 at, Vector2 size, int order)
        {
            var obj = world.CreateObject(sprite.Name);
            obj.Transform.SetParent(parent, false);
            obj.Transform.Position = at;
            return obj.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayerName = "Background", SortingOrder = order, Size = size });
        }

        /// <summary>The UI kit as live controls on a panel that scrolls with the grid.</summary>
        public void UiKit()
        {
            Title("UI kit (live: click them)");
            // The width follows the grid at 738.4 canvas units, but the height is fixed. 1070 / 71
            // is about 15.07 world units, which Y gives up at once because everything inside is
            // placed from the panel's centre.
            var size = new Vector2(Width * CanvasPerUnit, 1070f);
            var heightWorld = size.Y / CanvasPerUnit;
            var anchor = new Vector3(left + Width / 2f, Y - heightWorld / 2f, 0f);
            Y -= heightWorld;
            var panel = UiElement(world, "UI Kit", canvas.Transform, Vector2.Zero, size, pivot: new Vector2(0.5f, 0.5f));
            panel.AddComponent(SlicedImage(kit, "ui.panel", Color.White));
            panel.AddComponent(new WorldAnchor { Camera = camera, At = anchor });
            var p = panel.Transform;

            string[] colours = ["green", "orange", "blue", "pink", "yellow", "purple"];
            var colW = (size.X - 80f) / colours.Length;
            for (var i = 0; i < colours.Length; i++)
            {
                // Column centres inside margins of 40: colW is 658.4 / 6, about 109.7, so the
                // first column lies at about -274 and the last at about 274.
                var x = 40f + colW * (i + 0.5f) - size.X / 2f;
                foreach (var (variant, row) in new[] { ("", 0), (".pressed", 1), (".disabled", 2) })
                {
                    // The three looks sit at 465, 345 and 225 above the centre; the round buttons
                    // take the fourth step at 105.
                    var y = size.Y / 2f - 70f - row * 120f;
                    var look = UiElement(world, $"ui.button.{colours[i]}{variant}", p, new Vector2(0.5f, 0.5f), new Vector2(colW - 12f, 90f), new Vector2(x, y));
                    look.AddComponent(SlicedImage(kit, $"ui.button.{colours[i]}{variant}", Color.White));
                    Label(world, "Text", look.Transform, variant.Length == 0 ? colours[i] : variant[1..], 20f, new Vector2(0.5f, 0.5f), new Vector2(colW - 16f, 50f),
                        color: Color.White, bold: true);
                }
                var roundY = size.Y / 2f - 70f - 3 * 120f;
                var live = UiElement(world, $"Live round button {colours[i]}", p, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), new Vector2(x, roundY));
                var image = live.AddComponent(SlicedImage(kit, $"ui.button.round.{colours[i]}", Color.White));
                // SlicedImage turns raycasts off, so they are switched on again here or the button
                // would get no pointer input.
                image.RaycastTarget = true;
                // The last colour is left not interactable so the disabled picture can be seen;
                // its icon is the lock.
                var button = live.AddComponent(new Button { TargetGraphic = image, Interactable = i != colours.Length - 1 });
                // White for every state leaves the picture untinted, so KitButtonLook alone shows
                // the change of state.
                button.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White);
                live.AddComponent(new KitButtonLook
                {
                    Normal = kit.Sprite($"ui.button.round.{colours[i]}"), Pressed = kit.Sprite($"ui.button.round.{colours[i]}.pressed"),
                    Disabled = kit.Sprite($"ui.button.round.{colours[i]}.disabled"),
                });
                var icon = UiElement(world, "Icon", live.Transform, new Vector2(0.5f, 0.5f), new Vector2(60f, 60f));
                icon.AddComponent(new Image { Sprite = kit.Sprite(i == colours.Length - 1 ? "ui.icon.lock" : "ui.icon.play"), RaycastTarget = false });
            }

            // Toggles, bars, rings, banner, panels.
            var rowY = size.Y / 2f - 70f - 4 * 120f - 10f;
            // rowY works out at -25, just below the round buttons, and the whole mixed row shares
            // it.
            for (var i = 0; i < 2; i++)
            {
                var t = UiElement(world, $"Toggle {i}", p, new Vector2(0.5f, 0.5f), new Vector2(130f, 70f), new Vector2(-size.X / 2f + 90f + i * 140f, rowY));
                var img = t.AddComponent(new Image { Sprite = kit.Sprite("ui.toggle.on") });
                var toggle = t.AddComponent(new Toggle { TargetGraphic = img });
                // The first toggle starts on and the second off. Both are created with the "on"
                // picture, and KitToggleLook corrects the second in its first LateUpdate.
                toggle.SetIsOnWithoutNotify(i == 0);
                t.AddComponent(new KitToggleLook { On = kit.Sprite("ui.toggle.on"), Off = kit.Sprite("ui.toggle.off") });
            }
            var bar = UiElement(world, "Bar", p, new Vector2(0.5f, 0.5f), new Vector2(200f, 40f), new Vector2(-size.X / 2f + 420f, rowY));
            bar.AddComponent(SlicedImage(kit, "ui.bar.back", Color.White));
            // Anchor and pivot are both at the left middle, so the width alone sets the level: 140
            // of 200 shows 70 percent, matching the ring's FillAmount.
            var fill = UiElement(world, "Fill", bar.Transform, new Vector2(0f, 0.5f), new Vector2(140f, 40f), Vector2.Zero, new Vector2(0f, 0.5f));
            fill.AddComponent(SlicedImage(kit, "ui.bar.fill", Color.White));
            var ringBack = UiElement(world, "Ring", p, new Vector2(0.5f, 0.5f), new Vector2(110f, 110f), new Vector2(-size.X / 2f + 590f, rowY));
            ringBack.AddComponent(new Image { Sprite = kit.Sprite("ui.ring.back"), RaycastTarget = false });
            var ring = UiElement(world, "Fill", ringBack.Transform, new Vector2(0.5f, 0.5f), new Vector2(110f, 110f));
            ring.AddComponent(new Image { Sprite = kit.Sprite("ui.ring"), Type = ImageType.Filled, FillAmount = 0.7f, RaycastTarget = false });
            var badge = UiElement(world, "Badge", p, new Vector2(0.5f, 0.5f), new Vector2(70f, 70f), new Vector2(-size.X / 2f + 690f, rowY));
            badge.AddComponent(new Image { Sprite = kit.Sprite("ui.badge"), RaycastTarget = false });
            string[] panels = ["ui.banner", "ui.panel.dark", "ui.panel.inset"];
            for (var i = 0; i < panels.Length; i++)
            {
                var w = UiElement(world, panels[i], p, new Vector2(0.5f, 0.5f), new Vector2(220f, 90f), new Vector2(-size.X / 2f + 140f + i * 235f, rowY - 120f));
                w.AddComponent(SlicedImage(kit, panels[i], Color.White));
                Label(world, "Text", w.Transform, panels[i], 22f, new Vector2(0.5f, 0.5f), new Vector2(200f, 40f), color: i == 2 ? Ink : Color.White, bold: true);
            }

            // Icons along the bottom.
            var icons = kit.Sprites.Keys.Where(n => n.StartsWith("ui.icon.", StringComparison.Ordinal)).OrderBy(n => n, StringComparer.Ordinal).ToList();
            // (738.4 - 40) / 90 is cut to 7 icons in a row, and at least 1 keeps the remainder and
            // division below valid.
            var perRow = Math.Max(1, (int)((size.X - 40f) / 90f));
            for (var i = 0; i < icons.Count; i++)
            {
                var x = -size.X / 2f + 60f + i % perRow * 90f;
                // Icon 8 goes to column 1 of row 1, at y = -25 - 240 - 90 = -355. Three rows, or
                // 21 icons, fit; a fourth would be centred on the panel's lower edge at -535, so a
                // larger icon set needs a taller panel.
                var y = rowY - 240f - i / perRow * 90f;
                var icon = UiElement(world, icons[i], p, new Vector2(0.5f, 0.5f), new Vector2(72f, 72f), new Vector2(x, y));
                icon.AddComponent(new Image { Sprite = kit.Sprite(icons[i]), RaycastTarget = false });
            }
        }
    }
}

/// <summary>Keeps a UI element over a point of the world, so labels scroll with the grid; hidden while off screen.</summary>
internal sealed class WorldAnchor : Component
{
    public Camera? Camera;
    public Vector3 At;
    private RectTransform? _rect;
    private Graphic[] _graphics = [];

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        // Collected once, so a graphic added to this element later is not hidden with the rest.
        // Place also overwrites Enabled on each one every frame, so other code cannot hide them
        // that way.
        _graphics = [.. GameObject.GetComponentsInChildren<Graphic>()];
        Place();
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (_rect is null || Camera is null) return;
        // The camera keeps a fixed number of canvas units per world unit, so the mapping is a shift.
        var canvasSize = GalleryDirector.CanvasSize(World);
        var c = Camera.Transform.Position;
        // Distance from the camera in canvas units, moved from the screen's centre to its lower
        // left corner, where the element must be anchored. A point one unit right of the camera
        // lands 71 right of the middle.
        var point = new Vector2(At.X - c.X, At.Y - c.Y) * GalleryScene.CanvasPerUnit + canvasSize / 2f;
        _rect.AnchoredPosition = point;
        var halfH = _rect.SizeDelta.Y / 2f;
        // Only the vertical extent is tested, as the grid scrolls only up and down. The margin of
        // 40 keeps elements enabled until they are well past the edge.
        var visible = point.Y + halfH > -40f && point.Y - halfH < canvasSize.Y + 40f;
        foreach (var g in _graphics) g.Enabled = visible;
    }
}

/// <summary>Shows the kit's pressed and disabled pictures on a button instead of tinting it.</summary>
internal sealed class KitButtonLook : Component
{
    public Sprite? Normal, Pressed, Disabled;

    protected override void LateUpdate()
    {
        if (GetComponent<Button>() is not { } b || GetComponent<Image>() is not { } image) return;
        var s = !b.IsInteractable() ? Disabled : b.State == SelectionState.Pressed ? Pressed : Normal;
        // Comparing names avoids building a new sprite each frame; it works because Sliced keeps
        // the name of the new picture. A missing picture leaves the current one in place.
        if (s is not null && image.Sprite?.Name != s.Name) image.Sprite = GallerySceneSprites.Sliced(image.Sprite, s);
    }
}

/// <summary>Shows the kit's on and off pictures on a toggle.</summary>
internal sealed class KitToggleLook : Component
{
    public Sprite? On, Off;

    protected override void LateUpdate()
    {
        if (GetComponent<Toggle>() is { } t && GetComponent<Image>() is { } image) image.Sprite = t.IsOn ? On : Off;
    }
}

/// <summary>
/// Kit sprites come without slicing margins, so a plain swap would lose those that SlicedImage set.
/// Each replacement carries the border on, and the next swap can take it from there.
/// </summary>
internal static class GallerySceneSprites
{
    /// <summary><paramref name="next"/> with the slicing margins of the picture it replaces.</summary>
    public static Sprite Sliced(Sprite? current, Sprite next) =>
        current is null || current.Border == Vector4.Zero ? next
            : new Sprite(next.Name, next.Texture, next.SourcePixels, next.Size, next.Pivot) { Border = current.Border };
}

/// <summary>Scrolls the gallery and plays the sound on each key of the list.</summary>
internal sealed class GalleryDirector : Component
{
    public Camera? Camera;
    public AudioSource? Effects, Music;
    public List<AudioClip> Sounds = [];
    public HashSet<AudioClip> Loops = [];
    public Text? Playing;
    /// <summary>
    /// World height of the lowest point to scroll to; Frame stops the view's lower edge here.
    /// </summary>
    public float GridBottom;
    /// <summary>
    /// Drag speed in world units per second, kept so that the view can coast after release.
    /// </summary>
    private float _velocity;
    /// <summary>
    /// Camera offset from the top position in world units: 0 at the top and negative further down.
    /// Update may push it out of range, as Frame clamps it.
    /// </summary>
    private float _scroll;

    /// <summary>The screen in canvas units (the canvas scales its reference size to fit).</summary>
    public static Vector2 CanvasSize(World world)
    {
        // The floor of one pixel avoids a division by zero. The smaller ratio fits the reference
        // inside the screen: at twice its width and three times its height the divisor is 2, and
        // the canvas is 1 by 1.5 references.
        var screen = Vector2.Max(world.ScreenSize, Vector2.One);
        var r = Brackenleap.Engine.UI.Canvas.DefaultReferenceResolution;
        return screen / MathF.Min(screen.X / r.X, screen.Y / r.Y);
    }

    /// <summary>Zooms so one world unit is <see cref="GalleryScene.CanvasPerUnit"/> canvas units and puts the grid right of the sound list.</summary>
    private void Frame()
    {
        if (Camera is null) return;
        var canvas = CanvasSize(World);
        Camera.OrthographicSize = canvas.Y / (2f * GalleryScene.CanvasPerUnit);
        var halfW = canvas.X / (2f * GalleryScene.CanvasPerUnit);
        // Puts the view's left edge at -340 / 71, about -4.8, so world x = 0, the grid's left
        // side, appears 340 canvas units in.
        var x = -(GalleryScene.SidePanelWidth + 40f) / GalleryScene.CanvasPerUnit + halfW;
        var top = 0.3f - Camera.OrthographicSize;
        // At the top position the view's upper edge is at 0.3. For a grid shorter than the screen
        // the minimum makes both ends equal, so scrolling is off and Clamp never gets a lower
        // limit above its upper one.
        var bottom = MathF.Min(top, GridBottom + Camera.OrthographicSize);
        _scroll = Math.Clamp(_scroll, bottom - top, 0f);
        // Reaching either end drops the remaining speed, so coasting does not go on pushing
        // against it.
        if (_scroll == 0f || _scroll == bottom - top) _velocity = 0f;
        Transform.Position = new Vector3(x, top + _scroll, -10f);
    }

    protected override void Start() => Frame();

    /// <summary>The last sound started from the list (for the status line and for tests).</summary>
    public AudioClip? LastPlayed { get; private set; }

    protected override void Update()
    {
        for (var i = 0; i < Sounds.Count && i < GalleryScene.SoundKeys.Length; i++)
            if (Input.GetKeyDown(GalleryScene.SoundKeys[i])) PlaySound(i);
        if (Input.GetKeyDown(Key.Escape)) World.Scenes.Load(DemoLevelScene.Name);

        if (Camera is null) return;
        var ppu = MathF.Max(1e-3f, Camera.PixelsPerUnit);
        // Held arrows move 1.5 half-heights, or three quarters of the screen's height, per second.
        var step = Camera.OrthographicSize * 1.5f;
        if (Input.GetKey(Key.Up)) _scroll += step * Time.DeltaTime;
        if (Input.GetKey(Key.Down)) _scroll -= step * Time.DeltaTime;
        if (Input.GetKeyDown(Key.Home)) _scroll = 0f;
        // Far beyond the end on purpose; Frame clamps it to the lowest position in the same
        // update.
        if (Input.GetKeyDown(Key.End)) _scroll = float.MinValue;
        _scroll += Input.ScrollDelta * 2f;
        if (Input.GetMouseButton(0) && !Input.PointerOverUi)
        {
            // The pointer's movement is in pixels, so dividing by ppu gives world units and
            // dividing by the frame time gives speed. The floor on the time avoids dividing by
            // zero while time stands still.
            _velocity = Input.PointerDelta.Y / ppu / MathF.Max(1e-4f, Time.DeltaTime);
            _scroll += Input.PointerDelta.Y / ppu;
        }
        else
        {
            // A released drag coasts to a stop.
            _scroll += _velocity * Time.DeltaTime;
            // Exponential decay makes the coasting independent of the frame rate: after 0.2
            // seconds about 37 percent of the speed is left.
            _velocity *= MathF.Exp(-5f * Time.DeltaTime);
        }
        // Runs every update, even without input, so a change of screen size is picked up as well.
        Frame();
    }

    /// <summary>
    /// The index must be within Sounds, as it is in Update's loop.
    /// </summary>
    public void PlaySound(int index)
    {
        var clip = Sounds[index];
        // Set before the branches, so it also names a loop that this very press stops.
        LastPlayed = clip;
        if (Loops.Contains(clip) && Music is not null)
        {
            // A music loop keeps going on its own source until its key is pressed again.
            if (Music.IsPlaying && Music.Clip == clip)
            {
                Music.Stop();
                if (Playing is not null) Playing.Value = "";
                return;
            }
            Music.Clip = clip;
            Music.Play();
        }
        else Effects?.PlayOneShot(clip);
        // Names the sound started last. A one-shot replaces a loop's name while the loop plays on,
        // and only stopping the loop clears the line.
        if (Playing is not null) Playing.Value = $"> {clip.Name}";
    }
}
