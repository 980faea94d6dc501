using System.Runtime.InteropServices;

namespace Dropling.Desktop.Hosting;

/// What raylib does not tell: the desktop's work area (the screen less panels and docks) and the
/// size of the frame the window manager puts around our window, both read from the X server's
/// window-manager properties. Null where there is no window manager to ask (Xvfb, a bare server).
static unsafe class X11Desktop
{
    const long AnyPropertyType = 0;

    public static (ScreenRect? WorkArea, FrameExtents? Frame) Query(nint window)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return (null, null);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return (null, null);
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
            var root = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(lib, "XDefaultRootWindow");
            var atom = (delegate* unmanaged<nint, byte*, int, nuint>)NativeLibrary.GetExport(lib, "XInternAtom");
            var get = (delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)NativeLibrary.GetExport(lib, "XGetWindowProperty");
            var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(lib, "XFree");
            nint display = open(0);
            if (display == 0) return (null, null);
            try
            {
                // Both are arrays of 32-bit values, which Xlib hands back as C longs.
                long[]? Read(nuint w, ReadOnlySpan<byte> name, int count)
                {
                    nuint a;
                    fixed (byte* n = name) a = atom(display, n, 1);
                    if (a == 0) return null;
                    nuint type, items, after;
                    int format;
                    byte* data = null;
                    if (get(display, w, a, 0, count, 0, (nuint)AnyPropertyType, &type, &format, &items, &after, &data) != 0 || data == null) return null;
                    try
                    {
                        if (format != 32 || (int)items < count) return null;
                        var values = new long[count];
                        for (int i = 0; i < count; i++) values[i] = ((nint*)data)[i];
                        return values;
                    }
                    finally { free(data); }
                }

                var area = Read(root(display), "_NET_WORKAREA\0"u8, 4);
                var frame = window != 0 ? Read((nuint)window, "_NET_FRAME_EXTENTS\0"u8, 4) : null;
                return (area is { } r && r[2] > 0 && r[3] > 0 ? new ScreenRect((int)r[0], (int)r[1], (int)r[2], (int)r[3]) : null,
                        frame is { } f ? new FrameExtents((int)f[0], (int)f[2], (int)f[1], (int)f[3]) : null);
            }
            finally { close(display); }
        }
        catch (EntryPointNotFoundException) { return (null, null); }
    }
}
