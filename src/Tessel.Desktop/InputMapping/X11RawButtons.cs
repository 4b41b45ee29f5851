// Every mouse button press and release the X server reports, in order, even two inside one frame: a listener on a
// second X connection of its own that asks XInput2 for raw button events on the root window. The window library
// only keeps which buttons are down at the moment it polls, so a click shorter than a frame (a trackpad tap, a
// synthetic click) leaves no trace there.
//
// Raw events go to every client that asks, beside the normal delivery, and carry no position: the reader decides
// what they mean for its window. Needs libX11 and libXi (both already loaded by the window library's X11 backend);
// on any other system, or an X server without XInput 2, Open gives null and the caller keeps to polling.
using System.Runtime.InteropServices;

namespace Tessel.Desktop.InputMapping;

/// <summary>One change of a mouse button: the engine's button number (0 left, 1 right, 2 middle, then the side
/// buttons) and whether it went down.</summary>
public readonly record struct ButtonEdge(int button, bool down);

internal sealed unsafe class X11RawButtons : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    /// <summary>Bytes of the event mask: enough bits for every XInput 2 event type.</summary>
    private const int MaskLength = 4;

    private nint _display;
    private readonly int _opcode;
    /// <summary>Physical button number to the one the user's settings make of it (a left-handed mouse swaps 1 and 3).</summary>
    private readonly byte[] _mapping = new byte[256];
    private readonly int _mapped;

    private X11RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        fixed (byte* map = _mapping) _mapped = XGetPointerMapping(display, map, _mapping.Length);
    }

    /// <summary>A listener on the display the window library uses ($DISPLAY), or null where there is none.</summary>
    public static X11RawButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0) return null;
            int opcode, firstEvent, firstError;
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            // Raw events reach the root window whatever grabs are active from version 2.1 on.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, &major, &minor) != 0 || major < 2)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[MaskLength];
            for (int i = 0; i < MaskLength; i++) bits[i] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = MaskLength, mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Appends the button changes reported since the last call, oldest first. Never waits.</summary>
    public void Drain(List<ButtonEdge> into)
    {
        if (_display == 0) return;
        XEvent ev;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &ev);
            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                if (cookie->evtype is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
                var raw = (XIRawEvent*)cookie->data;
                int button = EngineButton(Logical(raw->detail));
                if (button >= 0) into.Add(new ButtonEdge(button, cookie->evtype == XI_RawButtonPress));
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    private int Logical(int physical) => physical >= 1 && physical <= _mapped ? _mapping[physical - 1] : physical;

    /// <summary>X numbers the middle button 2 and the right 3; 4 to 7 are the wheel, which comes through the window
    /// library already; 8 and 9 are the side buttons.</summary>
    public static int EngineButton(int x) => x switch
    {
        1 => 0,
        2 => 2,
        3 => 1,
        8 => 3,
        9 => 4,
        _ => -1,
    };

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    // --- Xlib and XInput 2, as their headers lay them out on 64-bit systems ---

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    /// <summary>The union of every event: 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int type;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [DllImport(LibX11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] private static extern int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);
    [DllImport(LibX11)] private static extern int XFlush(nint display);
    [DllImport(LibX11)] private static extern int XPending(nint display);
    [DllImport(LibX11)] private static extern int XNextEvent(nint display, XEvent* ev);
    [DllImport(LibX11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern int XGetPointerMapping(nint display, byte* map, int count);
    [DllImport(LibXi)] private static extern int XIQueryVersion(nint display, int* major, int* minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
