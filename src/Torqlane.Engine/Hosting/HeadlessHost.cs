using Torqlane.Engine.Core;
using Torqlane.Engine.Input;

namespace Torqlane.Engine.Hosting;

/// <summary>An error a component or system logged during a headless frame, raised when <see cref="HeadlessHost.ThrowOnErrors"/> is set.</summary>
public sealed class HeadlessFrameException(string message, Exception? inner) : Exception(message, inner);

/// <summary>
/// Runs a <see cref="GameRuntime"/> with no window on a fake clock: real time advances exactly by the frame
/// times given, so tests replay whole scenes deterministically and fast. Input comes from
/// <see cref="Input"/>, a <see cref="SimulatedInput"/>. No Raylib call is made.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Frame time used when none is given: 1/60 s.</summary>
    public const float DefaultFrameSeconds = 1f / 60f;

    /// <summary>A host over <paramref name="runtime"/> (a new headless runtime when null), with simulated input installed.</summary>
    public HeadlessHost(GameRuntime? runtime = null)
    {
        Runtime = runtime ?? new GameRuntime(isHeadless: true);
        Input = new SimulatedInput();
        InputState = Runtime.Services.TryGet<InputState>(out var existing)
            ? existing
            : InputSystem.Install(Runtime, Input);
    }

    /// <summary>The runtime being driven.</summary>
    public GameRuntime Runtime { get; }

    /// <summary>The simulated devices; what is set here shows in the next frame.</summary>
    public SimulatedInput Input { get; }

    /// <summary>The input state components read (also in the runtime's services).</summary>
    public InputState InputState { get; }

    /// <summary>
    /// When true (the default), a frame in which a component or system logged an error (an exception it threw)
    /// ends with a <see cref="HeadlessFrameException"/>, so tests do not pass over swallowed failures.
    /// </summary>
    public bool ThrowOnErrors { get; set; } = true;

    /// <summary>Game seconds since start-up.</summary>
    public float Time => Runtime.Clock.TimeSeconds;

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(float dt = DefaultFrameSeconds)
    {
        var errorsBefore = Runtime.Log.ErrorCount;
        Runtime.RunFrame(dt);
        if (!ThrowOnErrors || Runtime.Log.ErrorCount == errorsBefore)
            return;
        var errors = Runtime.Log.Recent.Where(e => e.Level == LogLevel.Error)
            .TakeLast(Runtime.Log.ErrorCount - errorsBefore).ToArray();
        var first = errors.FirstOrDefault();
        throw new HeadlessFrameException(
            $"Frame {Runtime.Clock.FrameCount} logged {errors.Length} error(s): " + string.Join(" | ", errors.Select(e => e.Message)),
            first.Exception);
    }

    /// <summary>Runs frames of <paramref name="frameDt"/> until <paramref name="seconds"/> of real time have passed (the last frame may be shorter).</summary>
    public void RunFor(float seconds, float frameDt = DefaultFrameSeconds)
    {
        if (!(frameDt > 0f))
            throw new ArgumentOutOfRangeException(nameof(frameDt), frameDt, "The frame time must be above 0.");
        var remaining = (double)seconds;
        while (remaining > 1e-6)
        {
            var dt = (float)Math.Min(frameDt, remaining);
            Step(dt);
            remaining -= dt;
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame); false if <paramref name="maxSeconds"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float frameDt = DefaultFrameSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (condition())
            return true;
        var elapsed = 0.0;
        while (elapsed < maxSeconds - 1e-6)
        {
            Step(frameDt);
            elapsed += frameDt;
            if (condition())
                return true;
        }
        return false;
    }

    /// <summary>Asks for scene <paramref name="number"/> and runs the frame that builds it.</summary>
    public void LoadScene(int number, float dt = DefaultFrameSeconds)
    {
        Runtime.Scenes.LoadScene(number);
        Step(dt);
    }

    /// <summary>Shuts the runtime down (objects removed, services disposed).</summary>
    public void Dispose() => Runtime.Shutdown();
}
