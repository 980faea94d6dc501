using Dropling.Game.Audio;
using Dropling.Game.Screens.Framework;

namespace Dropling.Game.Screens;

/// The credits ("Thanks"), over the options: who made the game, and the libraries and fonts it
/// ships with and their licences. Its content is fixed in the scene.
public sealed class ThanksPage : PageClass
{
    public const string BackSound = "SELECT";

    public void Back()
    {
        SEManager.instance?.PlayAudio(BackSound);
        Close();
    }
}
