using System.Runtime.InteropServices;

namespace Novaspire;

/// <summary>
/// The left button's presses as they happen, which the window library cannot give (it keeps only the button's
/// state, so a press and its release inside one frame leave no trace; a touchpad's tap-to-click is such a click).
/// It listens on its own X connection to the server's raw button events, which any client may read. Elsewhere than
/// X11, or when the server lacks the input extension, it is not <see cref="available"/> and the window library's
/// state is used alone.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private nint _display;
    private int _opcode;
    private bool _held;

    private delegate* unmanaged<nint, int> _pending;
    private delegate* unmanaged<nint, byte*, int> _nextEvent;
    private delegate* unmanaged<nint, byte*, int> _getEventData;
    private delegate* unmanaged<nint, byte*, void> _freeEventData;
    private delegate* unmanaged<nint, int> _closeDisplay;

    public bool available => _display != 0;

    public static X11RawButtons Open()
    {
        var r = new X11RawButtons();
        try
        {
            r.TryOpen();
        }
        catch (Exception e)
        {
            Log.Warning($"raw pointer events unavailable: {e.Message}");
            r.Dispose();
        }
        return r;
    }

    private void TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            Log.Info("no libX11/libXi: clicks shorter than a frame are not counted");
            return;
        }
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        var rootWindow = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
        var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
        var selectEvents = (delegate* unmanaged<nint, nuint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
        _pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");

        var display = open(0);
        if (display == 0) return;
        int opcode, ev, err;
        var name = "XInputExtension\0"u8;
        fixed (byte* n = name)
        {
            if (queryExtension(display, n, &opcode, &ev, &err) == 0)
            {
                _closeDisplay(display);
                Log.Info("the X server has no input extension: clicks shorter than a frame are not counted");
                return;
            }
        }
        // From 2.1 on, raw events reach every client that asks, also while another holds a grab (a press grabs the pointer
        // for the window under it, which would keep the release from us).
        int major = 2, minor = 2;
        if (queryVersion(display, &major, &minor) != 0)
        {
            _closeDisplay(display);
            Log.Info("the X server has no XInput 2.2: clicks shorter than a frame are not counted");
            return;
        }
        byte* mask = stackalloc byte[4];
        for (int i = 0; i < 4; i++) mask[i] = 0;
        mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
        var m = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
        selectEvents(display, rootWindow(display), &m, 1);
        flush(display);
        _display = display;
        _opcode = opcode;
    }

    /// <summary>
    /// Reads the events that came since the last call: whether the left button is down now and how many times it
    /// went down meanwhile. <paramref name="overWindow"/> says whether the pointer is over the game's window:
    /// presses elsewhere do not count (their releases end nothing).
    /// </summary>
    public bool Take(bool overWindow, out int presses)
    {
        presses = 0;
        if (_display == 0) return false;
        // XEvent is a union of 24 longs.
        byte* ev = stackalloc byte[192];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (_getEventData(_display, ev) == 0) continue;
            int evtype = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            // XIRawEvent: the button number ("detail") follows the time and the two device ids.
            int button = *(int*)(data + 56);
            _freeEventData(_display, ev);
            if (button != 1) continue;
            if (evtype == XI_RawButtonPress && !_held && overWindow)
            {
                _held = true;
                presses++;
            }
            else if (evtype == XI_RawButtonRelease) _held = false;
        }
        return _held;
    }

    public void Dispose()
    {
        if (_display != 0) _closeDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }
}
