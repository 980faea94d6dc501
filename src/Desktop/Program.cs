/*
 * Turns the process's arguments into one DesktopOptions and decides what the process does with it.
 * Main calls CommandLine.Parse first; when that returns false, whatever had to be printed is
 * already out and only the exit code is left to pass on. Otherwise either one export tool runs or
 * a DesktopHost is given the options, and its result becomes the exit code. Inside Parse the
 * options are declared and given validators before the arguments are read, and values are copied
 * out only from a result with no errors. ParseSize and ParseLevel serve both the validators and
 * that copying, so text the first accepts also converts in the second.
 */
using System.CommandLine;
using System.Globalization;
using Dropling.Desktop.Hosting;
using Dropling.Platform;

namespace Dropling.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartTimeline.Entered();
        var parsed = CommandLine.Parse(args, out var options, out int exit);
        // False covers a printed help or version text as well as bad arguments, and options is
        // null in both cases, so nothing below may run.
        if (!parsed) return exit;
        // Set before the tools and the host, so that either can log through it at the level the
        // command line chose.
        Log.Fallback = new ConsoleLogSink(options!.ConsoleLogLevel);
        // The three export modes are tried in this order and the first one present wins: with both
        // --export-audio and --icons given, only the audio is written. None of them creates a
        // DesktopHost.
        if (options.ExportAudio is string dir) return Tools.ExportAudio(dir);
        if (options.ArtSheet is string sheet) return Tools.ArtSheet(sheet);
        if (options.Icons is string icons) return Tools.Icons(icons);
        return new DesktopHost(options).Run();
    }
}

/// The command line. --help and --version print and exit 0; an unknown flag or a bad value prints
/// the usage and exits 2.
public static class CommandLine
{
    /// <summary>
    /// Returns true only with options filled in and exitCode still 0; on false, options stays null
    /// and exitCode is the process's result. The two writers let a caller collect the output; left
    /// null, they become the console's.
    /// </summary>
    public static bool Parse(string[] args, out DesktopOptions? options, out int exitCode, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        options = null;
        exitCode = 0;

        var dataDir = new Option<string>("--data-dir") { Description = "Folder for preferences, logs, captures and the local service's database" };
        // Nullable, like --seed, so that a flag left out (null) can be told from an explicit 0.
        var frames = new Option<int?>("--frames") { Description = "Quit cleanly after N frames" };
        var screenshot = new Option<string>("--screenshot") { Description = "Save the last drawn frame as PNG when quitting" };
        var seed = new Option<int?>("--seed") { Description = "Seed the shared random generator" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless fullscreen" };
        var window = new Option<string>("--window") { Description = "Window size in pixels, WxH" };
        var noVsync = new Option<bool>("--no-vsync") { Description = "No vsync and no frame cap (for measuring)" };
        var noAudio = new Option<bool>("--no-audio") { Description = "Run silent" };
        var logLevel = new Option<string>("--log-level") { Description = "info, warning or error: what the terminal and the log file show (default: the log file keeps info, the terminal warnings)" };
        var stats = new Option<bool>("--stats") { Description = "Print start-ms, frame-ms, frame-alloc and rss-mb (peak resident memory) on quitting" };
        var play = new Option<bool>("--play") { Description = "Start a run through the menu at once" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the autopilot play run after run" };
        var bare = new Option<bool>("--bare") { Description = "Draw a bare raylib frame instead of the game (for measuring)" };
        var offline = new Option<bool>("--offline") { Description = "No network: no local service, no requests" };
        var backend = new Option<string>("--backend") { Description = "Use the online service at URL instead of hosting one" };
        // Validators run as part of root.Parse below and only add errors, which all end in the
        // exit code 2 branch. The second test here may use uri because it is reached only once the
        // first has parsed it.
        backend.Validators.Add(r =>
        {
            if (TryValue<string>(r) is not string u) return;
            if (!(Uri.TryCreate(u, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")) r.AddError("--backend must be an http or https URL");
            // The service takes no password in the address, and the address is logged.
            else if (uri.UserInfo.Length > 0) r.AddError("--backend must not hold a user name or password");
        });
        var demo = new Option<bool>("--demo") { Description = "Show the engine's demo scene instead of the game" };
        var artSheet = new Option<string>("--art-sheet") { Description = "Write a PNG showing every picture and animation frame to FILE and exit" };
        var iconsDir = new Option<string>("--icons") { Description = "Write the program's icon in every size (PNG) and as .ico into DIR and exit" };
        var exportAudio = new Option<string>("--export-audio") { Description = "Write every sound as a 44.1 kHz 16-bit WAV into DIR and exit" };
        var page = new Option<string>("--page") { Description = "Open page NAME over the play scene with a sample profile (Store, Result, Loading, ...)" };
        var lang = new Option<string>("--lang") { Description = "Store the language: tw, cn, en or jp" };
        // A LanguageNumber of 0 is taken to mean a name the game does not know.
        lang.Validators.Add(r => { if (TryValue<string>(r) is string l && Dropling.Game.GameBoot.LanguageNumber(l) == 0) r.AddError("--lang must be tw, cn, en or jp"); });
        page.Validators.Add(r =>
        {
            if (TryValue<string>(r) is not string p) return;
            // Limits the name to 1 to 40 ASCII letters and digits before the next branch repeats
            // it in its message. The look-up there is ordinal, so a name in the wrong case is
            // refused.
            if (p.Length == 0 || p.Length > 40 || !p.All(char.IsAsciiLetterOrDigit)) r.AddError("--page must be a page name such as Store");
            // Refused here, before any window or frame: a preview of nothing would run its frames and exit 0.
            else if (!Dropling.Game.Screens.PagePreview.KnownNames.Contains(p, StringComparer.Ordinal))
                r.AddError("--page: no page named " + p + "; pages: " + string.Join(", ", Dropling.Game.Screens.PagePreview.KnownNames));
        });
        var ads = new Option<string>("--ads") { Description = "House advertisements: normal, fail (none ever ready) or off" };
        ads.Validators.Add(r => { if (TryValue<string>(r) is string a && !Dropling.Game.Progression.GameSettings.IsAdsMode(a)) r.AddError("--ads must be normal, fail or off"); });
        var scale = new Option<string>("--scale") { Description = "Fit the picture to the window: sharp (default), integer or smooth; kept for later starts" };
        // The parsed mode is dropped here and worked out again when the options are filled.
        // TryParse trims and ignores case, so "Integer" passes.
        scale.Validators.Add(r => { if (TryValue<string>(r) is string m && !Dropling.Desktop.Rendering.ScaleModes.TryParse(m, out _)) r.AddError("--scale must be sharp, integer or smooth"); });
        // A null value does not match "< 0", so a number that failed to convert gets no second
        // message; 0 itself is allowed.
        frames.Validators.Add(r => { if (TryValue<int?>(r) is < 0) r.AddError("--frames must be 0 or more"); });
        window.Validators.Add(r => { if (ParseSize(TryValue<string>(r)) is null) r.AddError("--window must look like 405x720"); });
        logLevel.Validators.Add(r => { if (ParseLevel(TryValue<string>(r)) is null) r.AddError("--log-level must be info, warning or error"); });

        // Only options listed here are recognised. A new one must be created above and also added
        // to this list, or its flag counts as unknown and ends with exit code 2.
        var root = new RootCommand("Dropling: steer a little character down an endless shaft.")
        {
            dataDir, frames, screenshot, seed, fullscreen, window, noVsync, noAudio, logLevel, stats, play, autoplay, bare, demo, exportAudio, artSheet, iconsDir, offline, backend, page, lang, ads, scale,
        };
        var result = root.Parse(args);
        // The terminal's writers are made only when something is printed: a plain start prints nothing.
        if (result.Errors.Count > 0)
        {
            stderr ??= Console.Error;
            foreach (var e in result.Errors) stderr.WriteLine(e.Message);
            // Parses a separate "--help" just to print the usage after the messages, on the error
            // writer. The result of Invoke is ignored, because the exit code must be 2 and not
            // that of a successful help.
            root.Parse("--help").Invoke(new InvocationConfiguration { Output = stderr, Error = stderr });
            exitCode = 2;
            return false;
        }
        // RootCommand brings --help and --version itself, and no action is set on root here, so a
        // plain start has none and goes on to the options.
        if (result.Action is not null && result.CommandResult.Command == root && args.Any(a => a is "--help" or "-h" or "-?" or "--version"))
        {
            exitCode = result.Invoke(new InvocationConfiguration { Output = stdout ?? Console.Out, Error = stderr ?? Console.Error });
            return false;
        }
        // A flag left out reads as null or false. DataDir is made absolute at once, so a later
        // change of the current folder cannot move it; an empty one counts as not given.
        // --autoplay also sets Play. Without --log-level the two levels differ, Info for LogLevel
        // and Warning for ConsoleLogLevel, while "--log-level error" sets both to Error. A null
        // Scale means no choice was made, which lets ScaleModes.Resolve use the stored one.
        options = new DesktopOptions
        {
            DataDir = result.GetValue(dataDir) is string d && d.Length > 0 ? Path.GetFullPath(d) : UserFolders.DefaultDataDir(),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            Seed = result.GetValue(seed),
            Fullscreen = result.GetValue(fullscreen),
            Window = result.GetValue(window) is string w ? ParseSize(w) : null,
            NoVsync = result.GetValue(noVsync),
            NoAudio = result.GetValue(noAudio),
            LogLevel = result.GetValue(logLevel) is string l ? ParseLevel(l)!.Value : LogLevel.Info,
            Stats = result.GetValue(stats),
            Play = result.GetValue(play) || result.GetValue(autoplay),
            Autoplay = result.GetValue(autoplay),
            Bare = result.GetValue(bare),
            ExportAudio = result.GetValue(exportAudio),
            ArtSheet = result.GetValue(artSheet),
            Icons = result.GetValue(iconsDir),
            Demo = result.GetValue(demo),
            Offline = result.GetValue(offline),
            Backend = result.GetValue(backend),
            Page = result.GetValue(page),
            Language = result.GetValue(lang),
            ConsoleLogLevel = result.GetValue(logLevel) is string cl ? ParseLevel(cl)!.Value : LogLevel.Warning,
            Ads = result.GetValue(ads),
            Scale = Dropling.Desktop.Rendering.ScaleModes.TryParse(result.GetValue(scale), out var sm) ? sm : null,
        };
        return true;
    }

    // A value that failed to convert is already reported; the validator has nothing to add.
    static T? TryValue<T>(System.CommandLine.Parsing.OptionResult r)
    {
        // GetValueOrDefault throws when the text could not be converted. The callers ask for
        // string or int?, so default gives them null; a plain int would give 0, which looks like a
        // real value.
        try { return r.GetValueOrDefault<T>(); }
        catch (InvalidOperationException) { return default; }
    }

    /// <summary>
    /// Reads "405x720" as (405, 720) and gives null for anything else. Width must be 90 to 16384
    /// and height 160 to 16384, each checked alone, so the proportions are free.
    /// </summary>
    public static (int W, int H)? ParseSize(string? s)
    {
        if (s is null) return null;
        // Splits at each x, so "1x2x3" makes three parts and is refused, and "405x" leaves an
        // empty part that does not parse. NumberStyles.None takes digits only: no sign, no spaces.
        // A number too big for an int fails too.
        var parts = s.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 90 and <= 16384 && h is >= 160 and <= 16384)
            return (w, h);
        return null;
    }

    /// <summary>
    /// Ignores case but does not trim. Null or an unknown word gives null, which the validator
    /// turns into an error; that check is what makes the unconditional .Value in Parse hold.
    /// </summary>
    static LogLevel? ParseLevel(string? s) => s?.ToLowerInvariant() switch
    {
        "info" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => null,
    };
}
