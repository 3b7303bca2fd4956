using System.Runtime.InteropServices;

namespace Kestrow.Engine.Desktop.Input;

/// <summary>
/// The X server's raw button presses (the input extension's XI_RawButtonPress), selected on the root
/// window over a connection of our own: raw events go to every client that asks for them, beside the
/// window library's own events. They carry no window, so the caller keeps only those made while the
/// pointer is over the game's window. Libraries are looked up at run time; none found means no source.
/// </summary>
public sealed unsafe class X11RawPresses : IPressEvents
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllMasterDevices = 1;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly byte[] _mapping;
    private readonly delegate* unmanaged<nint, int> _pending;
    private readonly delegate* unmanaged<nint, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> _getEventData;
    private readonly delegate* unmanaged<nint, byte*, void> _freeEventData;
    private readonly delegate* unmanaged<nint, int> _closeDisplay;
    private bool _disposed;

    private X11RawPresses(nint x11, nint display, int opcode, byte[] mapping)
    {
        _display = display; _opcode = opcode; _mapping = mapping;
        _pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Connects to the display the game's window is on; null, with the reason, when that cannot be done.</summary>
    public static X11RawPresses? Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { problem = "not an X11 system"; return null; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { problem = "no X display (DISPLAY is unset)"; return null; }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) { problem = "libX11.so.6 is missing"; return null; }
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) { problem = "libXi.so.6 is missing"; return null; }
        nint display = 0;
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            display = open(null);
            if (display == 0) { problem = "the X display cannot be opened"; return null; }
            var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            int opcode, firstEvent, firstError;
            var name = "XInputExtension\0"u8;
            fixed (byte* n = name)
                if (query(display, n, &opcode, &firstEvent, &firstError) == 0) { problem = "the X server has no input extension"; return Fail(); }
            var version = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            int major = 2, minor = 1;
            if (version(display, &major, &minor) != 0 || major < 2) { problem = $"the X server's input extension is {major}.{minor}, older than 2.0"; return Fail(); }

            var root = ((delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(display);
            var select = (delegate* unmanaged<nint, nint, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            byte* bits = stackalloc byte[2];
            bits[0] = 0;
            bits[1] = 1 << (XIRawButtonPress - 8);
            var mask = new EventMask { DeviceId = XIAllMasterDevices, MaskLength = 2, Mask = bits };
            if (select(display, root, &mask, 1) != 0) { problem = "raw button events cannot be selected"; return Fail(); }
            ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush"))(display);

            // Raw events name the physical button; a left-handed mapping makes another one the left.
            var mapping = new byte[32];
            int count;
            fixed (byte* m = mapping)
                count = ((delegate* unmanaged<nint, byte*, int, int>)NativeLibrary.GetExport(x11, "XGetPointerMapping"))(display, m, mapping.Length);
            if (count <= 0) mapping = [1];
            else Array.Resize(ref mapping, Math.Min(count, mapping.Length));
            return new X11RawPresses(x11, display, opcode, mapping);
        }
        catch (EntryPointNotFoundException e)
        {
            problem = $"the X libraries lack {e.Message}";
            return Fail();
        }

        X11RawPresses? Fail()
        {
            if (display != 0) ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            return null;
        }
    }

    public int TakePresses()
    {
        if (_disposed) return 0;
        int presses = 0;
        // An XEvent is 24 longs; the cookie of a generic event sits at its start.
        byte* ev = stackalloc byte[192];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (_getEventData(_display, ev) == 0) continue;
            byte* raw = *(byte**)(ev + 48);
            if (*(int*)(ev + 36) == XIRawButtonPress && raw != null && IsLeft(*(int*)(raw + 56))) presses++;
            _freeEventData(_display, ev);
        }
        return presses;
    }

    private bool IsLeft(int physical) => physical >= 1 && physical <= _mapping.Length ? _mapping[physical - 1] == 1 : physical == 1;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _closeDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}
