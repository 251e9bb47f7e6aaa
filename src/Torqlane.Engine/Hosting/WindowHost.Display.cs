/*
 * Keeps the wanted window settings beside the ones last applied, so the setters only store values
 * and ApplyWindowRequests, run before each frame, makes the Raylib calls. It reads the shortcut
 * keys first, then acts only where wanted and applied differ. A mode change undoes the old mode
 * before entering the new one, and the windowed size is remembered on the way out for the return.
 */
using Raylib_cs;

namespace Torqlane.Engine.Hosting;

// The window's mode, vertical sync and frame cap, and Alt+Enter / F11. Requests are kept and applied at the
// top of the loop, where no drawing is under way.
public sealed partial class WindowHost
{
    private WindowMode _mode = WindowMode.Windowed;
    private WindowMode _appliedMode = WindowMode.Windowed;
    private bool _vsync;
    private bool _appliedVsync;
    private int _frameCap;
    /// <summary>
    /// Stays false for the cap the constructor takes from the options, because Run hands that one
    /// to Raylib itself.
    /// </summary>
    private bool _frameCapDirty;
    private int _windowedWidth;
    private int _windowedHeight;

    /// <inheritdoc />
    public WindowMode Mode => _mode;

    /// <inheritdoc />
    public bool VSync => _vsync;

    /// <inheritdoc />
    public int FrameCap => _frameCap;

    /// <inheritdoc />
    public event Action<WindowMode>? ModeToggledByKey;

    /// <inheritdoc />
    public void SetMode(WindowMode mode) => _mode = mode;

    /// <inheritdoc />
    public void SetVSync(bool on) => _vsync = on;

    /// <inheritdoc />
    public void SetFrameCap(int framesPerSecond)
    {
        _frameCap = Math.Max(0, framesPerSecond);
        _frameCapDirty = true;
    }

    /// <inheritdoc />
    public void Quit() => RequestClose();

    private void ApplyWindowRequests()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            // Borderless and fullscreen both return to windowed, so the keys never lead into
            // fullscreen. Handlers run before the window changes; a SetMode call made in one still
            // counts in this pass.
            _mode = _mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;
            ModeToggledByKey?.Invoke(_mode);
        }
        if (_mode != _appliedMode)
        {
            // _appliedMode must keep the old mode until EnterMode returns, since
            // RememberWindowedSize reads it to tell what is being left.
            LeaveMode(_appliedMode);
            EnterMode(_mode);
            _appliedMode = _mode;
        }
        if (_vsync != _appliedVsync)
        {
            if (_vsync)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVsync = _vsync;
        }
        if (_frameCapDirty)
        {
            _frameCapDirty = false;
            Raylib.SetTargetFPS(_frameCap);
        }
    }

    private static void LeaveMode(WindowMode mode)
    {
        // The call is a toggle, so running it on a window that is not fullscreen would switch
        // fullscreen on.
        if (mode == WindowMode.Fullscreen && Raylib.IsWindowFullscreen())
            Raylib.ToggleFullscreen();
        else if (mode == WindowMode.Borderless)
            Raylib.ToggleBorderlessWindowed();
    }

    private void EnterMode(WindowMode mode)
    {
        switch (mode)
        {
            case WindowMode.Windowed:
                if (_windowedWidth > 0)
                    Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
                break;
            case WindowMode.Borderless:
                RememberWindowedSize();
                Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen:
                RememberWindowedSize();
                var monitor = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                Raylib.ToggleFullscreen();
                break;
        }
    }

    private void RememberWindowedSize()
    {
        // Going from borderless to fullscreen keeps the size saved earlier, say 1280x720, instead
        // of overwriting it with the borderless one.
        if (_appliedMode != WindowMode.Windowed)
            return;
        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
    }
}
