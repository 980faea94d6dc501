using System.Globalization;
using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Audio;

/// Plays short effects by clip name as one-shots on the object's own audio source; they overlap
/// freely and the source's mute silences them all. Mute and volume are kept in the preferences.
public sealed class SEManager : Behaviour
{
    public const string Folder = "Audio/SE/";
    public const string MuteKey = "SE_Status";
    public const string ValueKey = "SE_Value";

    public static SEManager? instance => Singleton<SEManager>.Get();

    /// Effect clips known so far; the scene may pre-fill it, and it only grows.
    public List<AudioClip> Audio_Library = [];
    public AudioSource? Audio_Source;
    /// 1 when the effects are muted.
    public int Status;
    /// Effect volume, 0 to 1.
    public float Value;

    protected override void Created() => GetSEstuats();

    AudioSource TakeSource() => Audio_Source ??= gameObject.Get<AudioSource>() ?? gameObject.Add(new AudioSource());

    public void GetSEstuats()
    {
        var source = TakeSource();
        var prefs = Engine.Preferences;
        Status = prefs.GetInt(MuteKey, 0);
        if (prefs.HasKey(ValueKey))
        {
            // A key of another type reads as NaN here, like a stored NaN: both count as damaged.
            float stored = prefs.GetFloat(ValueKey, float.NaN);
            if (IsVolume(stored))
            {
                Value = stored;
                source.volume = Value;
            }
            else
            {
                Log.Warning("音效音量設定損壞，改用 1：" + stored.ToString(CultureInfo.InvariantCulture));
                SetValue(1f);
            }
        }
        else SetValue(1f);
        MuteSetting(Status == 1);
    }

    public void SetValue(float value)
    {
        if (!IsVolume(value))
        {
            float repaired = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            Log.Warning("音效音量無效：" + value.ToString(CultureInfo.InvariantCulture));
            value = repaired;
        }
        Value = value;
        Engine.Preferences.SetFloat(ValueKey, Value);
        Engine.Preferences.Save();
        TakeSource().volume = Value;
    }

    static bool IsVolume(float v) => v >= 0f && v <= 1f;

    public void PlayAudio(string _str) => PlayAudio(_str, TakeSource().volume, 0f);

    public void PlayAudio(string _str, float _value) => PlayAudio(_str, _value, 0f);

    public void PlayAudio(string _str, float _value, float _Dir)
    {
        var clip = GetClip(_str);
        if (clip is null) return;
        var source = TakeSource();
        source.panStereo = float.IsFinite(_Dir) ? Math.Clamp(_Dir, -1f, 1f) : 0f;
        // The source's volume applies again on top of the scale, so effects sound at Value².
        source.PlayOneShot(clip, _value);
    }

    public void MuteSetting(bool _bool) => Status = ClipLibrary.StoreMute(Engine, MuteKey, TakeSource(), _bool);

    public void MuteSetting() => Status = ClipLibrary.StoreMute(Engine, MuteKey, TakeSource(), !TakeSource().mute);

    public AudioClip? GetClip(string _str)
    {
        var clip = ClipLibrary.Find(Audio_Library, _str) ?? ClipLibrary.Load(Engine.Resources, Audio_Library, Folder, _str);
        if (clip is null) Log.Error("找不到音效：" + _str);
        return clip;
    }
}
