using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Game.Scenes;
using Dropling.Platform;

namespace Dropling.Game.Tests.Gameplay;

/// The headless play scene as the game builds it, on a seeded engine with a manual
/// clock (60 frames and 50 physics steps a second) and a log that keeps every line.
sealed class RunFixture
{
    public readonly Engine Engine;
    public readonly MemoryLogSink Log = new();
    public readonly MemoryPreferences Preferences = new();
    public readonly Shaft Shaft;

    public RunFixture(int seed = 1, int? controlMode = null, bool autopilot = false, Action<Scene, Shaft>? extra = null)
    {
        if (controlMode is int mode) Preferences.SetInt("Control_Mode", mode);
        var resources = new Resources();
        // The game's own tables, as the boot registers them; pictures and sounds stay missing,
        // so the run also shows it copes without them.
        Dropling.Game.Progression.TextAssetLoader.Register(resources);
        Engine = new Engine(new EngineServices { Log = Log, Preferences = Preferences, Seed = seed, Resources = resources });
        Shaft? built = null;
        Engine.RegisterScene("Play", scene =>
        {
            built = PlayScene.Build(scene).Shaft;
            if (autopilot) scene.Add("Autopilot").With(new Autopilot { Shaft = built });
            extra?.Invoke(scene, built);
        });
        Engine.LoadScene("Play");
        Shaft = built!;
        Engine.Frame(); // starts: the shaft is laid out, the character placed
    }

    public GameManager Game => Shaft.Game;
    public FloorManager Floors => Shaft.Floors;
    public PlayerControl Player => Shaft.Player;
    public Vector2 PlayerPos => Player.gameObject.Position2;
    /// The profile's count of floor contacts: goes up on every landing and every bump.
    public int Contacts => Engine.Scene.FindComponent<Dropling.Game.Progression.PlayerManager>()!.m_Data.Hit - _contactsAtPlay;
    int _contactsAtPlay;

    /// Lets the character settle on the start floor, then starts the run.
    public RunFixture Play(int settleFrames = 60)
    {
        Engine.Frame(settleFrames);
        // As the menu's start leaves it: no page over the run (the empty profile opened the
        // first-run page, whose backdrop would take the touches) and the controls shown.
        Engine.Scene.FindComponent<Dropling.Game.Screens.Framework.PageManager>()?.CloseAll();
        Engine.Scene.FindObject("RunControls")?.SetActive(true);
        Game.Play();
        _contactsAtPlay = Engine.Scene.FindComponent<Dropling.Game.Progression.PlayerManager>()!.m_Data.Hit;
        return this;
    }

    /// Frames until the condition holds; false if it never did within the limit.
    public bool FramesUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Frame();
        }
        return condition();
    }

    /// The floor the character stands on, if any.
    public Floor? FloorUnderPlayer()
    {
        var p = PlayerPos;
        foreach (var f in Floors.Floors)
        {
            if (!f.gameObject.ActiveInHierarchy) continue;
            var q = f.gameObject.Position2;
            float top = q.Y + ShaftScene.FloorHeight / 2;
            if (MathF.Abs(p.X - q.X) < (ShaftScene.FloorWidth + ShaftScene.PlayerWidth) / 2 && MathF.Abs(p.Y - top) < 0.05f) return f;
        }
        return null;
    }

    /// Puts a floor of the given type right under the character (and clears the rest away).
    public Floor PlaceFloorUnderPlayer(int type, float gap = 0.3f)
    {
        var p = PlayerPos;
        var f = Floors.Floors[0];
        foreach (var other in Floors.Floors)
            if (other != f && MathF.Abs(other.gameObject.Position.Y - p.Y) < 2.5f)
                other.gameObject.Position = new Vector3(0, -20, 0.15f);
        f.SetData(new FloorData { Type = type, IsActive = true, Pos = new Vector2(p.X, p.Y - gap - ShaftScene.FloorHeight / 2) });
        return f;
    }
}
