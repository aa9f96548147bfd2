using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;

namespace Brackenleap.DayNight;

/// <summary>
/// Runs the endless day → dusk → night → dawn cycle of a scene: tints the renderers that
/// registered (animated sprites every frame, the rest at the slow rate) and darkens the screen
/// with a black overlay whose opacity follows the phase. Only what a camera sees is recoloured.
/// </summary>
public sealed class Cycle2DDN : Component
{
    public const int Day = 0, Dusk = 1, Night = 2, Dawn = 3;

    public const string JumpError = "WHOOPSIE DAISY! Looks like you tried to make the day night handler jump to a cycle that doesn't exist.\nThe JumpToCycle only accepts values from 0 to 3.\n0 = day\n1 = dusk\n2 = night\n3 = dawn";

    internal static readonly SceneHandler<Cycle2DDN> Live = new();

    /// <summary>The live handler of the current world, or null.</summary>
    public static Cycle2DDN? Handler => Live.Current;

    public static Cycle2DDN? HandlerIn(World world) => Live.In(world);

    public bool colored;
    public float staticUpdateFreq;
    public int startingCycle;
    public float cycleStartDelay;
    public float cycleTime;
    public float cycleUpdate;

    public List<SpriteRenderer> AnimatedSprites = [];
    public List<SpriteRenderer> StaticSprites = [];
    public List<Renderer> MiscRenderers = [];

    public Color mainColor = Color.White;
    public Color day = Color.White, dusk = Color.White, night = Color.White, dawn = Color.White;
    public int cycle;
    public float t;
    public bool started;
    public Graphic? screenDark;
    public Color scrnColor = Color.Clear;
    public Color scrnDay, scrnDusk, scrnNight, scrnDawn;

    private float _nextStatic;

    /// <summary>Phase after <paramref name="phase"/>: 3 or more wraps to day.</summary>
    public static int NextPhase(int phase) => phase >= Dawn ? Day : phase + 1;

    // Becoming the handler here, not at start, means every registrar that starts later finds it,
    // whatever order the scene's objects start in.
    protected override void Awake()
    {
        if (!Live.TryBecome(this))
        {
            World.Destroy(GameObject);
            return;
        }
        cycleUpdate = cycleTime * 0.25f;
        // Roomy from the start: a run signs up every tile and flower it lays, and a list that
        // grew in play left its old array to the collector each time it doubled.
        AnimatedSprites = new(256);
        StaticSprites = new(4096);
        MiscRenderers = new(256);
        // Taking one out asks its kind's comparer, which the runtime makes at its first use: now.
        _ = EqualityComparer<SpriteRenderer>.Default;
        _ = EqualityComparer<Renderer>.Default;
        (scrnDay, day) = Split(day);
        (scrnDusk, dusk) = Split(dusk);
        (scrnNight, night) = Split(night);
        (scrnDawn, dawn) = Split(dawn);
        screenDark = GetComponent<Graphic>() ?? GetComponentInChildren<Graphic>(includeInactive: true);
    }

    // A phase colour's alpha is the overlay's opacity; the tint itself is always opaque.
    private static (Color Overlay, Color Tint) Split(Color c) => (new Color(0f, 0f, 0f, c.A), c with { A = 1f });

    protected override void Start()
    {
        if (HandlerIn(World) != this) return;
        JumpToCycle(startingCycle);
        StartCoroutine(StartAfterDelay());
        _nextStatic = Time.Time + cycleStartDelay;
    }

    private IEnumerator<object?> StartAfterDelay()
    {
        yield return Engine.Routines.Wait.Seconds(cycleStartDelay);
        started = true;
    }

    protected override void OnDestroy() => Live.Forget(this);

    public Color TintOf(int phase) => phase switch { Day => day, Dusk => dusk, Night => night, _ => dawn };
    public Color OverlayOf(int phase) => phase switch { Day => scrnDay, Dusk => scrnDusk, Night => scrnNight, _ => scrnDawn };
    private static bool IsPhase(int phase) => phase is >= Day and <= Dawn;

    public Color GetColor() => mainColor;
    public float GetTime() => t;
    public int GetCycle() => cycle;

    public void JumpToCycle(int selCycle)
    {
        if (!IsPhase(selCycle)) GameLog.LogError(JumpError);
        cycle = selCycle;
        if (IsPhase(selCycle))
        {
            mainColor = TintOf(selCycle);
            scrnColor = OverlayOf(selCycle);
        }
        UpdateStatic();
    }

    public void RegRenderer(SpriteRenderer render, bool animated) => (animated ? AnimatedSprites : StaticSprites).Add(render);
    public void RegRenderer(Renderer render)
    {
        // Its own material is made now, white as it draws without one, not at its first tint in play.
        var material = render.Material;
        material.Color = material.Color;
        MiscRenderers.Add(render);
    }
    public void DelRenderer(SpriteRenderer render, bool animated) => (animated ? AnimatedSprites : StaticSprites).Remove(render);
    public void DelRenderer(Renderer render) => MiscRenderers.Remove(render);

    protected override void Update()
    {
        if (started)
        {
            if (colored) UpdateMainColor();
            else UpdateNoColor();
            Advance();
            if (colored) UpdateAnimated();
        }
        // The slow update runs on its own clock from the start delay on. A period of 0 or less
        // would come due again at once for ever; it runs at most once a frame instead.
        if (Time.Time >= _nextStatic)
        {
            UpdateStatic();
            _nextStatic = staticUpdateFreq > 0f ? _nextStatic + staticUpdateFreq : Time.Time;
            if (_nextStatic <= Time.Time && staticUpdateFreq > 0f) _nextStatic = Time.Time + staticUpdateFreq;
        }
    }

    public void UpdateMainColor()
    {
        if (!IsPhase(cycle)) return;
        var next = NextPhase(cycle);
        mainColor = Color.Lerp(TintOf(cycle), TintOf(next), t);
        scrnColor = Color.Lerp(OverlayOf(cycle), OverlayOf(next), t);
    }

    public void UpdateNoColor()
    {
        if (!IsPhase(cycle)) return;
        scrnColor = Color.Lerp(OverlayOf(cycle), OverlayOf(NextPhase(cycle)), t);
    }

    private void Advance()
    {
        if (t < 1f)
        {
            // A zero-length cycle would divide by zero; it flips through the phases a frame each.
            t = cycleUpdate > 0f ? t + Time.DeltaTime / cycleUpdate : 1f;
            return;
        }
        t = 0f;
        cycle = NextPhase(cycle);
    }

    public void UpdateAnimated()
    {
        for (var i = 0; i < AnimatedSprites.Count; i++)
            if (AnimatedSprites[i] is { IsVisible: true } s) s.Color = mainColor;
    }

    public void UpdateStatic()
    {
        if (colored)
        {
            for (var i = 0; i < StaticSprites.Count; i++)
                if (StaticSprites[i] is { IsVisible: true } s) s.Color = mainColor;
            for (var i = 0; i < MiscRenderers.Count; i++)
                if (MiscRenderers[i] is { IsVisible: true } r) r.Material.Color = mainColor;
        }
        if (screenDark is not null) screenDark.Color = scrnColor;
        ReportFigures();
    }

    // The summary reads these at exit. Boxes are made once, so reporting costs no garbage.
    private static readonly object[] PhaseBoxes = [0, 1, 2, 3];
    private static readonly object[] AlphaBoxes = [.. Enumerable.Range(0, 101).Select(i => (object)(i / 100.0))];

    private void ReportFigures()
    {
        var figures = World.Figures;
        figures["dayPhase"] = IsPhase(cycle) ? PhaseBoxes[cycle] : cycle;
        figures["overlayAlpha"] = AlphaBoxes[Math.Clamp((int)MathF.Round(scrnColor.A * 100f), 0, 100)];
    }
}
