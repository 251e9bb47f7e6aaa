using System.Numerics;

namespace Torqlane.Engine.UI;

/// <summary>What the UI read from the input this frame: the pointer in reference units and the keys it acts on.</summary>
public sealed class UiInputFrame
{
    public Vector2 Pointer { get; internal set; }
    public bool PointerDown { get; internal set; }
    public bool PointerPressed { get; internal set; }
    public bool PointerReleased { get; internal set; }

    /// <summary>Wheel notches this frame; positive rolls away from the user (scrolls up).</summary>
    public float Wheel { get; internal set; }

    /// <summary>Printable characters typed this frame, in order.</summary>
    public string Typed { get; internal set; } = "";

    public bool Up { get; internal set; }
    public bool Down { get; internal set; }
    public bool Left { get; internal set; }
    public bool Right { get; internal set; }
    public bool Submit { get; internal set; }
    public bool Cancel { get; internal set; }
    public bool Tab { get; internal set; }
    public bool Shift { get; internal set; }
    public bool Backspace { get; internal set; }
    public bool Delete { get; internal set; }
    public bool Home { get; internal set; }
    public bool End { get; internal set; }

    /// <summary>True when any navigation key or button was pressed this frame.</summary>
    /// <summary>Real seconds since the last frame (caret blinking, key repeat).</summary>
    public float UnscaledDeltaTime { get; internal set; }

    public bool AnyNavigation => Up || Down || Left || Right || Submit || Cancel || Tab;

    internal void Clear()
    {
        PointerPressed = PointerReleased = false;
        Wheel = 0;
        Typed = "";
        Up = Down = Left = Right = Submit = Cancel = Tab = Shift = false;
        Backspace = Delete = Home = End = false;
    }
}
