using System.Runtime.InteropServices;

namespace Dropling.Desktop.Hosting;

/// Whether a window can be opened at all. raylib's window layer carries on after it fails to
/// reach the window system and then crashes inside InitWindow, so the host asks first.
/// Our raylib build speaks X11 only (a Wayland session serves it through XWayland's DISPLAY).
public static class DisplayCheck
{
    /// Null when a display answers; otherwise why a window cannot open, as one line for the player.
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? X11Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), TryConnectX11)
            : null;

    /// The decision, apart from the environment and the connection attempt so it can be tested.
    /// `connect` answers null when the X server took the connection, or the reason it did not.
    public static string? X11Problem(string? display, string? waylandDisplay, Func<string, string?> connect)
    {
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(waylandDisplay)
                ? "no display to open a window on (DISPLAY is not set): start the game from a desktop session, or under xvfb-run"
                : "this build opens its window through X11, and DISPLAY is not set (is XWayland running?)";
        return connect(display) is string why ? "cannot open a window on display " + display + ": " + why : null;
    }

    // The check's connection, held until the window has its own: an X server whose last client
    // leaves resets itself (a fresh Xvfb does, rebuilding its keymap), and the window would wait
    // about 25 ms for that.
    static nint s_connection, s_close;

    /// Closes the check's connection; call once the window is open (or will not be).
    public static void Release()
    {
        if (s_connection == 0) return;
        unsafe { ((delegate* unmanaged<nint, int>)s_close)(s_connection); }
        s_connection = 0;
    }

    /// Opens a connection through the same libX11 that the window layer loads, and keeps it
    /// until <see cref="Release"/>.
    static string? TryConnectX11(string display)
    {
        // Left loaded: the window layer loads it next anyway.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
            return "libX11 is not installed (Debian: apt-get install libx11-6)";
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            return "libX11 lacks XOpenDisplay";
        Release();
        unsafe
        {
            var connection = ((delegate* unmanaged<nint, nint>)open)(0);
            if (connection == 0) return "the X server does not answer";
            s_connection = connection;
            s_close = close;
        }
        return null;
    }
}
