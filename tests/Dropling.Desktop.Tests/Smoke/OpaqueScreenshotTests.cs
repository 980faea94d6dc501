/*
 * Runs the built program as a child process, lets it save a screenshot, then decodes the PNG and
 * checks the alpha of each pixel. The test is skipped without a display, and its temporary
 * directory is deleted whether it passes or fails.
 */
using System.Diagnostics;

namespace Dropling.Desktop.Tests.Smoke;

/// The program's own --screenshot, taken on the title (translucent panels and shades) and during
/// a run, in each scaling mode: every pixel fully opaque.
[Collection("Display")]
public sealed class OpaqueScreenshotTests
{
    [Theory]
    [InlineData("", "sharp")]
    [InlineData("--play --autoplay --seed 3", "sharp")]
    [InlineData("--play --autoplay --seed 3", "integer")]
    [InlineData("", "smooth")]
    public async Task Screenshots_are_opaque_everywhere(string mode, string scale)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no display: run the tests under xvfb-run to open a real window");
        var dir = Path.Combine(Path.GetTempPath(), "dropling-opaque-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // The data directory is new for each case, so no stored scale mode carries over from
            // another run.
            string[] args = [Path.Combine(AppContext.BaseDirectory, "Dropling.dll"), "--data-dir", dir, "--frames", "90", "--screenshot", shot,
                "--no-audio", "--offline", "--window", "405x720", "--scale", scale, .. mode.Split(' ', StringSplitOptions.RemoveEmptyEntries)];
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are drained before the wait, since a child blocked on a full pipe would
            // never exit. Only the error text is kept, for the failure message.
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            using var quit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            try { await p.WaitForExitAsync(quit.Token); }
            catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException("program did not quit"); }
            Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + await stderr);

            var img = Dropling.Platform.Graphics.Png.Decode(File.ReadAllBytes(shot));
            // The picture has the canvas size, 720 by 1280 at 4 bytes a pixel, although the window
            // is 405 by 720.
            Assert.Equal(720 * 1280 * 4, img.Pixels.Length);
            int seeThrough = 0, lowest = 255;
            // Starts at 3 and steps by 4 to visit just the alpha bytes.
            for (int i = 3; i < img.Pixels.Length; i += 4)
            {
                if (img.Pixels[i] == 255) continue;
                seeThrough++;
                lowest = Math.Min(lowest, img.Pixels[i]);
            }
            Assert.True(seeThrough == 0, $"{seeThrough} pixels are see-through, down to alpha {lowest}");
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
