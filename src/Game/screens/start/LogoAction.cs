using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Screens.Start;

/// The logo's two sounds, played at the cues of the logo's animation: the droplet's landing, then
/// the chime as the name holds.
public sealed class LogoAction : Behaviour
{
    public const string EffectSound = "LogoDrop";
    public const string LogoSound = "LogoChime";

    public AudioSource? m_AudioSource;
    public AudioClip? Effect;
    public AudioClip? Logo;
    /// Loads under way when the scene was built with the sound library at hand: a first start
    /// renders these two, and that work stays off the start path. Taken at the cues, by which
    /// time they have long arrived.
    public Task<AudioClip?>? EffectLoad, LogoLoad;

    // The effects' settings are in force before their manager exists.
    protected override void Created()
    {
        if (m_AudioSource is null) return;
        var prefs = Engine.Preferences;
        m_AudioSource.mute = prefs.GetInt("SE_Status", 0) == 1;
        float v = prefs.GetFloat("SE_Value", 1f);
        m_AudioSource.volume = v is >= 0f and <= 1f ? v : 1f;
    }

    public void Effect_Audio() => m_AudioSource?.PlayOneShot(Effect ??= Arrived(ref EffectLoad));

    public void Logo_Audio() => m_AudioSource?.PlayOneShot(Logo ??= Arrived(ref LogoLoad));

    static AudioClip? Arrived(ref Task<AudioClip?>? load)
    {
        var clip = load?.GetAwaiter().GetResult();
        load = null;
        return clip;
    }
}
