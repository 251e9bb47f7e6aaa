using System.Runtime.InteropServices;

namespace Torqlane.Engine.Input;

/// <summary>
/// Turns the clicks of one mouse button that came faster than the frames into one held poll each, with a
/// release between. The window library keeps only the button's state, so a press and its release between two
/// polls (a quick click, or one from a script) would leave no trace; <see cref="X11ClickWatch"/> counts them.
/// </summary>
public sealed class ClickSpacing
{
    private const int MaxPending = 8;

    private int _pending;
    private bool _reportedDown;

    /// <summary>
    /// What the game sees for this poll: <paramref name="down"/> as the window library read it, and
    /// <paramref name="presses"/> presses counted since the last poll.
    /// </summary>
    public bool Apply(bool down, int presses)
    {
        // A press the library saw is already in its state; only presses let go again within the poll are owed.
        if (!down && presses > 0)
            _pending = Math.Min(MaxPending, _pending + presses);
        bool seen;
        if (down)
            seen = true;
        else if (_pending > 0 && !_reportedDown)
        {
            _pending--;
            seen = true;
        }
        else
            seen = false;
        _reportedDown = seen;
        return seen;
    }
}

/// <summary>
/// Counts mouse button presses on an X11 display through the input extension's raw events, on a connection
/// of its own beside the window library's. Where there is no X11 display or no such extension it counts
/// nothing and the game reads the buttons' state alone.
/// </summary>
internal sealed unsafe class X11ClickWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;

    private nint _display;
    private int _opcode;
    private readonly int[] _presses = new int[4];

    private X11ClickWatch()
    {
    }

    /// <summary>A watch on the display named by DISPLAY, or null where none can be opened.</summary>
    public static X11ClickWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var watch = new X11ClickWatch();
            return watch.Open() ? watch : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private bool Open()
    {
        _display = XOpenDisplay(0);
        if (_display == 0)
            return false;
        int major = 2, minor = 2;
        if (XQueryExtension(_display, "XInputExtension", out _opcode, out _, out _) == 0
            || XIQueryVersion(_display, ref major, ref minor) != 0)
        {
            Dispose();
            return false;
        }
        var bits = stackalloc byte[4];
        bits[RawButtonPress / 8] |= 1 << (RawButtonPress % 8);
        var mask = new XIEventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
        XISelectEvents(_display, XDefaultRootWindow(_display), &mask, 1);
        XFlush(_display);
        return true;
    }

    /// <summary>Presses of <paramref name="button"/> (1 left, 2 middle, 3 right) since the last call, then starts again.</summary>
    public void Drain(Span<int> pressesByButton)
    {
        Array.Clear(_presses);
        if (_display != 0)
        {
            var ev = stackalloc byte[192];
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                var cookie = (XGenericEventCookie*)ev;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0)
                    continue;
                if (cookie->EvType == RawButtonPress)
                {
                    var detail = ((XIRawEventHead*)cookie->Data)->Detail;
                    if (detail is > 0 and < 4)
                        _presses[detail]++;
                }
                XFreeEventData(_display, cookie);
            }
        }
        _presses.AsSpan(0, Math.Min(_presses.Length, pressesByButton.Length)).CopyTo(pressesByButton);
    }

    public void Dispose()
    {
        if (_display != 0)
            XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    // The leading fields of XIRawEvent, up to the button number.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
