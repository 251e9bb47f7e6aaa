using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;
using Torqlane.Game.Profile;

namespace Torqlane.Bench;

/// <summary>
/// Frame times in the real window (run it under xvfb-run where there is no desktop). Rounds alternate between
/// the reference scene (100 textured boxes, 300 props, one directional light, 30 text lines, drawn through the
/// engine with no anti-aliasing and no shadows) and the race on two official tracks with the autopilot
/// driving, at each of the game's graphics levels: the one a new player starts at ("Ultra", race-default), the
/// lowest plain one ("Low", race-lowest; the retro look is a style, printed apart), and the ones between, so
/// that a run shows whether each level costs more than the one below; and an empty frame (a camera's clear and
/// the present alone), the floor under every frame. The frame-rate watchdog that steps levels down is held off,
/// so each segment keeps its level. Each segment loads its scene afresh and warms up before it is measured;
/// a frame is the wall time from one frame's start to the next (update, drawing, presenting). Arguments:
/// rounds (6), measured frames per segment (90), warm-up frames (30); "--msaa" opens a 4x multisampled
/// window for every scene; "--phases" waits for the GPU after each part of a frame (update, shadow, world,
/// post, UI, present) and prints each part's median per segment kind: the parts add up to more than the
/// frames do without the waits, so the RESULT lines of such a run are not the figures ("--cpu-phases" marks
/// the same parts without waiting). The window's clear is its own part: waited for alone it costs a software
/// renderer a millisecond or more that frames without the wait do not show. "--probe" breaks the frame down by
/// kind of component and system (see <see cref="UpdateProbe"/>).
/// </summary>
public static class FrameBench
{
    private const int ReferenceScene = 90;
    // The segment's track for the empty frame: a camera's clear and the present, which every frame pays.
    private const int EmptyScene = -2;
    private static readonly string[] Tracks = ["Sky Bridge", "Green Loop"];

    public static int Run(string[] args)
    {
        var msaa = args.Contains("--msaa");
        var phases = args.Contains("--phases") ? new PhaseClock(wait: true) : args.Contains("--cpu-phases") ? new PhaseClock(wait: false) : null;
        var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal) && !a.Contains('-', StringComparison.Ordinal)).ToArray();
        int Arg(int i, int fallback) =>
            numbers.Length > i && int.TryParse(numbers[i], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
        var rounds = Arg(0, 6);
        var measured = Arg(1, 90);
        var warmUp = Arg(2, 30);

        if (!WindowBench.CanOpenWindow("frame"))
            return 1;

        var bench = new WindowBench(Tracks);
        var (runtime, store) = (bench.Runtime, bench.Store);
        var segments = new List<Segment>();
        for (var r = 0; r < rounds; r++)
        {
            segments.Add(new Segment("reference", -1, null));
            segments.Add(new Segment("empty", EmptyScene, null));
            segments.Add(new Segment("race-default", r % 2, null));
            segments.Add(new Segment("race-lowest", r % 2, LowestLevel));
            // The other levels, so that a run shows whether each level costs more than the one below it.
            segments.Add(new Segment("race-retro", r % 2, 0));
            segments.Add(new Segment("race-medium", r % 2, 2));
            segments.Add(new Segment("race-high", r % 2, 3));
        }
        // "--only race-lowest,race-retro" keeps the reference and the named kinds: for profiling one level.
        var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault()?.Split(',');
        if (only is not null)
            segments.RemoveAll(s => s.Kind is not ("reference" or "empty") && !only.Contains(s.Kind));

        int? defaultLevel = null;
        runtime.Scenes.Register(ReferenceScene, new SceneBuilder((rt, _) => BuildReference(rt)), "FrameReference");
        runtime.Scenes.Register(ReferenceScene + 1, new SceneBuilder((rt, _) => BuildEmpty(rt)), "FrameEmpty");

        int exit;
        using (var host = new WindowHost(runtime, new WindowHostOptions { TargetFps = 0, FixedFrameSeconds = 1f / 60f, Msaa4x = msaa }))
        {
            // What the game installs, in its order: the world, placeholder screens, the UI.
            var renderer = RenderSystem.Install(runtime);
            runtime.AddSystem(new PlaceholderScreenRenderer(runtime));
            UiSystem.Install(runtime);
            if (phases is not null)
            {
                renderer.PassEnded = phases.Mark;
                phases.Renderer = renderer;
                runtime.AddSystem(phases);
                // The window's clear apart from the update before it: waiting for it alone costs a software
                // renderer about a millisecond that, without the wait, it merges with the camera's own clear.
                runtime.Probe += (who, _) =>
                {
                    if (who is "update-end")
                        phases.Mark("update");
                    else if (who is "begin-drawing")
                        phases.Mark("clear");
                };
            }
            var director = new Director(segments, warmUp, measured, host, phases, i =>
            {
                host.SetFrameCap(0);
                if (segments[i].Track < 0)
                {
                    renderer.Settings.CopyFrom(ReferenceSettings());
                    var quality = RenderQuality.For(runtime);
                    quality.RenderScale = 1f;
                    quality.MaxRenderHeight = 0;
                    runtime.Scenes.LoadScene(segments[i].Track == EmptyScene ? ReferenceScene + 1 : ReferenceScene);
                    return;
                }
                // What the game stored when the default segment before this one started.
                if (i > 0 && segments[i - 1] is { Track: >= 0, Level: null } && store.HasKey(VehicleKeys.GraphicsSetting))
                    defaultLevel = store.GetInt(VehicleKeys.GraphicsSetting);
                // No stored level: the scene starts at the level a new player gets.
                if (segments[i].Level is { } level)
                    store.SetInt(VehicleKeys.GraphicsSetting, level);
                else
                    store.DeleteKey(VehicleKeys.GraphicsSetting);
                bench.LoadRace(segments[i].Track);
            });
            runtime.AddSystem(director);
            var probe = args.Contains("--probe") ? new UpdateProbe(runtime, director) : null;
            try
            {
                host.Run();
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"frame: {e.Message}");
                return 1;
            }
            exit = director.Report(msaa);
            phases?.Report();
            probe?.Report();
            Console.WriteLine($"race-default ran at \"{(defaultLevel is { } d ? GraphicsLevels.Names[Math.Clamp(d, 0, GraphicsLevels.Names.Count - 1)] : "?")}\", race-lowest at \"{GraphicsLevels.Names[LowestLevel]}\"");
            if (runtime.Log.ErrorCount > 0)
            {
                Console.Error.WriteLine($"frame: {runtime.Log.ErrorCount} errors were logged while drawing.");
                exit = 1;
            }
        }
        return exit;
    }

    private static RenderSettings ReferenceSettings() => new() { AntiAliasing = AntiAliasing.Off, Shadows = false };

    // "Low" in the settings' list of graphics levels.
    private const int LowestLevel = 1;

    private sealed record Segment(string Kind, int Track, int? Level);

    /// <summary>
    /// Times the parts of a frame: each mark waits until the GPU has finished what was asked so far (a software
    /// renderer rasterises on its own threads when it is flushed) and charges the time since the last mark to
    /// the part that just ended.
    /// </summary>
    private sealed class PhaseClock(bool wait) : IEngineSystem
    {
        private readonly List<string> Order = ["update", "clear", "shadow", "world", "post", "ui", "present"];
        private readonly Dictionary<string, Dictionary<string, List<double>>> _byKind = [];
        private readonly Dictionary<string, double> _frame = [];
        private readonly Dictionary<string, (List<double> Calls, List<double> Triangles)> _counts = [];
        private string? _kind;
        private long _last;

        public RenderSystem? Renderer { get; set; }

        [DllImport("libGL.so.1")]
        private static extern void glFinish();

        // The UI system draws before this one (it is added after it), so this marks the end of the UI.
        void IEngineSystem.OnRender() => Mark("ui");

        public void Mark(string pass)
        {
            if (wait)
                glFinish();
            var now = Stopwatch.GetTimestamp();
            var name = pass == "begin" ? "update" : pass;
            if (!Order.Contains(name))
                Order.Insert(Order.IndexOf("world"), name);
            if (_last != 0)
                _frame[name] = _frame.GetValueOrDefault(name) + Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            _last = now;
        }

        public void Measure(string? kind) => _kind = kind;

        public void EndFrame()
        {
            if (_kind is not null && _frame.Count > 0)
            {
                if (!_byKind.TryGetValue(_kind, out var parts))
                    _byKind[_kind] = parts = [];
                foreach (var name in Order)
                {
                    if (!parts.TryGetValue(name, out var list))
                        parts[name] = list = [];
                    list.Add(_frame.GetValueOrDefault(name));
                }
                if (Renderer is { } r)
                {
                    if (!_counts.TryGetValue(_kind, out var c))
                        _counts[_kind] = c = ([], []);
                    c.Calls.Add(r.DrawCallsLastFrame);
                    c.Triangles.Add(r.TrianglesLastFrame);
                }
            }
            _frame.Clear();
        }

        public void Report()
        {
            Console.WriteLine($"phases (median ms, with a GPU wait after each): {string.Join(" ", Order.Select(o => $"{o,8}"))}");
            foreach (var (kind, parts) in _byKind)
                Console.WriteLine($"  {kind,-14}{string.Join(" ", Order.Select(o => $"{Percentile(parts[o], 0.5),8:F2}"))}"
                    + (_counts.TryGetValue(kind, out var c) ? $"  {Percentile(c.Calls, 0.5):F0} draws, {Percentile(c.Triangles, 0.5) / 1000:F0}k triangles" : ""));
        }
    }

    /// <summary>
    /// "--probe": charges the wall time between the runtime's probe calls to the kind of component or system
    /// that ran (or the stage's name), and prints each segment kind's costliest kinds per frame (mean, median, p95).
    /// </summary>
    private sealed class UpdateProbe
    {
        private readonly Director _director;
        private readonly Dictionary<string, Dictionary<string, List<double>>> _byKind = [];
        private readonly Dictionary<string, double> _frame = [];
        private readonly Dictionary<string, List<double>> _allocated = [];
        private long _allocatedAt;
        private readonly Dictionary<string, Dictionary<string, long>> _bytesBy = [];
        private long _lastBytes;
        private readonly Dictionary<string, int> _frames = [];
        private long _last;

        public UpdateProbe(GameRuntime runtime, Director director)
        {
            _director = director;
            runtime.Probe += Charge;
        }

        private void Charge(object who, string hook)
        {
            var now = Stopwatch.GetTimestamp();
            var kind = _director.MeasuredKind;
            if (kind is not null && _last != 0)
            {
                var name = who as string ?? (who is IEngineSystem ? $"{who.GetType().Name}.{hook}" : who.GetType().Name);
                _frame[name] = _frame.GetValueOrDefault(name) + Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                if (!_bytesBy.TryGetValue(kind, out var byName))
                    _bytesBy[kind] = byName = [];
                byName[name] = byName.GetValueOrDefault(name) + (bytes - _lastBytes);
                if (who is "frame-gap")
                {
                    _frames[kind] = _frames.GetValueOrDefault(kind) + 1;
                    if (!_byKind.TryGetValue(kind, out var parts))
                        _byKind[kind] = parts = [];
                    foreach (var (part, ms) in _frame)
                    {
                        if (!parts.TryGetValue(part, out var list))
                            parts[part] = list = [];
                        list.Add(ms);
                    }
                    _frame.Clear();
                    var allocated = GC.GetAllocatedBytesForCurrentThread();
                    if (_allocatedAt != 0)
                    {
                        if (!_allocated.TryGetValue(kind, out var kb))
                            _allocated[kind] = kb = [];
                        kb.Add((allocated - _allocatedAt) / 1024.0);
                    }
                    _allocatedAt = allocated;
                }
            }
            _last = now;
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        public void Report()
        {
            foreach (var (kind, parts) in _byKind)
            {
                var frames = Math.Max(1, _frames.GetValueOrDefault(kind));
                if (_allocated.TryGetValue(kind, out var kb))
                    Console.WriteLine(FormattableString.Invariant($"probe {kind}: allocated on the main thread per frame median {Percentile(kb, 0.5):F1} KB, p95 {Percentile(kb, 0.95):F1} KB"));
                Console.WriteLine($"probe {kind} (ms per frame over {frames} frames):       mean   median      p95  KB/frame");
                foreach (var (name, list) in parts.OrderByDescending(p => p.Value.Sum()).Take(30))
                {
                    // A kind that did not run in a frame cost nothing in it.
                    list.AddRange(Enumerable.Repeat(0.0, Math.Max(0, frames - list.Count)));
                    Console.WriteLine(FormattableString.Invariant(
                        $"  {name,-36} {list.Sum() / frames,8:F3} {Percentile(list, 0.5),8:F3} {Percentile(list, 0.95),8:F3} {_bytesBy[kind].GetValueOrDefault(name) / 1024.0 / frames,9:F2}"));
                }
            }
        }
    }

    /// <summary>Walks the segments frame by frame and keeps each measured frame's time under its segment.</summary>
    private sealed class Director(List<Segment> segments, int warmUp, int measured, WindowHost host, PhaseClock? phases, Action<int> load)
        : IEngineSystem
    {
        private readonly Dictionary<string, List<double>> _times = [];
        private readonly List<(string Kind, double Median)> _segmentMedians = [];
        private readonly List<double> _current = [];
        private int _segment = -1;
        private int _frame;
        private bool _measuring;

        public string? MeasuredKind => _measuring && _segment >= 0 && _segment < segments.Count ? segments[_segment].Kind : null;

        public void OnFrameStart()
        {
            if (_segment >= segments.Count)
                return;
            // The frame that just ended was measured when it was past the segment's warm-up.
            if (_measuring)
                _current.Add(host.FrameTimes.LastMs);
            phases?.Mark("present");
            phases?.EndFrame();
            _frame++;
            if (_segment < 0 || _frame >= warmUp + measured)
                Next();
            _measuring = _frame >= warmUp;
            phases?.Measure(_measuring && _segment < segments.Count ? segments[_segment].Kind : null);
        }

        private void Next()
        {
            if (_segment >= 0)
            {
                var kind = segments[_segment].Kind;
                if (!_times.TryGetValue(kind, out var all))
                    _times[kind] = all = [];
                all.AddRange(_current);
                _segmentMedians.Add((kind + (segments[_segment].Track >= 0 ? $" {Tracks[segments[_segment].Track]}" : ""), Percentile(_current, 0.5)));
                _current.Clear();
            }
            _segment++;
            _frame = 0;
            if (_segment >= segments.Count)
            {
                host.RequestClose();
                return;
            }
            var s = segments[_segment];
            load(_segment);
        }

        public int Report(bool msaa)
        {
            if (_segment < segments.Count)
            {
                Console.Error.WriteLine("frame: the window closed before every round ran.");
                return 1;
            }
            Console.WriteLine($"window 1280 x 720{(msaa ? ", 4x multisampled" : "")}; {segments.Count(s => s.Kind == "reference")} rounds, {measured} measured frames per segment after {warmUp} warm-up");
            foreach (var (kind, median) in _segmentMedians)
                Console.WriteLine($"  {kind,-26} median {median,7:F2} ms");
            foreach (var (kind, times) in _times)
                Console.WriteLine($"{kind,-14} median {Percentile(times, 0.5),7:F2} ms  p95 {Percentile(times, 0.95),7:F2} ms  worst {times.Max(),7:F2} ms  ({1000 / Percentile(times, 0.5):F0} fps)");
            var reference = Percentile(_times["reference"], 0.5);
            // No frame costs less than the empty one: what the goals leave a race frame above it is all it may draw in.
            if (_times.TryGetValue("empty", out var emptyTimes))
            {
                var empty = Percentile(emptyTimes, 0.5);
                Console.WriteLine(FormattableString.Invariant(
                    $"empty frame (clear and present) median {empty:F2} ms; the goals leave a race frame {reference / 0.8:F2} ms at the default level and {reference / 1.5:F2} ms at the lowest, {reference / 0.8 - empty:F2} and {reference / 1.5 - empty:F2} ms above the empty one"));
            }
            double Median(string kind) => _times.TryGetValue(kind, out var t) ? Percentile(t, 0.5) : double.NaN;
            // Cheapest first, as the levels promise: Retro and Low, then Medium, High and Ultra (the default).
            string[] ladder = ["race-retro", "race-lowest", "race-medium", "race-high", "race-default"];
            var ordered = Median("race-lowest") < Median("race-medium") && Median("race-retro") < Median("race-medium")
                && Median("race-medium") < Median("race-high") && Median("race-high") < Median("race-default");
            Console.WriteLine(FormattableString.Invariant(
                $"levels by median: retro {Median("race-retro"):F2} and lowest {Median("race-lowest"):F2} < {string.Join(" < ", ladder[2..].Select(k => $"{k[5..]} {Median(k):F2}"))} ms: {(ordered ? "ordered" : "NOT ordered")}"));
            Console.WriteLine(FormattableString.Invariant($"RESULT race-frame-vs-reference-retro {reference / Median("race-retro"):F2}"));
            Console.WriteLine(FormattableString.Invariant($"RESULT race-frame-vs-reference-lowest {reference / Median("race-lowest"):F2}"));
            Console.WriteLine(FormattableString.Invariant($"RESULT race-frame-vs-reference {reference / Median("race-default"):F2}"));
            return 0;
        }
    }

    private static double Percentile(List<double> values, double p) => WindowBench.Percentile(values, p);

    /// <summary>
    /// 100 textured boxes in a 10 x 10 field, 300 props (posts, cones and crates in three paints) among them,
    /// a directional light, and 30 lines of text over the left of the picture, seen from a camera above.
    /// </summary>
    private static void BuildReference(GameRuntime runtime)
    {
        var registry = RenderRegistry.For(runtime);
        registry.Fog = false;
        var camera = runtime.CreateGameObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.55f, 0.72f, 0.9f);
        cam.FieldOfView = 60f;
        camera.Transform.Position = new Vector3(0f, 22f, -42f);
        camera.Transform.Rotation = MathX.Euler(30f, 0f, 0f);

        var sun = runtime.CreateGameObject("Sun");
        sun.Transform.Rotation = MathX.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.9f;

        var boxTexture = Texture2D.Checker(64, 64, 8, new Color(0.85f, 0.8f, 0.7f), new Color(0.45f, 0.35f, 0.3f));
        var boxMaterial = new Material(ShaderKind.Lit, "Box") { MainTexture = boxTexture };
        var box = Box();
        for (var i = 0; i < 100; i++)
        {
            var go = runtime.CreateGameObject($"Box{i}");
            go.Transform.Position = new Vector3((i % 10 - 4.5f) * 5f, 1f, (i / 10 - 4.5f) * 5f);
            go.Transform.Rotation = MathX.Euler(0f, i * 17f, 0f);
            go.Transform.LocalScale = new Vector3(2f);
            go.AddComponent<MeshFilter>().Mesh = box;
            go.AddComponent<MeshRenderer>().SharedMaterial = boxMaterial;
        }

        Mesh[] propMeshes = [Prism(6, 0.25f, 0.25f, 2f), Prism(10, 0.5f, 0.05f, 1f), Box()];
        Material[] paints =
        [
            new(ShaderKind.Lit, "Red") { Color = new Color(0.85f, 0.2f, 0.15f) },
            new(ShaderKind.Lit, "White") { Color = new Color(0.9f, 0.9f, 0.9f) },
            new(ShaderKind.Lit, "Green") { Color = new Color(0.2f, 0.6f, 0.25f) },
        ];
        var random = new Random(23);
        for (var i = 0; i < 300; i++)
        {
            var go = runtime.CreateGameObject($"Prop{i}");
            go.Transform.Position = new Vector3(random.NextSingle() * 50f - 25f, 0f, random.NextSingle() * 50f - 25f);
            go.Transform.Rotation = MathX.Euler(0f, random.NextSingle() * 360f, 0f);
            go.Transform.LocalScale = new Vector3(0.6f);
            go.AddComponent<MeshFilter>().Mesh = propMeshes[i % 3];
            go.AddComponent<MeshRenderer>().SharedMaterial = paints[i / 3 % 3];
        }

        var screen = UiFactory.Screen(runtime, "ReferenceText");
        for (var i = 0; i < 30; i++)
        {
            var line = UiFactory.Label(runtime, $"Line{i}", screen, $"Line {i + 1}: the quick brown fox jumps over the lazy dog {i * 37 % 1000}", 18f);
            line.Place(new Vector2(0f, 0f), new Vector2(620, 22), new Vector2(16, 10 + i * 23));
        }
    }

    private static void BuildEmpty(GameRuntime runtime)
    {
        var camera = runtime.CreateGameObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>().BackgroundColor = new Color(0.55f, 0.72f, 0.9f);
    }

    /// <summary>A unit cube centred on its base's centre, with a whole texture on each face.</summary>
    private static Mesh Box()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var first = vertices.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                vertices.Add((n + u * a + v * b) * 0.5f + new Vector3(0f, 0.5f, 0f));
                normals.Add(n);
                uv.Add(new Vector2((a + 1) / 2, (b + 1) / 2));
            }
            triangles.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
        }
        return Finish("Box", vertices, normals, uv, triangles);
    }

    /// <summary>An upright prism (a post, or a cone when the top is narrow) standing on the origin.</summary>
    private static Mesh Prism(int sides, float bottom, float top, float height)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (var i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var n = Vector3.Normalize((d0 + d1) * height + Vector3.UnitY * (bottom - top));
            var first = vertices.Count;
            vertices.AddRange([d0 * bottom, d1 * bottom, d1 * top + Vector3.UnitY * height, d0 * top + Vector3.UnitY * height]);
            normals.AddRange([n, n, n, n]);
            uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            triangles.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
            var cap = vertices.Count;
            vertices.AddRange([Vector3.UnitY * height, d0 * top + Vector3.UnitY * height, d1 * top + Vector3.UnitY * height]);
            normals.AddRange([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
            uv.AddRange([new(0.5f, 0.5f), new(0, 1), new(1, 1)]);
            triangles.AddRange([cap, cap + 2, cap + 1]);
        }
        return Finish("Prop", vertices, normals, uv, triangles);
    }

    private static Mesh Finish(string name, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uv, List<int> triangles)
    {
        var mesh = new Mesh(name) { Vertices = [.. vertices], Normals = [.. normals], Uv = [.. uv], Triangles = [.. triangles] };
        mesh.RecalculateBounds();
        return mesh;
    }
}
