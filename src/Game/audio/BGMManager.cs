using Dropling.Platform;
using Dropling.Platform.Audio;
using Dropling.Platform.Tweens;

namespace Dropling.Game.Audio;

/// Plays one music track at a time on the object's own audio source and cross-fades to the track a
/// screen asks for: 0.35 s down to silence, then the new track 0.35 s up to full volume.
public sealed class BGMManager : Behaviour
{
    public const string Folder = "Audio/BGM/";
    public const string MuteKey = "BGM_Stuats";
    public const float FadeTime = 0.35f;

    public static BGMManager? instance => Singleton<BGMManager>.Get();

    /// Music clips known so far; the scene may pre-fill it, and it only grows.
    public List<AudioClip> BGM_Library = [];
    public AudioSource? Audio_Source;
    /// 1 when the music is muted; mirrors the source's mute flag.
    public int Status;
    /// The track waiting to be faded in.
    public AudioClip? TempClip;

    // The fade running now, fading out or in. Only one runs at a time, so a request during a fade
    // never has two tweens writing the volume, nor the new track started twice.
    Tween _fade;
    bool _fadingOut;

    protected override void Created()
    {
        TakeSource();
        GetBGMstuats();
    }

    AudioSource TakeSource() => Audio_Source ??= gameObject.Get<AudioSource>() ?? gameObject.Add(new AudioSource { loop = true });

    public void GetBGMstuats()
    {
        Status = Engine.Preferences.GetInt(MuteKey, 0);
        MuteSetting(Status == 1);
    }

    public void MuteSetting(bool _bool) => Status = ClipLibrary.StoreMute(Engine, MuteKey, TakeSource(), _bool);

    public void MuteSetting() => Status = ClipLibrary.StoreMute(Engine, MuteKey, TakeSource(), !TakeSource().mute);

    public void SetBGM(string _str)
    {
        Log.Info("_str:" + _str);
        var clip = GetClip(_str);
        if (clip is null || string.IsNullOrEmpty(_str)) return;
        var source = TakeSource();
        if (source.clip is not null && _str == source.clip.Name)
        {
            // Asked back for the track that is fading out: turn the fade around instead of letting
            // the track asked for before take over.
            if (_fadingOut) FadeBack(source);
            return;
        }
        TempClip = clip;
        FadeOut();
    }

    public void PlayBGM() => TakeSource().Play();

    public void StopBGM() => TakeSource().Stop();

    public void FadeOut()
    {
        _fade.Kill();
        _fadingOut = true;
        _fade = TakeSource().TweenVolume(0f, FadeTime).OnComplete(this, static m => m.FadedOut());
    }

    void FadedOut()
    {
        _fade = default;
        _fadingOut = false;
        FadeIn();
    }

    public void FadeIn()
    {
        _fade.Kill();
        _fadingOut = false;
        var source = TakeSource();
        // Without a waiting track the current one simply comes back up.
        if (TempClip is not null) source.clip = TempClip;
        source.Play();
        _fade = source.TweenVolume(1f, FadeTime);
    }

    void FadeBack(AudioSource source)
    {
        _fade.Kill();
        _fadingOut = false;
        TempClip = source.clip;
        _fade = source.TweenVolume(1f, FadeTime);
    }

    public AudioClip? GetClip(string _str)
    {
        var clip = ClipLibrary.Find(BGM_Library, _str) ?? ClipLibrary.Load(Engine.Resources, BGM_Library, Folder, _str);
        if (clip is null) Log.Warning("找不到背景音樂：" + _str);
        return clip;
    }
}
