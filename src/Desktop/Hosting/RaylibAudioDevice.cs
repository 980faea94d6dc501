/*
 * Plays clips through raylib along two paths. Play gives a source its own stream and primes it,
 * after which Update has to run regularly to refill it through Feed. PlayOneShot loads a clip on
 * first use and hands raylib the whole sound, so it needs no feeding. Streams are cached by source
 * and sounds by clip until Dispose, except a stream whose format no longer fits. If the device did
 * not open, IsReady stays false and the calls do nothing.
 */
using System.Runtime.InteropServices;
using Dropling.Platform;
using Dropling.Platform.Audio;
using Raylib_cs;

namespace Dropling.Desktop.Hosting;

/// raylib's audio device: looped clips stream from their samples or their file (music), one-shots play from
/// loaded sounds with a few aliases each, so the same effect can overlap itself.
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Frames per refill, so a stereo chunk is 8192 floats. The constructor gives raylib the same
    /// buffer size, and the two must stay equal for one Feed to fill one buffer.
    /// </summary>
    const int ChunkFrames = 4096;
    const int AliasesPerClip = 4;

    sealed class Stream
    {
        public AudioStream Raw;
        public AudioClip Clip = null!;
        /// <summary>
        /// Counted in frames, not samples: Feed multiplies it by the channel count.
        /// </summary>
        public int Cursor;
        public bool Playing;
        public float[] Buffer = [];
    }

    sealed class Voices
    {
        public Sound Base;
        public Sound[] Aliases = [];
        public int Next;
    }

    readonly Dictionary<AudioSource, Stream> _streams = [];
    readonly Dictionary<AudioClip, Voices> _sounds = [];

    public RaylibAudioDevice(bool enabled)
    {
        if (!enabled) return;
        AlsaQuiet.Install();
        RaylibTrace.OutcomeChecked = true;
        try { Raylib.InitAudioDevice(); }
        finally { RaylibTrace.OutcomeChecked = false; }
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) Log.Warning("no audio device: the game runs silent");
        else Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
    }

    public bool IsReady { get; }

    public void Play(AudioSource source)
    {
        if (!IsReady || source.clip is null) return;
        var clip = source.clip;
        // A raylib stream's rate and channel count are fixed when it is loaded, so only a clip of
        // the same format can reuse it.
        if (!_streams.TryGetValue(source, out var s) || s.Clip.SampleRate != clip.SampleRate || s.Clip.Channels != clip.Channels)
        {
            if (s is not null) Raylib.UnloadAudioStream(s.Raw);
            s = new Stream { Raw = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels), Buffer = new float[ChunkFrames * clip.Channels] };
            _streams[source] = s;
        }
        s.Clip = clip;
        s.Cursor = 0;
        s.Playing = true;
        Apply(source, s);
        // Fed twice because raylib double-buffers a stream, and both halves need data before it
        // starts.
        Feed(s, source.loop);
        Feed(s, source.loop);
        Raylib.PlayAudioStream(s.Raw);
    }

    public void Stop(AudioSource source)
    {
        if (!_streams.TryGetValue(source, out var s) || !s.Playing) return;
        s.Playing = false;
        Raylib.StopAudioStream(s.Raw);
    }

    public bool IsPlaying(AudioSource source) => _streams.TryGetValue(source, out var s) && s.Playing;

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!IsReady) return;
        if (!_sounds.TryGetValue(clip, out var v))
        {
            v = Load(clip);
            _sounds[clip] = v;
        }
        // Voices are taken in turn, 0, 1, 2, 3, then 0 again, so a fifth overlapping play restarts
        // the first.
        var sound = v.Aliases[v.Next];
        v.Next = (v.Next + 1) % v.Aliases.Length;
        Raylib.SetSoundVolume(sound, Math.Clamp(source.volume * volumeScale, 0, 2));
        Raylib.SetSoundPan(sound, 0.5f - source.panStereo * 0.5f);
        Raylib.PlaySound(sound);
    }

    static Voices Load(AudioClip clip)
    {
        Sound baseSound;
        // Pinned for this call only, as raylib converts the samples into a buffer of its own.
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Frames, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = (uint)clip.Channels, Data = p };
            baseSound = Raylib.LoadSoundFromWave(wave);
        }
        var aliases = new Sound[AliasesPerClip];
        aliases[0] = baseSound;
        for (int i = 1; i < aliases.Length; i++) aliases[i] = Raylib.LoadSoundAlias(baseSound);
        return new Voices { Base = baseSound, Aliases = aliases };
    }

    public void Update()
    {
        if (!IsReady) return;
        foreach (var (source, s) in _streams)
        {
            if (!s.Playing) continue;
            Apply(source, s);
            // Both buffers may have drained since the last call. The break matters: a finished
            // clip leaves its buffer processed, and the loop would never end.
            while (Raylib.IsAudioStreamProcessed(s.Raw))
                if (!Feed(s, source.loop)) break;
            // The cursor at the end only means the last samples were handed over; they may still
            // be sounding.
            if (!source.loop && s.Cursor >= s.Clip.Frames && !Raylib.IsAudioStreamPlaying(s.Raw)) s.Playing = false;
        }
    }

    static void Apply(AudioSource source, Stream s)
    {
        Raylib.SetAudioStreamVolume(s.Raw, source.mute ? 0 : Math.Clamp(source.volume, 0, 1));
        Raylib.SetAudioStreamPan(s.Raw, 0.5f - source.panStereo * 0.5f);
    }

    /// Copies the next chunk into the stream, wrapping to the clip's loop start.
    static bool Feed(Stream s, bool loop)
    {
        var clip = s.Clip;
        int ch = clip.Channels, frames = clip.Frames;
        if (frames == 0) return false;
        int written = 0;
        // With 5000 frames looping to 1000, the second chunk takes the last 904, wraps, and takes
        // 3192 more, leaving the cursor at 4192.
        while (written < ChunkFrames)
        {
            if (s.Cursor >= frames)
            {
                if (!loop) break;
                // The clamp leaves at least one frame to copy, so each pass advances.
                s.Cursor = Math.Clamp(clip.LoopStart, 0, frames - 1);
            }
            int n = Math.Min(ChunkFrames - written, frames - s.Cursor);
            // A streamed track is read from its file here, a chunk at a time.
            clip.Read(s.Cursor * ch, s.Buffer.AsSpan(written * ch, n * ch));
            written += n;
            s.Cursor += n;
        }
        if (written == 0) return false;
        // The buffer still holds the previous chunk, so a short last one is padded with silence.
        if (written < ChunkFrames) Array.Clear(s.Buffer, written * ch, (ChunkFrames - written) * ch);
        fixed (float* p = s.Buffer) Raylib.UpdateAudioStream(s.Raw, p, ChunkFrames);
        return true;
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (var s in _streams.Values) Raylib.UnloadAudioStream(s.Raw);
        foreach (var v in _sounds.Values)
        {
            // Aliases share the base's samples and go first; slot 0 is the base itself.
            for (int i = 1; i < v.Aliases.Length; i++) Raylib.UnloadSoundAlias(v.Aliases[i]);
            Raylib.UnloadSound(v.Base);
        }
        Raylib.CloseAudioDevice();
    }
}
