/*
 * Tests the display check at two levels. X11Problem is called directly with a fake dial function,
 * and returns null when a window can be opened or else the reason it cannot. The built program is
 * then run through ProgramProcess, where that reason must come out as a single line on stderr with
 * exit code 1. The last test runs the tool modes, which must work with no display at all.
 */
using Dropling.Desktop.Hosting;

namespace Dropling.Desktop.Tests.Hosting;

public sealed class DisplayCheckTests
{
    /// <summary>
    /// The null values make ProgramProcess.Run remove both variables, so the child cannot inherit
    /// the display of whoever runs the tests.
    /// </summary>
    static readonly (string, string?)[] NoDisplay = [("DISPLAY", null), ("WAYLAND_DISPLAY", null)];

    /// <summary>
    /// An empty variable counts as unset, and a Wayland display alone is not enough: the reason
    /// then names X11.
    /// </summary>
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", "", "DISPLAY is not set")]
    [InlineData(null, "wayland-0", "X11")]
    public void Without_an_X_display_the_reason_names_what_is_missing_and_nothing_is_dialled(string? display, string? wayland, string expected)
    {
        bool dialled = false;
        var why = DisplayCheck.X11Problem(display, wayland, _ => { dialled = true; return null; });
        Assert.Contains(expected, why);
        Assert.False(dialled);
    }

    [Fact]
    public void A_display_that_does_not_answer_is_named_with_the_reason_and_one_that_answers_passes()
    {
        // The fake complains only about ":77", so the name must reach it unchanged; its text is
        // then appended to the message.
        Assert.Equal("cannot open a window on display :77: the X server does not answer",
            DisplayCheck.X11Problem(":77", null, d => d == ":77" ? "the X server does not answer" : null));
        Assert.Null(DisplayCheck.X11Problem(":0", "wayland-0", _ => null));
    }

    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_1()
    {
        var dir = ProgramProcess.TempDir();
        var (exit, stdout, stderr) = ProgramProcess.Run(["--data-dir", dir, "--frames", "5"], NoDisplay);
        Assert.Equal(1, exit); // not 139: raylib is never asked to open the window
        var lines = ProgramProcess.Lines(stderr);
        Assert.True(lines.Length == 1, "expected one line, got: " + stderr);
        Assert.StartsWith("Dropling: no display", lines[0]);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void A_display_that_nothing_serves_exits_1_with_one_line()
    {
        var dir = ProgramProcess.TempDir();
        // DISPLAY is set this time, so the check gets past the missing-variable case and has to
        // try the connection.
        var (exit, _, stderr) = ProgramProcess.Run(["--data-dir", dir, "--frames", "5"], ("DISPLAY", ":4711"), ("WAYLAND_DISPLAY", null));
        Assert.Equal(1, exit);
        Assert.Equal(["Dropling: cannot open a window on display :4711: the X server does not answer"], ProgramProcess.Lines(stderr));
    }

    [Fact]
    public void The_art_sheet_and_the_sound_export_need_no_display()
    {
        var dir = ProgramProcess.TempDir();
        var sheet = Path.Combine(dir, "sheet.png");
        var (exit, stdout, stderr) = ProgramProcess.Run(["--art-sheet", sheet], NoDisplay);
        Assert.True(exit == 0, stderr);
        Assert.Contains("wrote", stdout);
        Assert.True(new FileInfo(sheet).Length > 1000);

        // This folder is not created here, so the export has to make it.
        var sounds = Path.Combine(dir, "sounds");
        (exit, stdout, stderr) = ProgramProcess.Run(["--export-audio", sounds], NoDisplay);
        Assert.True(exit == 0, stderr);
        Assert.NotEmpty(Directory.GetFiles(sounds, "*.wav"));
        // The tools' progress lines stay off the terminal too; only the result is printed.
        Assert.Single(ProgramProcess.Lines(stdout));
    }
}
