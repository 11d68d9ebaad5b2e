using System.Runtime.InteropServices;

namespace Skyslice.Desktop.Input;

/// <summary>
/// Watches the X server's raw button presses on a connection and thread of its own. The window library keeps
/// only each button's state at every event poll, so a press and release that both arrive between two polls (a
/// quick tap of a touchpad, a touch screen at a low frame rate, synthetic input) leave no trace there; the
/// raw events still tell that a press happened. Linux under X11 only; elsewhere <see cref="TryStart"/> gives null.
/// </summary>
public sealed unsafe class X11ButtonWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllDevices = 0;

    private readonly Thread _thread;
    private readonly IntPtr _open, _close, _queryExtension, _root, _pending, _next, _flush, _getData, _freeData, _queryVersion, _select;
    private volatile bool _stop;
    private int _pressed;

    private X11ButtonWatch(IntPtr x11, IntPtr xi)
    {
        _open = NativeLibrary.GetExport(x11, "XOpenDisplay");
        _close = NativeLibrary.GetExport(x11, "XCloseDisplay");
        _queryExtension = NativeLibrary.GetExport(x11, "XQueryExtension");
        _root = NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        _pending = NativeLibrary.GetExport(x11, "XPending");
        _next = NativeLibrary.GetExport(x11, "XNextEvent");
        _flush = NativeLibrary.GetExport(x11, "XFlush");
        _getData = NativeLibrary.GetExport(x11, "XGetEventData");
        _freeData = NativeLibrary.GetExport(x11, "XFreeEventData");
        _queryVersion = NativeLibrary.GetExport(xi, "XIQueryVersion");
        _select = NativeLibrary.GetExport(xi, "XISelectEvents");
        _thread = new Thread(Pump) { IsBackground = true, Name = "X11 button watch" };
        _thread.Start();
    }

    /// <summary>A watch on the display in DISPLAY, or null where there is none (not Linux, no X11, no XInput 2).</summary>
    public static X11ButtonWatch? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11) || !NativeLibrary.TryLoad("libXi.so.6", out IntPtr xi))
        {
            return null;
        }
        try
        {
            return new X11ButtonWatch(x11, xi);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The buttons pressed since the last call, as bits by the runtime's numbering (bit 0 the left button, 1 the
    /// right, 2 the middle). Called once a frame, before the buttons are sampled.
    /// </summary>
    public int TakePresses() => Interlocked.Exchange(ref _pressed, 0);

    private void Pump()
    {
        IntPtr display = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)_open)(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return;
        }
        try
        {
            int opcode, firstEvent, firstError;
            byte* name = stackalloc byte[] { (byte)'X', (byte)'I', (byte)'n', (byte)'p', (byte)'u', (byte)'t', (byte)'E', (byte)'x', (byte)'t', (byte)'e', (byte)'n', (byte)'s', (byte)'i', (byte)'o', (byte)'n', 0 };
            if (((delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int>)_queryExtension)(display, name, &opcode, &firstEvent, &firstError) == 0)
            {
                return;
            }
            int major = 2, minor = 0;
            if (((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)_queryVersion)(display, &major, &minor) != 0)
            {
                return;
            }
            byte* bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] = (byte)(1 << (XIRawButtonPress & 7));
            var mask = new EventMask { DeviceId = XIAllDevices, MaskLength = 4, Mask = bits };
            IntPtr root = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)_root)(display);
            _ = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, EventMask*, int, int>)_select)(display, root, &mask, 1);
            _ = ((delegate* unmanaged[Cdecl]<IntPtr, int>)_flush)(display);
            // An XEvent is 24 longs.
            byte* ev = stackalloc byte[24 * 8];
            while (!_stop)
            {
                while (!_stop && ((delegate* unmanaged[Cdecl]<IntPtr, int>)_pending)(display) > 0)
                {
                    _ = ((delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)_next)(display, ev);
                    var cookie = (Cookie*)ev;
                    if (cookie->Type != GenericEvent || cookie->Extension != opcode
                        || ((delegate* unmanaged[Cdecl]<IntPtr, Cookie*, int>)_getData)(display, cookie) == 0)
                    {
                        continue;
                    }
                    if (cookie->EvType == XIRawButtonPress && cookie->Data != null)
                    {
                        // X numbers the buttons 1 left, 2 middle, 3 right.
                        int detail = ((RawEvent*)cookie->Data)->Detail;
                        int bit = detail switch { 1 => 1, 3 => 2, 2 => 4, _ => 0 };
                        if (bit != 0)
                        {
                            Interlocked.Or(ref _pressed, bit);
                        }
                    }
                    ((delegate* unmanaged[Cdecl]<IntPtr, Cookie*, void>)_freeData)(display, cookie);
                }
                Thread.Sleep(1);
            }
        }
        finally
        {
            _ = ((delegate* unmanaged[Cdecl]<IntPtr, int>)_close)(display);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(1));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint CookieId;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }
}
