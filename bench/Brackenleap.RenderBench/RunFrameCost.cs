/*
 * RunAll asks for one child run per stage and turns the figures that come back into a table row.
 * Case is the child's side: it builds the world, lets a Probe hook into it, runs the window until
 * the probe quits it, then prints the probe's figures. The probe takes the place of the window's
 * renderer and works through a queue of turns shared by its frame events and Render. Engine turns
 * spread over many world frames and are timed from Started to Ended; a replay turn is spent inside
 * a single Render call. When the queue is empty, Finish reduces the samples to medians and
 * compares the pictures.
 */
using System.Diagnostics;
using System.Globalization;
using Brackenleap.Desktop;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;
using Raylib_cs;

/// <summary>
/// The run scene's frame in a 540 × 960 window, against its floor: after a warm-up the run is
/// frozen (time scale 0) so every frame draws the same picture, and in interleaved turns the
/// engine draws it with overdraw cutting off and on, and the frame's own draw list, written down
/// by the renderer, is replayed with nothing but raylib calls (same textures, same quads, same
/// scissor rectangles, no engine). Also counts the quads and the pixels they fill (each quad's
/// rectangle inside its scissor and the window; the camera's clear included, the window's
/// black clear not), and checks that every variant leaves the same picture.
/// </summary>
internal static class RunFrameCost
{
    private const int WarmupFrames = 240;
    /// <summary>
    /// Frames drawn but not timed in three places: after the freeze, at the head of each engine
    /// turn and at the head of each replay turn. Work left over from a switch of variant falls in
    /// them and not in the samples.
    /// </summary>
    private const int SettleFrames = 3;
    private const int Width = 540, Height = 960;

    /// <summary>
    /// The order here is the order of the table's rows. The number goes to the child as the stage
    /// to store; the name is a label for the row.
    /// </summary>
    private static readonly (int Stage, string Name)[] Stages = [(1, "Jungle"), (0, "Clouds"), (2, "Hills"), (3, "Forest")];

    public static void RunAll(bool quick, Func<string, string[]?> child)
    {
        var rounds = quick ? 3 : 6;
        var frames = quick ? 20 : 40;
        Console.WriteLine($"run scene, {Width}x{Height}, frozen picture, {rounds} interleaved rounds of {frames} frames per variant; median ms per frame");
        Console.WriteLine("  uncut: every quad drawn whole, the clear and the None filter's copy made (as before); cut: what cannot show left out;");
        Console.WriteLine("  replay: the same frame's draw list with raylib calls only (the floor); quad draws count a clipped quad once per rectangle");
        Console.WriteLine($"{"stage",-7} {"quad draws",-10} {"px filled (screens)",-20} {"draw calls",-11} {"engine uncut",12} {"engine cut",11} {"replay uncut",13} {"replay cut",11} {"cut/replay",11}  same picture");
        foreach (var (stage, name) in Stages)
        {
            // The three numbers arrive as the parameters of Case, in that order. A null answer
            // leaves the stage out of the table and the others still run.
            if (child($"--run-case {stage} {rounds} {frames}") is not { } r) continue;
            // Each item must be key=value with a single '=' and a key of its own: a further '='
            // would cut the value short, and a repeated key makes ToDictionary throw.
            var f = r.Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);
            // Parsed with the invariant culture because F writes with it, so a decimal comma in
            // the machine's locale changes nothing.
            double D(string k) => double.Parse(f[k], CultureInfo.InvariantCulture);
            // The ratio sets the engine's whole frame against bare raylib calls: 1.50 ms cut over
            // 1.20 ms replayed prints as 1.25x.
            Console.WriteLine($"{name,-7} {f["quadsUncut"] + "→" + f["quadsCut"],-10} {D("pxUncut"):0.00} → {D("pxCut"),-12:0.00} {f["callsUncut"] + "→" + f["callsCut"],-11} " +
                $"{D("engineUncut"),12:0.00} {D("engineCut"),11:0.00} {D("replayUncut"),13:0.00} {D("replayCut"),11:0.00} {D("engineCut") / D("replayCut"),10:0.00}x  {f["same"]}");
        }
    }

    /// <summary>
    /// The declared order is the order of turns within each round, since the constructor enqueues
    /// what GetValues returns.
    /// </summary>
    private enum Turn { EngineUncut, EngineCut, ReplayUncut, ReplayCut }

    /// <summary>One stage in this process; prints one RESULT line of key=value figures.</summary>
    public static int Case(int stage, int rounds, int framesPerTurn)
    {
        var world = RunWorld.Create(5, stage, mode: null, out var dataDir);
        var probe = new Probe(world, rounds, framesPerTurn);
        // No frame cap and no vsync: a wait for either would land inside the timed intervals and
        // hide the differences between variants.
        DesktopApp.Run(world, new DesktopOptions { Width = Width, Height = Height, TargetFps = 0, VSync = false });
        RunWorld.Dispose(world, dataDir);
        if (probe.Failure is { } failure)
        {
            Console.Error.WriteLine(failure);
            return 1;
        }
        Console.WriteLine("RESULT " + string.Join(' ', probe.Figures.Select(kv => $"{kv.Key}={kv.Value}")));
        return 0;
    }

    private sealed class Probe : IFrameRenderer
    {
        private readonly World _world;
        private readonly Graphics _graphics;
        private readonly Queue<Turn> _turns = new();
        private readonly int _framesPerTurn;
        /// <summary>
        /// Samples of one variant from all rounds gather in one list, so a median spans the whole
        /// session and slow drift of the machine touches the four alike.
        /// </summary>
        private readonly Dictionary<Turn, List<double>> _times = [];
        private readonly DrawRecording _recording = new();
        private readonly string _shots = Directory.CreateTempSubdirectory("renderbench-shots-").FullName;
        private RaylibRenderer? _inner;
        private int _frame, _inTurn;
        private long _stepStart;

        public readonly Dictionary<string, string> Figures = [];
        public string? Failure;

        public Probe(World world, int rounds, int framesPerTurn)
        {
            _world = world;
            _graphics = Graphics.Of(world);
            _framesPerTurn = framesPerTurn;
            // Three rounds queue 12 turns, the four variants coming round each time. At least one
            // round is needed, as Finish reads a list for each variant.
            for (var r = 0; r < rounds; r++)
                foreach (var t in Enum.GetValues<Turn>())
                {
                    _turns.Enqueue(t);
                    _times[t] = [];
                }
            world.FrameStarted += Started;
            world.FrameEnded += Ended;
        }

        private void Started()
        {
            // Checked at each frame start because the renderer belongs to the window. Once the
            // probe has taken its place the test fails, so the swap is not repeated.
            if (_world.Renderer is RaylibRenderer r)
            {
                _inner = r;
                _world.Renderer = this;
            }
            _frame++;
            // Uncapped frames are short: the warm-up runs the game faster so the run gets going
            // (chunks ahead, flowers taken, the chaser on screen) before the picture is frozen.
            if (_frame == 1) _world.Time.TimeScale = 3f;
            if (_frame == WarmupFrames) _world.Time.TimeScale = 0f;
            // Taken last, so the probe's own setup stays out of the sample. An engine sample
            // therefore holds the update as well as the drawing.
            _stepStart = Stopwatch.GetTimestamp();
        }

        /// <summary>
        /// Frame 240 freezes the game and frames 241 to 243 settle, so 244 is the first that can be
        /// measured. It turns false again as soon as the last turn is dequeued, and callers test it
        /// before Peek, which throws on an empty queue.
        /// </summary>
        private bool Measuring => _frame > WarmupFrames + SettleFrames && _turns.Count > 0;

        public void Render(World world)
        {
            if (_inner is null) return;
            if (!Measuring || _turns.Peek() is Turn.EngineUncut or Turn.EngineCut)
            {
                _graphics.CutOverdraw = !Measuring || _turns.Peek() == Turn.EngineCut;
                _inner.Render(world);
                return;
            }
            // One engine frame written down, then the list replayed frame after frame. The first
            // time, the frame is also drawn the other way first and all three pictures are kept.
            var cut = _turns.Peek() == Turn.ReplayCut;
            var name = cut ? "cut" : "uncut";
            // Add returns true just the first time a variant comes up, so later rounds skip the
            // extra drawing and screenshots.
            var check = _checked.Add(name);
            if (check)
            {
                // Each shot is requested ahead of the Render it belongs to: "other" gets the
                // opposite setting, and "engine" gets the recorded frame below.
                _graphics.CutOverdraw = !cut;
                _graphics.CaptureScreenshot(Shot(name, "other"));
                _inner.Render(world);
                _graphics.CaptureScreenshot(Shot(name, "engine"));
            }
            _graphics.CutOverdraw = cut;
            _recording.Clear();
            _inner.Recording = _recording;
            _inner.Render(world);
            _inner.Recording = null;
            Note(name, _recording, world);
            // Stops before any replay is timed, as a list with gaps would give a floor that is too
            // low. Case then reports Failure with exit code 1 and no RESULT line.
            if (_recording.NotReplayed > 0)
            {
                Failure = "the frame drew radial fills: its draw list cannot be replayed";
                world.Quit();
                return;
            }
            // Dequeued before the loop because the whole turn happens here. With 40 frames per
            // turn the list is replayed 43 times and the last 40 are timed; the picture is taken
            // at i = 0, so reading back and writing the file cost no sample.
            var times = _times[_turns.Dequeue()];
            for (var i = 0; i < SettleFrames + _framesPerTurn; i++)
            {
                var t = Stopwatch.GetTimestamp();
                Replay(_recording, check && i == 0 ? Shot(name, "replay") : null);
                if (i >= SettleFrames) times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }

        private readonly HashSet<string> _checked = [];

        private string Shot(string variant, string kind) => Path.Combine(_shots, $"{variant}-{kind}.png");

        private void Ended()
        {
            if (!Measuring)
            {
                // Reached in the same frame whose Render used up the last replay turn.
                if (_frame > WarmupFrames && _turns.Count == 0) Finish();
                return;
            }
            var turn = _turns.Peek();
            if (turn is not (Turn.EngineUncut or Turn.EngineCut)) return;
            // With 40 frames per turn, _inTurn runs from 0 to 42 and the values from 3 up are
            // timed. The frame that ran a ReplayCut turn ends with the next EngineUncut already in
            // front, so it is counted here as 0 and its long duration is dropped.
            if (_inTurn++ >= SettleFrames) _times[turn].Add(Stopwatch.GetElapsedTime(_stepStart).TotalMilliseconds);
            if (_inTurn == SettleFrames + _framesPerTurn)
            {
                _inTurn = 0;
                _turns.Dequeue();
            }
        }

        private void Finish()
        {
            // Takes the upper of the two middle values when the count is even: 1, 2, 3, 4 gives 3.
            // No samples give NaN.
            static double Median(List<double> xs) { var s = xs.Order().ToList(); return s.Count == 0 ? double.NaN : s[s.Count / 2]; }
            Figures["engineUncut"] = F(Median(_times[Turn.EngineUncut]));
            Figures["engineCut"] = F(Median(_times[Turn.EngineCut]));
            Figures["replayUncut"] = F(Median(_times[Turn.ReplayUncut]));
            Figures["replayCut"] = F(Median(_times[Turn.ReplayCut]));
            // In one frame: drawn cut, drawn whole, and each replayed, all alike.
            var differing = new List<string>();
            foreach (var variant in new[] { "uncut", "cut" })
            {
                var engine = File.ReadAllBytes(Shot(variant, "engine"));
                // Compares the bytes of the files and not decoded pixels, so a difference in how a
                // picture is encoded counts as a difference too.
                foreach (var kind in new[] { "other", "replay" })
                    if (!File.ReadAllBytes(Shot(variant, kind)).AsSpan().SequenceEqual(engine)) differing.Add($"{variant}-{kind}");
            }
            // Differing names are joined by commas, because Case separates the pairs with spaces.
            Figures["same"] = differing.Count == 0 ? "yes" : "NO:" + string.Join(',', differing);
            if (differing.Count == 0) try { Directory.Delete(_shots, recursive: true); } catch (IOException) { }
            else Console.Error.WriteLine($"pictures kept in {_shots}");
            _world.Quit();
        }

        private void Note(string name, DrawRecording r, World world)
        {
            var quads = r.Ops.Count(o => o.Kind is DrawOpKind.Quad or DrawOpKind.FillRect or DrawOpKind.Text);
            Figures["quads" + Capital(name)] = quads.ToString(CultureInfo.InvariantCulture);
            // Expressed in windowfuls of 518,400 pixels, so 777,600 pixels filled reads 1.500.
            Figures["px" + Capital(name)] = F(PixelsFilled(r) / (Width * (double)Height));
            Figures["calls" + Capital(name)] = (world.Figures.TryGetValue("drawCalls", out var d) ? (int)d : 0).ToString(CultureInfo.InvariantCulture);
        }

        private static string Capital(string s) => char.ToUpperInvariant(s[0]) + s[1..];
        private static string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);

        /// <summary>Pixels the recorded quads cover inside their scissor and the window (text as its line box; a turned quad by its size).</summary>
        private static double PixelsFilled(DrawRecording r)
        {
            var clip = new Rectangle(0, 0, Width, Height);
            double total = 0;
            var target = false; // a camera's clear of its target counts; the window's black clear does not
            foreach (var op in r.Ops)
            {
                switch (op.Kind)
                {
                    // A new scissor replaces the last one and does not nest in it. Overlapping
                    // quads are each added in full, which is how overdraw shows in the total.
                    case DrawOpKind.Scissor: clip = Intersect(op.Dest, new Rectangle(0, 0, Width, Height)); break;
                    case DrawOpKind.EndScissor: clip = new Rectangle(0, 0, Width, Height); break;
                    case DrawOpKind.Clear when op.Color.A > 0 && target: total += Width * (double)Height; break;
                    case DrawOpKind.BeginTarget: target = true; break;
                    case DrawOpKind.EndTarget: target = false; break;
                    case DrawOpKind.FillRect: total += Area(Intersect(op.Dest, clip)); break;
                    case DrawOpKind.Quad:
                        // Origin is the point of the quad placed at Dest's corner, so it is
                        // subtracted: Dest at (100, 50) with Origin (20, 10) starts at (80, 40). A
                        // turned quad is not intersected, just capped at the clip's area.
                        var dest = op.Rotation == 0f ? new Rectangle(op.Dest.X - op.Origin.X, op.Dest.Y - op.Origin.Y, op.Dest.Width, op.Dest.Height) : op.Dest;
                        total += op.Rotation == 0f ? Area(Intersect(dest, clip)) : Math.Min(Area(dest), Area(clip));
                        break;
                    case DrawOpKind.Text:
                        var size = Raylib.MeasureTextEx(op.Font, op.Text!, op.Size, op.Spacing);
                        total += Area(Intersect(new Rectangle(op.Origin.X, op.Origin.Y, size.X, size.Y), clip));
                        break;
                }
            }
            return total;
        }

        private static Rectangle Intersect(Rectangle a, Rectangle b)
        {
            var x = MathF.Max(a.X, b.X);
            var y = MathF.Max(a.Y, b.Y);
            // Sizes stop at zero when the rectangles do not meet. Without that, a negative width
            // and a negative height would multiply to a positive area.
            return new Rectangle(x, y, MathF.Max(0, MathF.Min(a.X + a.Width, b.X + b.Width) - x), MathF.Max(0, MathF.Min(a.Y + a.Height, b.Y + b.Height) - y));
        }

        private static double Area(Rectangle r) => (double)r.Width * r.Height;

        /// <summary>The frame again with raylib alone, saved to <paramref name="picture"/> when given.</summary>
        private static void Replay(DrawRecording r, string? picture)
        {
            Raylib.BeginDrawing();
            // Order matters: targets, scissors, blending and shaders apply to the operations after
            // them until their end is met.
            foreach (var op in r.Ops)
            {
                switch (op.Kind)
                {
                    case DrawOpKind.Clear: Raylib.ClearBackground(op.Color); break;
                    case DrawOpKind.FillRect: Raylib.DrawRectangleRec(op.Dest, op.Color); break;
                    case DrawOpKind.Quad: Raylib.DrawTexturePro(op.Texture, op.Source, op.Dest, op.Origin, op.Rotation, op.Color); break;
                    case DrawOpKind.Text: Raylib.DrawTextEx(op.Font, op.Text!, op.Origin, op.Size, op.Spacing, op.Color); break;
                    case DrawOpKind.Scissor: Raylib.BeginScissorMode((int)op.Dest.X, (int)op.Dest.Y, (int)op.Dest.Width, (int)op.Dest.Height); break;
                    case DrawOpKind.EndScissor: Raylib.EndScissorMode(); break;
                    case DrawOpKind.BeginTarget: Raylib.BeginTextureMode(op.Target); break;
                    case DrawOpKind.EndTarget: Raylib.EndTextureMode(); break;
                    case DrawOpKind.BeginCopy:
                        // raylib batches quads, so those still waiting are sent before the
                        // blending changes. EndCopy does the same, so the pass's own quads go out
                        // under it.
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.SetBlendFactors(1, 0, 0x8006); // GL_ONE, GL_ZERO, GL_FUNC_ADD: the pass replaces
                        Raylib.BeginBlendMode(BlendMode.Custom);
                        break;
                    case DrawOpKind.EndCopy:
                        Rlgl.DrawRenderBatchActive();
                        Raylib.EndBlendMode();
                        break;
                    case DrawOpKind.BeginShader: Raylib.BeginShaderMode(op.Shader); break;
                    case DrawOpKind.EndShader: Raylib.EndShaderMode(); break;
                    case DrawOpKind.Flush: Rlgl.DrawRenderBatchActive(); break;
                }
            }
            if (picture is not null)
            {
                // Read before EndDrawing, which swaps the buffers. The image is unmanaged memory
                // and has to be unloaded by hand.
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, picture);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
    }
}
