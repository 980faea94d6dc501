using Dropling.Desktop;

namespace Dropling.Desktop.Tests.Hosting;

public sealed class CommandLineTests
{
    static (bool Ok, int Exit, string Out, string Err, Dropling.Desktop.Hosting.DesktopOptions? Options) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        bool ok = CommandLine.Parse(args, out var options, out int exit, o, e);
        return (ok, exit, o.ToString(), e.ToString(), options);
    }

    /// <summary>
    /// "-5" is a valid integer and "0x0" has the right shape, so these two cases need range checks,
    /// not just parsing.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "-5")]
    [InlineData("--window", "12by34")]
    [InlineData("--window", "0x0")]
    [InlineData("--log-level", "loud")]
    [InlineData("--seed", "1.5")]
    public void Bad_input_prints_the_usage_and_exits_2(params string[] args)
    {
        var r = Run(args);
        Assert.False(r.Ok);
        Assert.Equal(2, r.Exit);
        // None of the cases passes --data-dir, so finding it in the error text shows that the
        // usage was printed.
        Assert.Contains("--data-dir", r.Err);
    }

    [Fact]
    public void An_unknown_page_is_refused_at_once_with_the_pages_there_are()
    {
        var r = Run("--page", "NoSuchPage", "--frames", "30");
        Assert.False(r.Ok);
        Assert.Equal(2, r.Exit);
        Assert.Contains("no page named NoSuchPage; pages: " + string.Join(", ", Dropling.Game.Screens.PagePreview.KnownNames), r.Err);
        foreach (var name in Dropling.Game.Screens.PagePreview.KnownNames)
            Assert.True(Run("--page", name).Ok, name);
    }

    // Before the display is even looked for, so it fails the same with and without one.
    [Fact]
    public void The_program_exits_2_on_an_unknown_page_whatever_the_frames()
    {
        var (exit, _, err) = ProgramProcess.Run(["--page", "NoSuchPage", "--frames", "30", "--data-dir", ProgramProcess.TempDir()], ("DISPLAY", null), ("WAYLAND_DISPLAY", null));
        Assert.Equal(2, exit);
        Assert.Contains("no page named NoSuchPage; pages: ", err);
    }

    [Theory]
    [InlineData("http://alice:secret@10.1.2.3:5080")]
    [InlineData("https://alice@play.example.net/")]
    public void A_backend_address_with_a_user_name_or_password_is_refused_without_echoing_it(string url)
    {
        var r = Run("--backend", url);
        Assert.False(r.Ok);
        Assert.Equal(2, r.Exit);
        Assert.Contains("--backend must not hold a user name or password", r.Err);
        Assert.DoesNotContain("alice", r.Err + r.Out);
        Assert.True(Run("--backend", "https://play.example.net/").Ok);
    }

    [Theory]
    [InlineData("--help", "--screenshot")]
    [InlineData("--version", ".")]
    public void Help_and_version_print_to_standard_output_and_exit_0(string flag, string expected)
    {
        var r = Run(flag);
        Assert.False(r.Ok);
        Assert.Equal(0, r.Exit);
        Assert.Contains(expected, r.Out);
    }

    [Fact]
    public void Flags_reach_the_options()
    {
        var r = Run("--data-dir", "/tmp/x", "--frames", "120", "--seed", "7", "--window", "405x720", "--no-vsync", "--autoplay", "--log-level", "warning");
        Assert.True(r.Ok);
        var o = r.Options!;
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(120, o.Frames);
        Assert.Equal(7, o.Seed);
        Assert.Equal((405, 720), o.Window);
        Assert.True(o.NoVsync);
        Assert.True(o.Play); // autoplay plays
        Assert.Equal(Dropling.Platform.LogLevel.Warning, o.LogLevel);
    }
}

