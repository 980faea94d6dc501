namespace Dropling.Desktop.Hosting;

public sealed record DesktopOptions
{
    public string DataDir { get; init; } = UserFolders.DefaultDataDir();
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int? Seed { get; init; }
    public bool Fullscreen { get; init; }
    public (int W, int H)? Window { get; init; }
    public bool NoVsync { get; init; }
    public bool NoAudio { get; init; }
    public Dropling.Platform.LogLevel LogLevel { get; init; } = Dropling.Platform.LogLevel.Info;
    public bool Stats { get; init; }
    public bool Play { get; init; }
    public bool Autoplay { get; init; }
    /// Draw a bare raylib frame of comparable content instead of the game (for measuring).
    public bool Bare { get; init; }
    public string? ExportAudio { get; init; }
    public string? ArtSheet { get; init; }
    /// Folder for the icon files the release packages take (--icons).
    public string? Icons { get; init; }
    public bool Demo { get; init; }
    /// No network at all: no service hosted, no request made.
    public bool Offline { get; init; }
    /// A remote service instead of the one hosted in-process.
    public string? Backend { get; init; }
    /// Open one page over the play scene with a sample profile (for looking at screens).
    public string? Page { get; init; }
    /// "tw", "cn", "en" or "jp", stored as the player's language.
    public string? Language { get; init; }
    /// What reaches the terminal: warnings and errors unless --log-level asks for more; the log
    /// file keeps LogLevel.
    public Dropling.Platform.LogLevel ConsoleLogLevel { get; init; } = Dropling.Platform.LogLevel.Warning;
    /// The house advertisements: "normal", "fail" or "off", over the settings' "ads".
    public string? Ads { get; init; }
    /// How the canvas is fitted to the window; null keeps the stored choice.
    public Dropling.Desktop.Rendering.ScaleMode? Scale { get; init; }
}
