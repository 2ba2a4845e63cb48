using System.Runtime.InteropServices;

namespace Tidefolk.Host;

/// <summary>
/// The mouse presses and releases the X server saw, read on a connection of our own through the X input
/// extension's raw events (which any number of clients may read, unlike a window's button events, which the window
/// library holds). raylib keeps no queue of mouse presses and a press released before the next frame never shows in
/// its state; these events are the record of it. Only on X11; elsewhere <see cref="TryOpen"/> gives null.
/// </summary>
public sealed unsafe class X11RawClicks : IDisposable
{
    /// <summary>One raw event: which button (X numbering: 1 left, 2 middle, 3 right, 8 and 9 the side buttons) and whether it went down.</summary>
    public readonly record struct Edge(int XButton, bool Press);

    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public void* Data;
    }

    [StructLayout(LayoutKind.Explicit)]
    struct XIRawEvent
    {
        [FieldOffset(56)] public int Detail;
    }

    readonly IntPtr x11, xi, display;
    readonly int opcode;
    readonly delegate* unmanaged<IntPtr, int> pending;
    readonly delegate* unmanaged<IntPtr, XEvent*, int> nextEvent;
    readonly delegate* unmanaged<IntPtr, XEvent*, int> getEventData;
    readonly delegate* unmanaged<IntPtr, XEvent*, void> freeEventData;
    readonly delegate* unmanaged<IntPtr, int> closeDisplay;
    bool disposed;

    X11RawClicks(IntPtr x11, IntPtr xi, IntPtr display, int opcode)
    {
        this.x11 = x11; this.xi = xi; this.display = display; this.opcode = opcode;
        pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged<IntPtr, XEvent*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged<IntPtr, XEvent*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged<IntPtr, XEvent*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Connects to the display the window opened on and asks for raw button events; null when that cannot be done.</summary>
    public static X11RawClicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) { NativeLibrary.Free(x11); return null; }
        IntPtr display = IntPtr.Zero;
        try
        {
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            display = open(null);
            if (display == IntPtr.Zero) throw new InvalidOperationException();
            var query = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            int opcode, ev, err;
            fixed (byte* name = "XInputExtension\0"u8)
                if (query(display, name, &opcode, &ev, &err) == 0) throw new InvalidOperationException();
            var version = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            int major = 2, minor = 2;
            if (version(display, &major, &minor) != 0 || major < 2) throw new InvalidOperationException();
            var root = (delegate* unmanaged<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var select = (delegate* unmanaged<IntPtr, nuint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            byte* bits = stackalloc byte[4];
            bits[0] = 0; bits[1] = 0; bits[2] = 0; bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            select(display, root(display), &mask, 1);
            var flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush");
            flush(display);
            return new X11RawClicks(x11, xi, display, opcode);
        }
        catch (Exception e) when (e is InvalidOperationException or EntryPointNotFoundException)
        {
            if (display != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
    }

    /// <summary>Hands every button edge received since the last call to <paramref name="sink"/>, in order.</summary>
    public void Drain<TSink>(ref TSink sink) where TSink : struct, IEdgeSink
    {
        if (disposed) return;
        XEvent e;
        while (pending(display) > 0)
        {
            nextEvent(display, &e);
            if (e.Type != GenericEvent || e.Extension != opcode) continue;
            if (getEventData(display, &e) == 0) continue;
            try
            {
                if (e.EvType == XI_RawButtonPress || e.EvType == XI_RawButtonRelease)
                    sink.Edge(new Edge(((XIRawEvent*)e.Data)->Detail, e.EvType == XI_RawButtonPress));
            }
            finally { freeEventData(display, &e); }
        }
    }

    /// <summary>Receives the edges of <see cref="Drain"/> (a struct, so draining allocates nothing).</summary>
    public interface IEdgeSink { void Edge(Edge edge); }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        closeDisplay(display);
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
    }
}
