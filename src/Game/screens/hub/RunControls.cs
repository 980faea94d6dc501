using Dropling.Game.Gameplay;
using Dropling.Platform;

namespace Dropling.Game.Screens;

/// The in-run controls as one object for the menu to hide and show: the HUD and the objects of
/// the chosen control mode (touch halves or joystick), which live in the world.
public sealed class RunControls : Behaviour
{
    public SceneObject? Hud;
    public GameManager? Game;

    protected override void Shown()
    {
        Hud?.SetActive(true);
        // Shows the chosen mode's objects again.
        Game?.SetControlMode(Game.Control_Mode);
    }

    protected override void Hidden()
    {
        Hud?.SetActive(false);
        Game?.OneHandObj?.SetActive(false);
        Game?.TwoHandObj?.SetActive(false);
    }
}
