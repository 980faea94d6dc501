using Dropling.Game.Scenes;
using Dropling.Platform;

namespace Dropling.Game;

/// What the host asks of the game at start.
public sealed class BootOptions
{
    public string DataDir { get; init; } = "";
    /// Start a run through the menu's start button as soon as the menu is ready.
    public bool Play { get; init; }
    /// Hand the controls to the autopilot.
    public bool Autoplay { get; init; }
    /// The small scene that exercises the engine layer instead of the game.
    public bool Demo { get; init; }
    /// Render every clip into the cache in the background at start.
    public bool WarmAudioCache { get; init; }
    /// Open this one page over the play scene with a sample profile (developer preview).
    public string Page { get; init; } = "";
    /// "tw", "cn", "en" or "jp": stored as the player's language before the game starts.
    public string Language { get; init; } = "";
    /// Settings the host has already read (it needs the backend address before the game starts).
    public Progression.GameSettings? Settings { get; init; }

    public DeveloperMode Mode =>
        Page.Length > 0 ? DeveloperMode.PagePreview
        : Autoplay ? DeveloperMode.Autoplay
        : Play ? DeveloperMode.Play
        : DeveloperMode.None;
}

/// Registers the game's resources and scenes with an engine and loads the first scene.
public static class GameBoot
{
    /// The preference the language table keeps the player's choice under, by its number.
    public const string LanguageKey = "Language_Index";
    static readonly string[] LanguageCodes = ["tw", "cn", "en", "jp"];

    /// The logo, then "Play"; the developer modes go straight to "Play", --demo to the demo scene.
    public static string FirstScene(BootOptions options) =>
        options.Demo ? DemoScene.Name
        : options.Play || options.Autoplay || options.Page.Length > 0 ? PlayScene.Name
        : LogoScene.Name;

    /// The stored number of a language code (1 traditional Chinese … 4 Japanese), 0 for none.
    public static int LanguageNumber(string code) => Array.IndexOf(LanguageCodes, code) + 1;

    public static void Register(Engine engine, BootOptions options)
    {
        RegisterResources(engine, options);
        RegisterScenes(engine, options);
    }

    /// The scenes alone, for hosts that bring their own resources (tests, measurements).
    public static void RegisterScenes(Engine engine, BootOptions options)
    {
        engine.RegisterScene(DemoScene.Name, DemoScene.Build);
        engine.RegisterScene(LogoScene.Name, s => LogoScene.Build(s));
        var mode = options.Mode;
        var page = options.Page;
        engine.RegisterScene(PlayScene.Name, s => DeveloperScene.Build(s, PlayScene.Build(s), mode, page));
    }

    static void RegisterResources(Engine engine, BootOptions options)
    {
        Progression.TextAssetLoader.Register(engine.Resources);
        new Art.ArtLibrary().RegisterWith(engine.Resources);
        var settings = options.Settings ?? Progression.GameSettings.LoadFor(options.DataDir);
        engine.SetService(settings);
        // The house advertisements unless the host brought its own service or the setting says "off".
        if (engine.Service<Platform.Online.IAdService>() is null)
            engine.SetService<Platform.Online.IAdService>(settings.ads == "off" ? new Platform.Online.NoAdService(engine.Queue) : new Online.HouseAds(Online.HouseAds.ModeOf(settings.ads)));
        var cache = options.DataDir.Length > 0 ? Path.Combine(options.DataDir, "cache", "audio") : null;
        var audio = new Art.Audio.AudioLibrary(cacheFolder: cache);
        engine.Resources.Register(audio.Load);
        // The scene takes its first clips from the library in the background, off the first frame.
        engine.SetService(audio);
        if (cache is not null && options.WarmAudioCache)
        {
            // Each clip renders once per data change, in the background, the first screen's first; a
            // clip asked for meanwhile waits for that render. Failures are logged by the library.
            audio.WarmInBackground(Audio.AudioSceneContent.FirstClips, engine.LogSink);
        }
    }

    public static void Start(Engine engine, BootOptions options)
    {
        Register(engine, options);
        int language = LanguageNumber(options.Language);
        if (language > 0)
        {
            engine.Preferences.SetInt(LanguageKey, language);
            engine.TextLanguage = options.Language;
        }
        if (options.Page.Length > 0 && SampleProfile.WriteIfMissing(engine.Preferences, engine.Resources))
            Log.Info("page preview: sample profile written");
        engine.LoadScene(FirstScene(options));
    }
}
