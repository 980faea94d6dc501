using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Audio;

/// Starts the object's audio source with the clip the scene gave it, once, when the object starts.
public sealed class PlayOnStart : Behaviour
{
    protected override void Started() => gameObject.Get<AudioSource>()?.Play();
}
