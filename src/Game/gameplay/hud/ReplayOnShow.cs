using Dropling.Platform;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Gameplay;

/// Plays an animator's state from its start every time the object is shown: a one-shot look that
/// a pool shows again and again (the sparkle) would otherwise stay on its last frame.
public sealed class ReplayOnShow : Behaviour
{
    public Animator? Anim;
    public string State = "Play";

    protected override void Shown() => Anim?.Play(State);
}
