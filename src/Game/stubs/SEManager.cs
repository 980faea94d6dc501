using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Audio;

/// Stand-in for the effect player until the audio manager exists: plays "Audio/SE/<name>" once
/// through its own source. Clips are looked up once per name, found or not, so a missing clip
/// costs one logged error rather than one per landing.
public sealed class SEManager : Behaviour
{
    public static SEManager? instance => Singleton<SEManager>.Get();

    readonly Dictionary<string, AudioClip?> _clips = [];
    AudioSource? _source;

    protected override void Created() => _source = gameObject.Get<AudioSource>() ?? gameObject.Add(new AudioSource());

    public void PlayAudio(string _str)
    {
        var clip = GetClip(_str);
        if (clip is null || _source is null) return;
        _source.panStereo = 0;
        _source.PlayOneShot(clip, _source.volume);
    }

    public AudioClip? GetClip(string _str)
    {
        if (_clips.TryGetValue(_str, out var clip)) return clip;
        clip = Engine.Resources.LoadClip("Audio/SE/" + _str);
        if (clip is null) Log.Error("找不到音效：" + _str);
        _clips[_str] = clip;
        return clip;
    }
}
