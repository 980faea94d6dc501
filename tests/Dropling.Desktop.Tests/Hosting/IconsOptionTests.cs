using Dropling.Game.Art;

namespace Dropling.Desktop.Tests.Hosting;

/// The release packages take the program's icons from --icons, on build machines with no display.
public sealed class IconsOptionTests
{
    [Fact]
    public void The_icons_are_written_without_a_display_and_named_one_line_each()
    {
        var dir = Path.Combine(ProgramProcess.TempDir(), "icons");
        var (exit, stdout, stderr) = ProgramProcess.Run(["--icons", dir], ("DISPLAY", null), ("WAYLAND_DISPLAY", null));
        Assert.True(exit == 0, stderr);
        string[] expected = [.. AppIcon.Sizes.Select(s => "dropling-" + s + ".png"), "dropling.ico"];
        Assert.Equal(expected.Order(), Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        Assert.Equal(expected.Length, ProgramProcess.Lines(stdout).Length);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_fails_with_status_1()
    {
        var blocker = Path.Combine(ProgramProcess.TempDir(), "file");
        File.WriteAllText(blocker, "not a folder");
        var (exit, _, stderr) = ProgramProcess.Run(["--icons", Path.Combine(blocker, "icons")], ("DISPLAY", null), ("WAYLAND_DISPLAY", null));
        Assert.Equal(1, exit);
        Assert.Contains("icons failed", stderr);
    }
}
