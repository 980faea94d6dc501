namespace Dropling.Platform.Audio;

/// Plays clips through the host's audio device. Music plays looped through `Play`; effects go
/// through `PlayOneShot`, several at once. Volume, mute and pan are read by the device every frame.
public sealed class AudioSource : Component
{
    public AudioClip? clip { get; set; }
    public float volume { get; set; } = 1f;
    public bool mute { get; set; }
    /// −1 left … 1 right.
    public float panStereo { get; set; }
    public bool loop { get; set; }
    public bool isPlaying => Engine.Audio.IsPlaying(this);

    public void Play()
    {
        if (clip is null) return;
        Engine.Audio.Play(this);
    }

    public void Stop() => Engine.Audio.Stop(this);

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c is null || mute) return;
        Engine.Audio.PlayOneShot(this, c, volumeScale);
    }

    internal override void OnDeactivated() => Engine.Audio.Stop(this);
}

public interface IAudioDevice
{
    bool IsReady { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);
    /// Once per frame: follow volume changes, feed streams.
    void Update();
}

/// No sound card: remembers what would have played, so tests can listen in.
public sealed class RecordingAudioDevice : IAudioDevice
{
    readonly HashSet<AudioSource> _playing = [];
    const int Cap = 4096;
    // Made at full size, so listening in never allocates during play.
    public List<(string Clip, float Volume)> OneShots { get; } = new(Cap);
    public List<string> Started { get; } = [];
    public bool IsReady => false;
    public void Play(AudioSource s) { _playing.Add(s); Started.Add(s.clip?.Name ?? ""); }
    public void Stop(AudioSource s) => _playing.Remove(s);
    public bool IsPlaying(AudioSource s) => _playing.Contains(s);
    public void PlayOneShot(AudioSource s, AudioClip c, float v) { if (OneShots.Count < Cap) OneShots.Add((c.Name, s.volume * v)); }
    public void Update() { }
}
