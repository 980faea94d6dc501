using System.Text.Json;

namespace Dropling.Desktop.Hosting;

/// The window's size and place, kept in the data folder between starts.
public sealed class WindowGeometry
{
    public int X { get; set; } = int.MinValue;
    public int Y { get; set; } = int.MinValue;
    public int Width { get; set; }
    public int Height { get; set; }
    public bool Fullscreen { get; set; }

    public bool HasPosition => X != int.MinValue && Y != int.MinValue;

    public static WindowGeometry Load(string file)
    {
        try
        {
            if (!File.Exists(file)) return new WindowGeometry();
            return JsonSerializer.Deserialize<WindowGeometry>(File.ReadAllText(file)) ?? new WindowGeometry();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Dropling.Platform.Log.Warning("window settings unreadable, using defaults: " + e.Message);
            return new WindowGeometry();
        }
    }

    public void Save(string file)
    {
        try
        {
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this));
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dropling.Platform.Log.Warning("window settings not saved: " + e.Message);
        }
    }

    /// The default size: the portrait layout at about 85 % of the monitor's height.
    public static (int W, int H) DefaultSize(int monitorHeight)
    {
        int h = Math.Max(320, (int)(monitorHeight * 0.85f));
        return ((int)MathF.Round(h * 720f / 1280f), h);
    }

    /// True when the window's title bar area would show on one of the monitors.
    public static bool IsOnSomeMonitor(int x, int y, int w, IReadOnlyList<(int X, int Y, int W, int H)> monitors)
    {
        foreach (var m in monitors)
        {
            // At least 64 px of the top edge visible on this monitor.
            int left = Math.Max(x, m.X), right = Math.Min(x + w, m.X + m.W);
            if (right - left >= 64 && y >= m.Y && y < m.Y + m.H - 32) return true;
        }
        return false;
    }
}
