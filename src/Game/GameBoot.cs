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
}

/// Registers the game's resources and scenes with an engine and loads the first scene.
public static class GameBoot
{
    public static string FirstScene(BootOptions options) => DemoScene.Name;

    public static void Register(Engine engine, BootOptions options)
    {
        engine.RegisterScene(DemoScene.Name, DemoScene.Build);
    }

    public static void Start(Engine engine, BootOptions options)
    {
        Register(engine, options);
        engine.LoadScene(FirstScene(options));
    }
}
