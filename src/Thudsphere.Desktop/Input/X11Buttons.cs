using System.Runtime.InteropServices;

namespace Thudsphere.Desktop.Input;

/// <summary>
/// Mouse button presses and releases from the X server's raw input events, in order. The window library keeps only
/// the button state of the last event it read, so a click whose press and release arrive within one frame (a tool's
/// click, a touchpad tap) never shows as down; its own connection here sees both. Null where X or XInput 2 is missing.
/// </summary>
internal sealed unsafe class X11Buttons : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15, RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int EventBytes = 192;
    private const int CookieTypeOffset = 0, CookieExtensionOffset = 32, CookieEvtypeOffset = 36, CookieDataOffset = 48;
    private const int RawDetailOffset = 56;

    private readonly nint _display;
    private readonly nint _root;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[EventBytes];
    private readonly Api _x;

    /// <summary>Up to this many events a frame are kept; more is far beyond any hand.</summary>
    private readonly (int Button, bool Down)[] _events = new (int, bool)[64];

    public int Count { get; private set; }
    public (int Button, bool Down) this[int i] => _events[i];

    private X11Buttons(Api x, nint display, int opcode)
    {
        _x = x;
        _display = display;
        _opcode = opcode;
        _root = x.DefaultRootWindow(display);
    }

    public static X11Buttons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!Api.TryLoad(out var x)) return null;
        nint display = x.OpenDisplay(0);
        if (display == 0) return null;
        int opcode, ev, err, major = 2, minor = 2;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (x.QueryExtension(display, name, &opcode, &ev, &err) == 0 || x.QueryVersion(display, &major, &minor) != 0)
            {
                x.CloseDisplay(display);
                return null;
            }
        }
        var reader = new X11Buttons(x, display, opcode);
        byte* bits = stackalloc byte[4];
        bits[0] = 0;
        bits[1] = 1 << (RawButtonPress - 8);
        bits[2] = 1 << (RawButtonRelease - 16);
        bits[3] = 0;
        var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
        x.SelectEvents(display, reader._root, &mask, 1);
        x.Flush(display);
        return reader;
    }

    /// <summary>Reads every button event that has arrived since the last call (buttons 1 left, 2 middle, 3 right).</summary>
    public void Drain()
    {
        Count = 0;
        fixed (byte* e = _event)
        {
            while (_x.Pending(_display) > 0)
            {
                _x.NextEvent(_display, e);
                if (*(int*)(e + CookieTypeOffset) != GenericEvent || *(int*)(e + CookieExtensionOffset) != _opcode) continue;
                int type = *(int*)(e + CookieEvtypeOffset);
                if (type != RawButtonPress && type != RawButtonRelease) continue;
                if (_x.GetEventData(_display, e) == 0) continue;
                byte* data = *(byte**)(e + CookieDataOffset);
                int button = *(int*)(data + RawDetailOffset);
                _x.FreeEventData(_display, e);
                if (button is >= 1 and <= 3 && Count < _events.Length) _events[Count++] = (button, type == RawButtonPress);
            }
        }
    }

    /// <summary>Where the pointer is now on the whole screen, asked of the server (it has seen every move before the click).</summary>
    public bool PointerOnScreen(out int x, out int y)
    {
        nint root, child;
        int rx, ry, wx, wy;
        uint mask;
        bool ok = _x.QueryPointer(_display, _root, &root, &child, &rx, &ry, &wx, &wy, &mask) != 0;
        x = rx;
        y = ry;
        return ok;
    }

    public void Dispose() => _x.CloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>The few Xlib and XInput calls used, found at run time so that other systems need neither library.</summary>
    private sealed class Api
    {
        public delegate* unmanaged<nint, nint> OpenDisplay;
        public delegate* unmanaged<nint, int> CloseDisplay;
        public delegate* unmanaged<nint, nint> DefaultRootWindow;
        public delegate* unmanaged<nint, byte*, int*, int*, int*, int> QueryExtension;
        public delegate* unmanaged<nint, int> Pending;
        public delegate* unmanaged<nint, byte*, int> NextEvent;
        public delegate* unmanaged<nint, byte*, int> GetEventData;
        public delegate* unmanaged<nint, byte*, void> FreeEventData;
        public delegate* unmanaged<nint, int> Flush;
        public delegate* unmanaged<nint, nint, nint*, nint*, int*, int*, int*, int*, uint*, int> QueryPointer;
        public delegate* unmanaged<nint, int*, int*, int> QueryVersion;
        public delegate* unmanaged<nint, nint, EventMask*, int, int> SelectEvents;

        public static bool TryLoad(out Api api)
        {
            api = new Api();
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return false;
            try
            {
                api.OpenDisplay = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
                api.CloseDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
                api.DefaultRootWindow = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
                api.QueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
                api.Pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
                api.NextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
                api.GetEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
                api.FreeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
                api.Flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
                api.QueryPointer = (delegate* unmanaged<nint, nint, nint*, nint*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(x11, "XQueryPointer");
                api.QueryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
                api.SelectEvents = (delegate* unmanaged<nint, nint, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
                return true;
            }
            catch (EntryPointNotFoundException)
            {
                return false;
            }
        }
    }
}
