using Dropling.Game.Scenes;
using Dropling.Platform;

namespace Dropling.Game;

/// What the host asks of the game at start.
public sealed class BootOptions
{
    public string DataDir { get; init; } = "";
    /// Lay out the shaft and start a run at once.
    public bool Play { get; init; }
    /// Hand the controls to the autopilot.
    public bool Autoplay { get; init; }
    /// The small scene that exercises the engine layer instead of the game.
    public bool Demo { get; init; }
    /// Render every clip into the cache in the background at start.
    public bool WarmAudioCache { get; init; }
}

/// Registers the game's resources and scenes with an engine and loads the first scene.
public static class GameBoot
{
    /// The attract screen over a running shaft, or the engine's demo scene with --demo.
    public static string FirstScene(BootOptions options) => options.Demo ? DemoScene.Name : TitleScene.Name;

    public static void Register(Engine engine, BootOptions options)
    {
        RegisterResources(engine, options);
        engine.RegisterScene(DemoScene.Name, DemoScene.Build);
        TitleScene.Register(engine);
    }

    static void RegisterResources(Engine engine, BootOptions options)
    {
        Progression.TextAssetLoader.Register(engine.Resources);
        new Art.ArtLibrary().RegisterWith(engine.Resources);
        var settings = Progression.GameSettings.Load();
        // The player's own overrides are optional.
        var userSettings = options.DataDir.Length > 0 ? Path.Combine(options.DataDir, "settings.json") : "";
        if (File.Exists(userSettings)) settings = Progression.GameSettings.Load(userSettings, settings);
        engine.SetService(settings);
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
        if (options.Play)
        {
            Gameplay.RunSetup.Start(engine, options.Autoplay);
            return;
        }
        engine.LoadScene(FirstScene(options));
    }
}
