/*
 * Checks the files kept in the user's data folder against real damage and name clashes, each test
 * in a fresh temporary folder.
 */
using Dropling.Desktop.Hosting;

namespace Dropling.Desktop.Tests.Hosting;

public sealed class FoldersTests
{
    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "dropling-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept_and_a_damaged_one_is_replaced()
    {
        var dir = TempDir();
        var a = UserFolders.DeviceId(dir);
        Assert.Equal(a, UserFolders.DeviceId(dir));
        // Overwrites the stored id in place. The two reads that follow show that the replacement
        // was written back, not made anew on each call.
        File.WriteAllText(Path.Combine(dir, "device-id"), "garbage\0");
        var b = UserFolders.DeviceId(dir);
        Assert.NotEqual(a, b);
        Assert.Equal(b, UserFolders.DeviceId(dir));
    }

    [Fact]
    public void Captures_never_overwrite_an_earlier_one()
    {
        var dir = TempDir();
        // One fixed time serves all three captures, so names built from the time alone would
        // collide.
        var when = new DateTime(2026, 12, 23, 10, 0, 0);
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            using var f = UserFolders.NewCapture(dir, when);
            f.WriteByte((byte)i);
            names.Add(f.Name);
        }
        Assert.Equal(3, names.Distinct().Count());
        // One byte in each file shows that no capture was appended to another.
        Assert.All(names, n => Assert.Equal(1, new FileInfo(n).Length));
    }

    [Fact]
    public void Damaged_window_settings_fall_back_to_defaults()
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "window.json");
        // The JSON is cut off and also holds text where a number belongs; Load must return
        // defaults instead of throwing.
        File.WriteAllText(file, "{\"Width\": \"wide\"");
        var g = WindowGeometry.Load(file);
        Assert.Equal(0, g.Width);
        Assert.False(g.HasPosition);
    }
}
