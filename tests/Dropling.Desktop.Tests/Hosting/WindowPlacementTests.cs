/*
 * Checks where the window goes and what is remembered of it. The first class calls Place and
 * Remember with made-up work areas and frame sizes, so it needs no display. The second runs the
 * program on a real one and compares the window file it saves with the screen size in its log.
 * Throughout, the window counts together with its frame: the title bar and borders must fit on the
 * work area too.
 */
using System.Text.RegularExpressions;
using Dropling.Desktop.Hosting;

namespace Dropling.Desktop.Tests.Hosting;

public sealed class WindowPlacementTests
{
    static readonly ScreenRect Tall = new(0, 0, 1440, 1600);
    static readonly ScreenRect Wide = new(0, 0, 1920, 1080);
    static readonly ScreenRect WideLessPanel = new(0, 0, 1920, 1032); // a 48 px panel at the bottom
    static FrameExtents NoFrame => default;
    /// <summary>
    /// The 30 px title bar is what makes a window at y 0 reach above its work area.
    /// </summary>
    static readonly FrameExtents TitleBar = new(2, 30, 2, 2);

    public static TheoryData<ScreenRect, FrameExtents> Desktops => new()
    {
        { Tall, NoFrame }, { Tall, TitleBar }, { Wide, NoFrame }, { WideLessPanel, TitleBar }, { new ScreenRect(1920, 0, 1280, 1024), TitleBar },
    };

    [Theory, MemberData(nameof(Desktops))]
    public void A_first_start_is_sized_then_centred_whole_on_the_work_area(ScreenRect area, FrameExtents frame)
    {
        // No size is asked for, and index 1 picks the second area, so a window placed on the first
        // one fails wherever the two differ.
        var placed = new WindowGeometry().Place(null, [Wide, area], 1, frame);
        Assert.True(area.Contains(frame.Around(placed)), placed + " with its frame is not inside " + area);
        // Centred: the same room on both sides and above and below (within a pixel of rounding).
        var framed = frame.Around(placed);
        // Room on the left minus room on the right. A 405 px wide window on a 1440 px area leaves
        // 1035 px, split 517 and 518, hence the tolerance of one.
        Assert.InRange(framed.X - area.X - (area.X + area.W - framed.X - framed.W), -1, 1);
        Assert.InRange(framed.Y - area.Y - (area.Y + area.H - framed.Y - framed.H), -1, 1);
        Assert.Equal(720f / 1280f, (float)placed.W / placed.H, 2);
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(-5000, 100, false)]     // off every monitor
    [InlineData(100, 5000, false)]
    [InlineData(700, 400, false)]       // its bottom hangs below the screen
    [InlineData(1800, 100, false)]      // straddles two monitors
    [InlineData(1950, 40, true)]        // whole on the second monitor
    [InlineData(0, 0, false)]           // its title bar would sit above the screen
    public void A_saved_place_is_used_only_when_the_whole_window_lies_on_one_work_area(int x, int y, bool kept)
    {
        // The second area begins at x 1920. A window at 1800 ends at 2205 and crosses that edge,
        // while one at 1950 ends at 2355, well short of 3200.
        ScreenRect[] areas = [WideLessPanel, new(1920, 0, 1280, 1024)];
        var saved = new WindowGeometry { X = x, Y = y, Width = 405, Height = 720 };
        var placed = saved.Place(null, areas, 0, TitleBar);
        Assert.Equal(kept, (placed.X, placed.Y) == (x, y));
        // A refused place must still be replaced by one that fits, not merely changed.
        Assert.Contains(areas, a => a.Contains(TitleBar.Around(placed)));
    }

    [Fact]
    public void A_saved_size_too_tall_for_this_screen_shrinks_but_an_asked_size_is_kept()
    {
        var saved = new WindowGeometry { Width = 765, Height = 1360 };
        var placed = saved.Place(null, [Wide], 0, TitleBar);
        Assert.True(Wide.Contains(TitleBar.Around(placed)));
        Assert.Equal(765f / 1360f, (float)placed.W / placed.H, 2);

        // The size passed in wins over the saved 765 x 1360.
        var asked = saved.Place((405, 720), [Wide], 0, TitleBar);
        Assert.Equal((405, 720), (asked.W, asked.H));
    }

    [Fact]
    public void A_place_partly_off_the_screen_is_never_saved()
    {
        var g = new WindowGeometry { X = 10, Y = 40 };
        // The window would end at 2105 across and 1320 down, beyond 1920 x 1032. The size is taken
        // all the same, but the place is not, and the earlier 10, 40 is dropped with it.
        g.Remember(new ScreenRect(1700, 600, 405, 720), [WideLessPanel], TitleBar);
        Assert.False(g.HasPosition);
        Assert.Equal((405, 720), (g.Width, g.Height));
        g.Remember(new ScreenRect(300, 60, 405, 720), [WideLessPanel], TitleBar);
        Assert.Equal((300, 60), (g.X, g.Y));
    }
}

/// The real window on the test display, placed by the program and saved on quitting.
[Collection("Display")]
public sealed class WindowPlacementDisplayTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("""{"X":5000,"Y":3000,"Width":765,"Height":1360}""")]   // saved on a larger, now missing monitor
    public void The_window_opens_and_is_saved_whole_on_the_screen(string? saved)
    {
        if (!ProgramProcess.HasDisplay) Assert.Skip("no display: run the tests under xvfb-run to open a real window");
        var dir = ProgramProcess.TempDir();
        // Without a saved file the run is a first start.
        if (saved is not null) File.WriteAllText(Path.Combine(dir, "window.json"), saved);
        // The info level is asked for because the screen size is read from raylib's report in the
        // log.
        var (exit, _, stderr) = ProgramProcess.Run(["--data-dir", dir, "--frames", "20", "--no-audio", "--bare", "--log-level", "info"]);
        Assert.True(exit == 0, stderr);

        var log = File.ReadAllText(Path.Combine(dir, "logs", "dropling.log"));
        var screen = Regex.Match(log, @"Display size: (\d+) x (\d+)");
        Assert.True(screen.Success, "raylib did not report the display size");
        int sw = int.Parse(screen.Groups[1].Value), sh = int.Parse(screen.Groups[2].Value);
        var g = WindowGeometry.Load(Path.Combine(dir, "window.json"));
        Assert.True(g.HasPosition);
        Assert.True(g.X >= 0 && g.Y >= 0 && g.X + g.Width <= sw && g.Y + g.Height <= sh, $"window {g.X},{g.Y} {g.Width}x{g.Height} on a {sw}x{sh} screen");
        // Twice X plus the width minus the screen is the left room less the right room. At X 437,
        // width 405 and screen 1280 it gives -1.
        Assert.InRange(2 * g.X + g.Width - sw, -2, 2); // centred across
    }
}
