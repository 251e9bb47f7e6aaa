using System.Diagnostics;
using Raylib_cs;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;

namespace Torqlane.Engine.Hosting;

/// <summary>Settings of the <see cref="WindowHost"/>.</summary>
public sealed class WindowHostOptions
{
    /// <summary>Initial client width in pixels.</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Initial client height in pixels.</summary>
    public int Height { get; set; } = 720;

    /// <summary>Window title.</summary>
    public string Title { get; set; } = "Torqlane RC";

    /// <summary>Frame-rate cap; 0 runs unthrottled.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>When set, the host closes after this many frames (tests, CI).</summary>
    public int? FrameLimit { get; set; }

    /// <summary>
    /// When set, every frame advances game and real time by exactly this many seconds, whatever the wall clock
    /// says: recorded runs and windowed tests then play the same on a slow or busy machine as headless ones do.
    /// </summary>
    public float? FixedFrameSeconds { get; set; }

    /// <summary>When set, the window's picture after <see cref="ScreenshotAfterFrames"/> frames is saved here as PNG.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Frame whose picture is saved; defaults to <see cref="FrameLimit"/> (or 1).</summary>
    public int? ScreenshotAfterFrames { get; set; }

    /// <summary>Colour the window is cleared with before systems draw.</summary>
    public Color ClearColor { get; set; } = new(18, 24, 38, 255);

    /// <summary>
    /// Asks for a 4x multisampled window. Chosen when the window opens and then fixed; costs about two thirds
    /// more per frame on a software renderer, so off by default (the renderer's own anti-aliasing setting
    /// smooths the world instead and can change at any time).
    /// </summary>
    public bool Msaa4x { get; set; }

    /// <summary>When set, every frame's duration is written to this file as "frame milliseconds" lines.</summary>
    public string? FrameTimeLogPath { get; set; }
}

/// <summary>
/// Opens the game's window (Raylib, resizable) and drives a <see cref="GameRuntime"/> from the real clock.
/// Each frame clears the window and calls systems' OnRender between BeginDrawing and EndDrawing. Esc is an
/// ordinary key. When the window closes the runtime shuts down, which disposes services so that no stored
/// write is left half-done.
/// </summary>
public sealed partial class WindowHost : IDisposable, IWindowControl
{
    private readonly WindowHostOptions _options;
    private volatile bool _closeRequested;
    private bool _windowOpen;

    /// <summary>
    /// A host for <paramref name="runtime"/>, which must not be headless. Installs Raylib input (unless the
    /// runtime already has an <see cref="InputState"/>), so systems added afterwards see this frame's input.
    /// </summary>
    public WindowHost(GameRuntime runtime, WindowHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.IsHeadless)
            throw new ArgumentException("A window host needs a runtime created with isHeadless: false.", nameof(runtime));
        Runtime = runtime;
        _options = options ?? new WindowHostOptions();
        if (_options.FixedFrameSeconds is { } fixedFrame && !(fixedFrame > 0f && float.IsFinite(fixedFrame)))
            throw new ArgumentOutOfRangeException(nameof(options), "FixedFrameSeconds must be a positive number of seconds.");
        if (!runtime.Services.TryGet<InputState>(out _))
            InputSystem.Install(runtime, new RaylibInputBackend());
        if (!runtime.Services.TryGet<FrameTimes>(out var times))
        {
            times = new FrameTimes();
            runtime.Services.Set(times);
        }
        FrameTimes = times;
        _frameCap = _options.TargetFps;
        runtime.Services.Set<IWindowControl>(this);
    }

    /// <summary>Durations of the recent frames, measured on the real clock (also a service of the runtime).</summary>
    public FrameTimes FrameTimes { get; }

    /// <summary>The runtime being driven.</summary>
    public GameRuntime Runtime { get; }

    /// <summary>Frames run so far.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>True once the screenshot of <see cref="WindowHostOptions.ScreenshotPath"/> was written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>
    /// True when a window can be opened here: on Linux an X11 or Wayland display must be named.
    /// </summary>
    public static bool CanOpenWindow =>
        !OperatingSystem.IsLinux() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Asks the loop to end after the current frame; safe from any thread.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Opens the window and runs frames until it is closed, the frame limit is reached or close is requested.</summary>
    public void Run()
    {
        if (!CanOpenWindow)
            throw new InvalidOperationException("No display is available to open a window (DISPLAY is not set).");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (_options.Msaa4x ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened.");
        _windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        if (_options.TargetFps > 0)
            Raylib.SetTargetFPS(_options.TargetFps);
        Runtime.Log.EchoToConsole = true;
        Runtime.RenderHook = RenderFrame;
        if (_options.FrameTimeLogPath is { } logPath)
            FrameTimes.LogTo(logPath);

        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            RequestClose();
        }

        Console.CancelKeyPress += OnCancel;
        try
        {
            var clock = RealClock.Start();
            var last = clock.Seconds;
            while (!_closeRequested && !Raylib.WindowShouldClose())
            {
                ApplyWindowRequests();
                var now = clock.Seconds;
                var dt = (float)(now - last);
                // The time since the last frame began is that frame's whole cost: update, drawing, presenting.
                if (FramesRendered > 0)
                    FrameTimes.Record((now - last) * 1000.0);
                last = now;
                if (_options.FixedFrameSeconds is { } fixedFrame)
                    dt = fixedFrame;
                else if (FramesRendered == 0)
                    dt = 1f / Math.Max(1, _options.TargetFps == 0 ? 60 : _options.TargetFps);
                Runtime.RunFrame(dt);
                FramesRendered++;
                if (_options.FrameLimit is { } limit && FramesRendered >= limit)
                    break;
            }
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
            Close();
        }
    }

    private void RenderFrame()
    {
        Runtime.Probe?.Invoke("update-end", "");
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(_options.ClearColor);
            Runtime.Probe?.Invoke("begin-drawing", "");
            Runtime.RenderSystems();
            var shotFrame = _options.ScreenshotAfterFrames ?? _options.FrameLimit ?? 1;
            if (_options.ScreenshotPath is { } path && !ScreenshotWritten && FramesRendered + 1 >= shotFrame)
                WriteScreenshot(path);
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    private void WriteScreenshot(string path)
    {
        // Flush what is batched so the read-back holds the whole frame, then write beside the target and
        // move into place so that a reader never sees half a file.
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".part.png";
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, temp))
                throw new IOException($"The screenshot could not be written to {temp}.");
            File.Move(temp, full, overwrite: true);
            ScreenshotWritten = true;
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    private void Close()
    {
        Runtime.RenderHook = null;
        Runtime.Shutdown();
        if (_windowOpen)
        {
            _windowOpen = false;
            Raylib.CloseWindow();
        }
    }

    /// <summary>Closes the window and shuts the runtime down if <see cref="Run"/> did not.</summary>
    public void Dispose() => Close();

    // The window host is the one place that reads the real clock; everything else reads the GameClock.
#pragma warning disable RS0030
    private sealed class RealClock
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();

        public static RealClock Start() => new();

        public double Seconds => _watch.Elapsed.TotalSeconds;
    }
#pragma warning restore RS0030
}
