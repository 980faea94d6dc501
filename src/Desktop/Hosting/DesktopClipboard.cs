using Dropling.Platform;
using Raylib_cs;

namespace Dropling.Desktop.Hosting;

/// The system clipboard through the window. Main thread only, while the window is open.
public sealed class DesktopClipboard : IClipboard
{
    public string GetText()
    {
        if (!Raylib.IsWindowReady()) return "";
        return Raylib.GetClipboardText_() ?? "";
    }

    public void SetText(string text)
    {
        if (!Raylib.IsWindowReady()) return;
        // A NUL would end the text early on the C side.
        Raylib.SetClipboardText((text ?? "").Replace("\0", "", StringComparison.Ordinal));
    }
}
