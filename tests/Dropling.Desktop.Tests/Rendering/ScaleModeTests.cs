/*
 * Checks how the scale mode is chosen, stored and applied to the window. The first tests take the
 * mode from the command line through ScaleModes.Resolve into a preferences store, then reopen the
 * same file with a new store to stand for a restart. Others give Resolve stored values, good and
 * damaged, and read both the mode and the log it leaves. The last two cover the drawing side: a
 * Presenter that picks up a changed preference at its next Layout, and the snapping of canvas
 * points to window pixels.
 */
using System.Numerics;
using Dropling.Desktop.Hosting;
using Dropling.Desktop.Rendering;
using Dropling.Platform;
using Dropling.Platform.Storage;

namespace Dropling.Desktop.Tests.Rendering;

public sealed class ScaleModeTests
{
    /// <summary>
    /// The exit code alone decides: any status but 0 gives null, and both output writers are thrown
    /// away.
    /// </summary>
    static DesktopOptions? Parse(params string[] args)
    {
        CommandLine.Parse(args, out var options, out int exit, new StringWriter(), new StringWriter());
        return exit == 0 ? options : null;
    }

    [Theory]
    [InlineData("sharp", ScaleMode.Sharp)]
    [InlineData("integer", ScaleMode.Integer)]
    [InlineData("SMOOTH", ScaleMode.Smooth)]
    public void The_scale_flag_names_a_mode(string value, ScaleMode expected)
    {
        Assert.Equal(expected, Parse("--scale", value)!.Scale);
        // Without the flag Scale stays null, which Resolve takes as leave to use the stored mode.
        Assert.Null(Parse()!.Scale);
    }

    [Fact]
    public void An_unknown_scale_is_a_usage_error()
    {
        var err = new StringWriter();
        Assert.False(CommandLine.Parse(["--scale", "blurry"], out _, out int exit, new StringWriter(), err));
        Assert.Equal(2, exit);
        Assert.Contains("--scale must be sharp, integer or smooth", err.ToString());
    }

    [Fact]
    public void A_mode_given_once_is_kept_for_the_next_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dropling-scale-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "prefs.json");
        try
        {
            var first = new PreferencesStore(file);
            Assert.Equal(ScaleMode.Sharp, ScaleModes.Resolve(null, first));
            Assert.Equal(ScaleMode.Integer, ScaleModes.Resolve(ScaleMode.Integer, first));
            // The second store shares only the file with the first, so the mode must be written
            // out before it is opened.
            first.Save();

            var second = new PreferencesStore(file);
            Assert.Equal(ScaleMode.Integer, ScaleModes.Resolve(null, second));
            // The command line still wins over what was stored, and replaces it.
            Assert.Equal(ScaleMode.Smooth, ScaleModes.Resolve(ScaleMode.Smooth, second));
            Assert.Equal(2, second.GetInt(ScaleModes.PreferenceKey, -1));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Log.Current is shared, so the old sink is put back even when Resolve throws.
    /// </summary>
    static (ScaleMode Mode, MemoryLogSink Log) ResolveLogged(IPreferences prefs)
    {
        var log = new MemoryLogSink();
        var before = Log.Current;
        Log.Current = log;
        try { return (ScaleModes.Resolve(null, prefs), log); }
        finally { Log.Current = before; }
    }

    // As the options page stores it, then as an earlier build's --scale kept it: both read back
    // after a restart without a warning, and the name is rewritten as the number.
    [Theory]
    [InlineData(ScaleMode.Sharp, false)]
    [InlineData(ScaleMode.Integer, false)]
    [InlineData(ScaleMode.Smooth, false)]
    [InlineData(ScaleMode.Sharp, true)]
    [InlineData(ScaleMode.Integer, true)]
    [InlineData(ScaleMode.Smooth, true)]
    public void Each_stored_mode_reads_back_cleanly_after_a_restart(ScaleMode mode, bool storedByName)
    {
        var dir = Path.Combine(Path.GetTempPath(), "dropling-scale-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "prefs.json");
        try
        {
            var first = new PreferencesStore(file);
            // The name goes in under one key and the number under the other, yet both are read
            // back below through the options page's key.
            if (storedByName) first.SetString(ScaleModes.PreferenceKey, ScaleModes.Name(mode));
            else first.SetInt(Dropling.Game.Screens.OptionPage.ScaleKey, (int)mode);
            first.Save();

            // The first pass reads the value as stored above, the second reads what the first pass
            // saved.
            for (int start = 0; start < 2; start++)
            {
                var again = new PreferencesStore(file);
                var (read, log) = ResolveLogged(again);
                Assert.Equal(mode, read);
                Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
                // One format from then on: the number the options page reads.
                Assert.Equal((int)mode, again.GetInt(Dropling.Game.Screens.OptionPage.ScaleKey, -1));
                again.Save();
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("wobbly", "\"wobbly\"")]
    [InlineData("", "\"\"")]
    [InlineData(7, "7")]
    [InlineData(-1, "-1")]
    public void A_damaged_stored_mode_falls_back_to_sharp_with_a_warning(object stored, string shown)
    {
        var prefs = new MemoryPreferences();
        if (stored is int n) prefs.SetInt(ScaleModes.PreferenceKey, n);
        else prefs.SetString(ScaleModes.PreferenceKey, (string)stored);
        var (mode, log) = ResolveLogged(prefs);
        Assert.Equal(ScaleMode.Sharp, mode);
        // The space after the value ends the match, so 7 would not pass for 70.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("unknown scale mode " + shown + " ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_window_follows_a_mode_changed_in_the_preferences_at_the_next_frame()
    {
        var prefs = new MemoryPreferences();
        var presenter = new Presenter(ScaleMode.Smooth);
        presenter.UsePreferences(prefs, null);
        // 405/720 and 720/1280 are both 0.5625, so the canvas fills this window without bars.
        Assert.Equal(0.5625f, presenter.Layout(405, 720).Scale);

        prefs.SetInt(ScaleModes.PreferenceKey, 1);
        var box = presenter.Layout(405, 720);
        Assert.Equal(ScaleMode.Integer, presenter.Mode);
        // At 0.5 the picture is 360 × 640, which leaves 45 px across and 80 px down to share
        // between the bars.
        Assert.Equal(0.5f, box.Scale);
        // 22 px bars either side (a whole pixel on the left), 40 above and below.
        Assert.Equal(new Vector2(360, 640), box.WindowToCanvas(new Vector2(22 + 180, 40 + 320)));

        // A value the game does not know leaves the picture as it is.
        prefs.SetInt(ScaleModes.PreferenceKey, 9);
        Assert.Equal(0.5f, presenter.Layout(405, 720).Scale);
        // A valid number after the unknown one is followed again.
        prefs.SetInt(ScaleModes.PreferenceKey, 0);
        Assert.Equal(0.5625f, presenter.Layout(405, 720).Scale);
    }

    [Theory]
    [InlineData(0.5625f, 0f, 0f)]
    [InlineData(0.5f, 22.5f, 40f)]
    [InlineData(1.25f, 90f, 0f)]
    [InlineData(0.694f, 0.3f, 5.1f)]
    public void Snapped_points_land_on_whole_window_pixels_and_move_less_than_half_a_pixel(float scale, float ox, float oy)
    {
        for (float x = -3; x < 40; x += 0.37f)
        {
            var p = new Vector2(x, x * 1.7f + 11);
            var s = CanvasView.Snap(p, scale, ox, oy);
            // Canvas to window is scale, then offset. With scale 0.5 and offset 22.5, x = -2.63
            // lands at 21.185; snapping to 21 gives canvas -3, a move of 0.185 window pixels.
            var window = s * scale + new Vector2(ox, oy);
            Assert.Equal(MathF.Round(window.X), window.X, 3);
            Assert.Equal(MathF.Round(window.Y), window.Y, 3);
            // The move is measured in window pixels, hence the factor; the extra 0.0001 allows for
            // float rounding at an exact half.
            Assert.True(MathF.Abs(p.X - s.X) * scale <= 0.5001f && MathF.Abs(p.Y - s.Y) * scale <= 0.5001f, $"{p} snapped to {s}");
        }
    }
}
