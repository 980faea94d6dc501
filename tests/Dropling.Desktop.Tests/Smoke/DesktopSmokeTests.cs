using System.Diagnostics;

namespace Dropling.Desktop.Tests.Smoke;

/// Opens the real program in a window, draws frames and checks the screenshot. In the display
/// collection, so it never runs beside a test that has a window open in this process.
[Collection("Display")]
public sealed class DesktopSmokeTests
{
    static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Dropling.dll");

    static (int Exit, string Out, string Err) RunProgram(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("program did not quit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    // A plain start runs past the 4.25 s logo into the play scene.
    [InlineData("", 400)]
    // The run starts through the menu: 2.6 s of start sequence (the last of it black) first.
    [InlineData("--play --autoplay --seed 7", 400)]
    [InlineData("--demo", 120)]
    public void The_window_opens_draws_and_saves_a_screenshot_that_is_not_blank(string mode, int frames)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no display: run the tests under xvfb-run to open a real window");
        var dir = Path.Combine(Path.GetTempPath(), "dropling-smoke-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shot.png");
        string[] args = ["--data-dir", dir, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--no-audio", "--window", "405x720", "--stats", .. mode.Split(' ', StringSplitOptions.RemoveEmptyEntries)];
        var (exit, stdout, err) = RunProgram(args);
        Assert.True(exit == 0, "exit " + exit + ": " + err);
        Assert.True(File.Exists(shot), "no screenshot: " + err);
        var (w, h, colours, dominant) = Colours(shot);
        Assert.Equal(720, w);
        Assert.Equal(1280, h);
        Assert.True(colours >= 4 && dominant < 0.95, "the screenshot is nearly blank: " + colours + " colours, the commonest covers " + dominant);
        // The CJK label and the rest drew real glyphs, none as boxes.
        Assert.Matches(@"glyphs-drawn: [1-9]", stdout);
        if (File.Exists("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"))
            Assert.Contains("glyphs-missing: 0", stdout);
    }

    // Decoded with our own reader: no raylib call on this thread while a display test has a window.
    static (int W, int H, int Colours, double Dominant) Colours(string png)
    {
        var img = Dropling.Platform.Graphics.Png.Decode(File.ReadAllBytes(png));
        var counts = new Dictionary<int, int>();
        int samples = 0;
        for (int i = 0; i < img.Pixels.Length; i += 4 * 7, samples++)
        {
            int c = img.Pixels[i] << 16 | img.Pixels[i + 1] << 8 | img.Pixels[i + 2];
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        return (img.Width, img.Height, counts.Count, (double)counts.Values.Max() / samples);
    }

    [Fact]
    public void An_unknown_flag_exits_with_status_2_without_opening_a_window()
    {
        var (exit, _, err) = RunProgram("--no-such-flag");
        Assert.Equal(2, exit);
        Assert.Contains("Usage", err);
    }
}
