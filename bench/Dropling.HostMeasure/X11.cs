/*
 * Loads libX11 at run time and calls it through unmanaged function pointers. The constructor
 * resolves the entry points, installs an error handler and opens the display connection that the
 * other methods share. Find then walks the window tree, and RequestClose sends its message to the
 * window Find returned. Dispose ends the connection, so it must come last.
 */
using System.Runtime.InteropServices;

namespace Dropling.HostMeasure;

/// Just enough Xlib to find a top-level window by its title and ask it to close, as a window
/// manager does when its close button is clicked (a WM_DELETE_WINDOW client message).
sealed unsafe class X11 : IDisposable
{
    const int ClientMessage = 33;

    readonly nint _lib;
    readonly nint _display;
    readonly delegate* unmanaged<nint, nuint> _root;
    readonly delegate* unmanaged<nint, byte*, int, nuint> _atom;
    readonly delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int> _queryTree;
    readonly delegate* unmanaged<nint, nuint, byte**, int> _fetchName;
    readonly delegate* unmanaged<nint, nuint, int, nint, byte*, int> _sendEvent;
    readonly delegate* unmanaged<nint, int> _flush;
    readonly delegate* unmanaged<void*, int> _free;

    public X11()
    {
        _lib = NativeLibrary.Load("libX11.so.6");
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(_lib, "XOpenDisplay");
        _root = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(_lib, "XDefaultRootWindow");
        _atom = (delegate* unmanaged<nint, byte*, int, nuint>)NativeLibrary.GetExport(_lib, "XInternAtom");
        _queryTree = (delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)NativeLibrary.GetExport(_lib, "XQueryTree");
        _fetchName = (delegate* unmanaged<nint, nuint, byte**, int>)NativeLibrary.GetExport(_lib, "XFetchName");
        _sendEvent = (delegate* unmanaged<nint, nuint, int, nint, byte*, int>)NativeLibrary.GetExport(_lib, "XSendEvent");
        _flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_lib, "XFlush");
        _free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(_lib, "XFree");
        // A window can vanish between listing and asking its name; Xlib's default handler would
        // end this process over that.
        var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)NativeLibrary.GetExport(_lib, "XSetErrorHandler");
        // Set before the connection opens, so it covers every request made on it. A failed request
        // then just returns 0, which Find reads as no title or no children.
        setHandler(&IgnoreError);
        _display = open(0);
        if (_display == 0) throw new InvalidOperationException("no X display (run under xvfb-run)");
    }

    /// The first window (depth-first from the root) whose title is `title`, or 0.
    public nuint Find(string title) => Find(_root(_display), title, 0);

    /// <summary>
    /// The title is compared before the depth check and the root is depth 0, so titles are read
    /// down to four levels below the root: depth 3 still lists its children, depth 4 does not.
    /// </summary>
    nuint Find(nuint window, string title, int depth)
    {
        byte* name = null;
        if (_fetchName(_display, window, &name) != 0 && name != null)
        {
            bool match = Marshal.PtrToStringUTF8((nint)name) == title;
            _free(name);
            if (match) return window;
        }
        if (depth > 3) return 0;
        nuint root, parent;
        nuint* children = null;
        uint count = 0;
        if (_queryTree(_display, window, &root, &parent, &children, &count) == 0) return 0;
        // Xlib allocates the child list, so it is freed even when a match returns from inside the
        // loop.
        try
        {
            for (uint i = 0; i < count; i++)
                if (Find(children[i], title, depth + 1) is var found && found != 0) return found;
            return 0;
        }
        finally { if (children != null) _free(children); }
    }

    public void RequestClose(nuint window)
    {
        nuint protocols, delete;
        fixed (byte* p = "WM_PROTOCOLS\0"u8) protocols = _atom(_display, p, 0);
        fixed (byte* d = "WM_DELETE_WINDOW\0"u8) delete = _atom(_display, d, 0);
        // XClientMessageEvent on LP64: type, serial, send_event, display, window, message_type, format, data.l[5].
        var e = stackalloc byte[192];
        // Stack memory is not guaranteed to be zeroed, and the fields not set below, such as the
        // timestamp in data.l[1], have to go out as 0. 192 bytes is the size of the whole XEvent
        // union on LP64.
        new Span<byte>(e, 192).Clear();
        *(int*)e = ClientMessage;
        *(nint*)(e + 24) = _display;
        *(nuint*)(e + 32) = window;
        *(nuint*)(e + 40) = protocols;
        *(int*)(e + 48) = 32;
        *(nuint*)(e + 56) = delete;
        // No propagation and an empty event mask deliver this to the client that created the
        // window. It is only queued until the flush, and no reply is awaited, so the window may
        // still be open on return.
        _sendEvent(_display, window, 0, 0, e);
        _flush(_display);
    }

    [UnmanagedCallersOnly]
    static int IgnoreError(nint display, nint error) => 0;

    public void Dispose()
    {
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_lib, "XCloseDisplay");
        close(_display);
    }
}
