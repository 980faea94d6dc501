using Dropling.Game.Gameplay;
using Dropling.Platform;
using Dropling.Platform.Input;

namespace Dropling.Game.Screens;

/// The attract screen the program opens on until the menus exist: the autopilot plays behind the
/// title, and the first click or key hands a fresh run to the player.
public sealed class TitleScreen : Behaviour
{
    public GameManager? Game;
    /// The autopilot's object, hidden when the player takes over.
    public SceneObject? Autopilot;

    static readonly Key[] StartKeys = [Key.Enter, Key.Space, Key.Left, Key.Right, Key.A, Key.D];

    protected override void Frame()
    {
        var input = Engine.Input;
        bool start = input.PointerPressed;
        for (int i = 0; i < StartKeys.Length && !start; i++) start = input.GetKeyDown(StartKeys[i]);
        if (start) Begin();
    }

    public void Begin()
    {
        Autopilot?.SetActive(false);
        gameObject.SetActive(false);
        if (Game is null) return;
        Game.Recording = true;
        Game.Init();
        Game.Play();
    }
}
