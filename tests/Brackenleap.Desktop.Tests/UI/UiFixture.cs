using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Desktop.Tests.UI;

/// <summary>
/// A canvas filling a 540 × 960 screen (so one canvas unit is half a pixel) and a game component
/// that writes down every press it sees, in the fixed step and in the frame update.
/// </summary>
internal sealed class UiFixture
{
    public readonly World World = TestWorld.Create();
    public readonly Canvas Canvas;
    public readonly GamePresses Game;

    public UiFixture()
    {
        Canvas = World.Add("Canvas", new Canvas());
        Game = World.Add("Game", new GamePresses());
    }

    public GameObject Element(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var obj = World.CreateObject(name);
        obj.Transform.SetParent(parent ?? Canvas.Transform, false);
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, size, centre, new Vector2(0.5f, 0.5f));
        return obj;
    }

    public Button Button(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var obj = Element(name, centre, size, parent);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    /// <summary>Screen pixel of a canvas point (y up in canvas units, y down on screen).</summary>
    public static Vector2 Screen(Vector2 canvas) => new(canvas.X / 2f, 960f - canvas.Y / 2f);

    public void MoveTo(Vector2 canvas) => World.Input.SetPointerPosition(Screen(canvas));

    public void Press(Vector2 canvas)
    {
        MoveTo(canvas);
        World.Input.SetMouseButton(0, true);
        World.Step(0.02f);
    }

    public void Release()
    {
        World.Input.SetMouseButton(0, false);
        World.Step(0.02f);
    }

    public void Click(Vector2 canvas)
    {
        Press(canvas);
        Release();
    }

    public void Key(Engine.Input.Key key)
    {
        World.Input.SetKey(key, true);
        World.Step(0.02f);
        World.Input.SetKey(key, false);
        World.Step(0.02f);
    }
}

internal sealed class GamePresses : Component
{
    public int FixedDowns, UpdateDowns, Fire1Downs, AnyKeyDowns, Jumps;

    protected override void FixedUpdate()
    {
        if (Input.GetMouseButtonDown(0)) FixedDowns++;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) UpdateDowns++;
        if (Input.GetButtonDown("Fire1")) Fire1Downs++;
        if (Input.AnyKeyDown) AnyKeyDowns++;
        if (Input.GetButtonDown("Jump")) Jumps++;
    }
}
