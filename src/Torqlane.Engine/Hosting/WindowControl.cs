namespace Torqlane.Engine.Hosting;

/// <summary>How the game's window fills the screen.</summary>
public enum WindowMode
{
    Windowed,
    Borderless,
    Fullscreen,
}

/// <summary>
/// The desktop window's settings and its close, as a service the window host registers. Changes asked for
/// during a frame take effect at the start of the next one.
/// </summary>
public interface IWindowControl
{
    /// <summary>The mode asked for last (what the window shows from the next frame on).</summary>
    WindowMode Mode { get; }

    /// <summary>True when the display's vertical sync paces frames.</summary>
    bool VSync { get; }

    /// <summary>Frame-rate cap; 0 runs unthrottled.</summary>
    int FrameCap { get; }

    void SetMode(WindowMode mode);

    void SetVSync(bool on);

    void SetFrameCap(int framesPerSecond);

    /// <summary>Closes the window at the end of the frame, as its close button does.</summary>
    void Quit();

    /// <summary>Raised when the player switched the mode with Alt+Enter or F11, so the choice can be kept.</summary>
    event Action<WindowMode>? ModeToggledByKey;
}
