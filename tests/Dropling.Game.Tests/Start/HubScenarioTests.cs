/*
 * Plays the game's opening from logo to run with simulated keys and pointer, advancing a headless
 * engine frame by frame. Boot builds the engine on the caller's preference store, so booting twice
 * on one store stands for quitting and starting again. Until, Key1, Click and Mash feed input and
 * step frames, and the tests then read page flags, the game status and the stored text. Input
 * takes effect only when a frame runs, so each press needs a frame while it is down and its
 * release another.
 */
using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Game.Progression;
using Dropling.Game.Scenes;
using Dropling.Game.Screens;
using Dropling.Platform;
using Dropling.Platform.Audio;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Game.Tests.Start;

/// The first start as a player makes it, through clicks and keys only: the logo, the first-run
/// page, the menu, the start, a run to its end; then a second start of the game.
public sealed class HubScenarioTests
{
    /// <summary>
    /// The returned engine already shows the first scene, as the logo assertion right after the
    /// first call relies on. Settings and scenes have to be registered before LoadScene.
    /// </summary>
    static Engine Boot(MemoryPreferences prefs, MemoryLogSink log)
    {
        var resources = new Resources();
        TextAssetLoader.Register(resources);
        // Gives any path under Audio/ a tiny clip named after its last segment, so nothing is
        // rendered; other paths get null from this loader.
        resources.Register<AudioClip>(path => path.StartsWith("Audio/", StringComparison.Ordinal)
            ? new AudioClip(path[(path.LastIndexOf('/') + 1)..], 22050, 1, new float[64]) : null);
        // The fixed seed keeps runs repeatable, and the fixed device id makes the proposed name
        // predictable: its first four characters end up in "Playerc0ff".
        var engine = new Engine(new EngineServices { Log = log, Preferences = prefs, Resources = resources, Seed = 3, Device = new DeviceInfo { DeviceId = "c0ffee00" } });
        engine.SetService(new GameSettings());
        GameBoot.RegisterScenes(engine, new BootOptions());
        engine.LoadScene(GameBoot.FirstScene(new BootOptions()));
        return engine;
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frames. The last
    /// check runs after the loop, so a condition met by the final frame still passes.
    /// </summary>
    static void Until(Engine engine, Func<bool> done, int max)
    {
        for (int i = 0; i < max && !done(); i++) engine.Frame();
        Assert.True(done(), "not reached in " + max + " frames");
    }

    /// <summary>
    /// Takes two frames, one down and one up. A modifier set beforehand stays held throughout,
    /// which is how Ctrl+A is made below.
    /// </summary>
    static void Key1(Engine engine, Key key)
    {
        engine.Input.SetKey(key, true);
        engine.Frame();
        engine.Input.SetKey(key, false);
        engine.Frame();
    }

    /// <summary>
    /// The position is read again for the release, so the pointer follows an element that moves
    /// during the pressed frame.
    /// </summary>
    static void Click(Engine engine, UIElement e)
    {
        engine.Input.SetPointer(e.gameObject.Position2, true);
        engine.Frame();
        engine.Input.SetPointer(e.gameObject.Position2, false);
        engine.Frame();
    }

    [Fact]
    public void Logo_first_start_name_menu_start_run_and_death_then_a_second_start_opens_the_menu()
    {
        var prefs = new MemoryPreferences();
        var log = new MemoryLogSink();
        var engine = Boot(prefs, log);
        Assert.Equal(LogoScene.Name, engine.Scene.Name);
        engine.Frame(20);
        Key1(engine, Key.Space);
        Until(engine, () => engine.Scene.Name == PlayScene.Name, 90);

        var first = engine.Scene.FindComponent<FirstPage>()!;
        Until(engine, () => first.IsOpen, 30);
        // Into the field, everything selected, a new name typed, Enter to end the edit.
        Click(engine, first.EnterName_Field!);
        Assert.True(first.EnterName_Field!.isFocused);
        engine.Input.SetKey(Key.Ctrl, true);
        Key1(engine, Key.A);
        engine.Input.SetKey(Key.Ctrl, false);
        engine.Input.Type("Zoë");
        engine.Frame();
        Key1(engine, Key.Enter);
        Assert.Equal("Zoë", first.EnterName_Field.text);
        Click(engine, first.OK_Btn!);
        var menu = engine.Scene.FindComponent<MeunPage>()!;
        Assert.True(menu.IsOpen);
        Assert.False(first.IsOpen);
        // A second for the menu to slide in before Enter is pressed; the mashing test shows that
        // presses during that time start nothing.
        engine.Frame(60);
        Assert.Equal("Zoë", menu.Name_txt!.text);

        // The focus waits on the start button.
        Key1(engine, Key.Enter);
        Assert.True(menu.IsGo);
        var game = engine.Scene.FindComponent<GameManager>()!;
        // 170 frames is just under three seconds at 60 frames a second; the limit for the run
        // below is four minutes.
        Until(engine, () => game.GameStatus == GameManager.StateRunning, 170);
        // Nobody steers: the floors carry the character into the trap until it dies.
        Until(engine, () => game.GameStatus == GameManager.StateOver, 60 * 240);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // Looks at the stored text, not the live object, because the second start has only this
        // store to go by. It also requires the ë to be written unescaped.
        Assert.Contains("\"Name\":\"Zoë\"", prefs.GetString(PlayerManager.PrefsKey), StringComparison.Ordinal);

        // The next start of the game goes from the logo straight to the menu.
        var again = Boot(prefs, new MemoryLogSink());
        // An untouched logo takes about 256 frames, so 300 leaves some room without a skip.
        Until(again, () => again.Scene.Name == PlayScene.Name, 300);
        Until(again, () => again.Scene.FindComponent<MeunPage>()!.IsOpen, 30);
        Assert.False(again.Scene.FindComponent<FirstPage>()!.IsOpen);
    }

    /// Enter pressed every 200 ms: one press and eleven frames without.
    static void Mash(Engine engine, int presses)
    {
        for (int i = 0; i < presses; i++)
        {
            engine.Input.SetKey(Key.Enter, true);
            engine.Frame();
            engine.Input.SetKey(Key.Enter, false);
            engine.Frame(11);
        }
    }

    /// <summary>
    /// Presses 12 frames apart must be ignored by both pages, while one press after a quiet spell
    /// must work. Fifty presses make 600 frames, long enough to pass the logo and reach the
    /// first-run page with the mashing still going on.
    /// </summary>
    [Fact]
    public void Enter_mashed_from_launch_skips_the_logo_but_neither_takes_the_proposed_name_nor_starts_a_run()
    {
        var prefs = new MemoryPreferences();
        var engine = Boot(prefs, new MemoryLogSink());
        Mash(engine, 50); // 10 s
        Assert.Equal(PlayScene.Name, engine.Scene.Name);
        var first = engine.Scene.FindComponent<FirstPage>()!;
        var menu = engine.Scene.FindComponent<MeunPage>()!;
        var game = engine.Scene.FindComponent<GameManager>()!;
        Assert.True(first.IsOpen);
        Assert.False(menu.IsOpen);
        Assert.DoesNotContain("\"Name\":\"Player", prefs.GetString(PlayerManager.PrefsKey, ""), StringComparison.Ordinal);

        // A pause, then one press meant for this page: the name is taken.
        engine.Frame(30);
        Key1(engine, Key.Enter);
        Assert.False(first.IsOpen);
        Assert.True(menu.IsOpen);
        // Mashed on the menu while it slides in, and on: no start.
        Mash(engine, 25);
        Assert.True(menu.IsOpen);
        Assert.False(menu.IsGo);
        Assert.Equal(GameManager.StateWaiting, game.GameStatus);
        engine.Frame(30);
        Key1(engine, Key.Enter);
        Assert.True(menu.IsGo);
    }

    /// <summary>
    /// No key is touched, and the name field is left alone, so OK accepts the proposed name.
    /// </summary>
    [Fact]
    public void The_same_path_with_the_mouse_alone()
    {
        var prefs = new MemoryPreferences();
        var engine = Boot(prefs, new MemoryLogSink());
        engine.Frame(10);
        // The point is arbitrary, as a press anywhere skips the logo. The release is seen by the
        // first frame that Until runs.
        engine.Input.SetPointer(new Vector2(300, 300), true);
        engine.Frame();
        engine.Input.SetPointer(new Vector2(300, 300), false);
        Until(engine, () => engine.Scene.Name == PlayScene.Name, 90);
        var first = engine.Scene.FindComponent<FirstPage>()!;
        Until(engine, () => first.IsOpen, 30);
        engine.Frame(2);
        Click(engine, first.OK_Btn!);
        var menu = engine.Scene.FindComponent<MeunPage>()!;
        engine.Frame(60);
        var buttons = new List<Button>();
        engine.Scene.FindObject("[Page]Meun")!.GetAllInChildren(buttons);
        // Single throws unless exactly one button has this name, so a renamed or doubled button
        // fails here and not at the later wait.
        Click(engine, buttons.Single(b => b.gameObject.Name == "Start_Btn"));
        var game = engine.Scene.FindComponent<GameManager>()!;
        Until(engine, () => game.GameStatus == GameManager.StateRunning, 170);
        Assert.Equal("Playerc0ff", engine.Scene.FindComponent<PlayerManager>()!.m_Data.Name);
        Assert.False(menu.IsOpen);
    }
}
