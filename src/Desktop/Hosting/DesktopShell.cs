using System.ComponentModel;
using System.Diagnostics;
using Dropling.Platform;

namespace Dropling.Desktop.Hosting;

/// Opens folders in the system's file manager. The path goes to the opener as one argument of its
/// own, never through a shell, so no character in it can run anything.
public sealed class DesktopShell : IShell
{
    public bool OpenFolder(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning("folder not opened: " + e.Message);
            return false;
        }
        if (!Directory.Exists(full))
        {
            Log.Warning("folder not opened, it does not exist: " + full);
            return false;
        }
        var psi = Opener(full);
        try
        {
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning("folder not opened with " + psi.FileName + ": " + e.Message);
            return false;
        }
    }

    /// The opener of this system with the folder as its only argument. The path is absolute, so it
    /// cannot be taken for an option.
    public static ProcessStartInfo Opener(string fullPath)
    {
        var psi = new ProcessStartInfo
        {
            FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        psi.ArgumentList.Add(fullPath);
        return psi;
    }
}
