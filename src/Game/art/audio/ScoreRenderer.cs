using Dropling.Platform.Audio;

namespace Dropling.Game.Art.Audio;

/// Renders a score to stereo. Every note is rendered on its own (in parallel) and mixed in score
/// order, so the result does not depend on thread timing.
///
/// The loop is seamless by construction: whatever sounds past the end of the song (release tails,
/// echoes) is folded back onto the start of the loop, which is exactly what the listener hears
/// when playback jumps back. Notes of the intro are faded out just before the loop starts, since
/// on every later pass the loop start follows the song's end instead of the intro.
static class ScoreRenderer
{
    // Notes rendered at once, each into a buffer of its own that is kept for the next batch: a
    // long note is seconds of samples, so this bounds the render's memory as much as the mix does.
    const int Batch = 8;
    const double IntroFade = 0.03;
    const double MaxSeconds = 600;

    // A small room: early reflections left and right, fading over about 150 ms.
    static readonly double[] RoomDelays = [0.0213, 0.0337, 0.0419, 0.0571, 0.0683, 0.0797, 0.0929, 0.1103, 0.1289, 0.1511];

    sealed record Event(Instrument Instrument, double Start, double Gate, int[] Notes, double Velocity, bool Intro);

    public static AudioClip Render(Score score, string name) => Render(score, new RenderScratch()).ToClip(name);

    /// Renders into the scratch's buffers and returns the mix brought to level, not yet turned into
    /// samples: the caller writes them where they go (an array, a cache file) without a second
    /// copy of the track.
    public static Mastered Render(Score score, RenderScratch scratch)
    {
        var (events, loopStart, songEnd, frames) = Layout(score);
        double spb = score.SecondsPerBeat;
        var mix = new Mixer(scratch.Mix(frames * 2), frames * 2, loopStart, songEnd, score.Once);
        var voices = scratch.Voices;
        for (int b = 0; b < events.Count; b += Batch)
        {
            int count = Math.Min(Batch, events.Count - b);
            int first = b;
            Parallel.For(0, count, i => RenderVoice(events[first + i], first + i, voices, i));
            for (int i = 0; i < count; i++) Place(mix, events[b + i], voices[i].AsSpan(0, Frames(events[b + i])), spb);
        }

        var master = mix.Buffer;
        int length = frames * 2;
        if (score.Drive > 0) Saturate(master, length, score.Drive);
        var (kept, scale) = Mastering.Level(master, length, 2, score.Peak, trimTail: score.Once, fadeIn: score.Once || loopStart > 0);
        return new Mastered(master, kept, scale, 2, loopStart);
    }

    /// Values of the mix buffer a render of this score needs.
    public static int MixLength(Score score) => Layout(score).Frames * 2;

    static (List<Event> Events, int LoopStart, int SongEnd, int Frames) Layout(Score score)
    {
        var events = new List<Event>();
        double spb = score.SecondsPerBeat;
        double beat = 0;
        foreach (var p in score.Intro) beat = Add(events, score, p, beat, intro: !score.Once);
        double loopStartBeat = beat;
        foreach (var p in score.Body) beat = Add(events, score, p, beat, intro: false);
        if (beat * spb > MaxSeconds) throw new DataError("the song is longer than ten minutes");

        int loopStart = score.Once ? 0 : (int)Math.Round(loopStartBeat * spb * Voice.SampleRate);
        int songEnd = (int)Math.Round(beat * spb * Voice.SampleRate);
        int frames = songEnd;
        if (score.Once)
            foreach (var e in events)
                frames = Math.Max(frames, StartFrame(e) + Frames(e) + TailFrames(e.Instrument, spb));
        return (events, loopStart, songEnd, frames);
    }

    /// Buffers one render after another reuses: a track's mix is tens of megabytes, and a fresh
    /// one per track (and a fresh array per note) would leave the large-object heap holding every
    /// render's until a full collection. One render at a time per scratch.
    public sealed class RenderScratch
    {
        double[] _mix = [];
        public readonly double[][] Voices = NewVoices();

        static double[][] NewVoices()
        {
            var v = new double[Batch][];
            for (int i = 0; i < v.Length; i++) v[i] = [];
            return v;
        }

        public void Release()
        {
            _mix = [];
            for (int i = 0; i < Voices.Length; i++) Voices[i] = [];
        }

        /// Makes the mix buffer as long as the longest render to come needs at once: a buffer
        /// outgrown by a longer track would stay behind on the large-object heap beside the new one.
        public void Reserve(int length)
        {
            if (_mix.Length < length) _mix = new double[length];
        }

        /// A cleared buffer of at least `length` values.
        public double[] Mix(int length)
        {
            if (_mix.Length < length) _mix = new double[length];
            else Array.Clear(_mix, 0, length);
            return _mix;
        }
    }

    static double Add(List<Event> events, Score score, Pattern p, double beat, bool intro)
    {
        double spb = score.SecondsPerBeat;
        foreach (var n in p.Notes)
        {
            double start = score.Warp(beat + n.Beat);
            double end = score.Warp(beat + n.Beat + n.Beats);
            events.Add(new Event(n.Instrument, start * spb, (end - start) * spb * n.Instrument.Gate, n.Notes, n.Velocity, intro));
        }
        return beat + p.Bars * score.Meter;
    }

    static int StartFrame(Event e) => (int)Math.Round(e.Start * Voice.SampleRate);

    static int Frames(Event e)
    {
        int n = 0;
        foreach (var l in e.Instrument.Layers) n = Math.Max(n, Voice.Frames(l, e.Gate));
        return n;
    }

    static int TailFrames(Instrument inst, double spb)
    {
        double tail = inst.Room > 0 ? RoomDelays[^1] : 0;
        if (EchoOf(inst, spb) is { } echo) tail = Math.Max(tail, echo.TailSeconds);
        return Voice.Frames(tail);
    }

    static Echo? EchoOf(Instrument inst, double spb) =>
        inst.EchoMix > 0 ? new Echo(inst.EchoBeats * spb, inst.EchoFeedback, inst.EchoMix, inst.EchoSpread) : null;

    static void RenderVoice(Event e, int index, double[][] voices, int slot)
    {
        int frames = Frames(e);
        if (voices[slot].Length < frames) voices[slot] = new double[frames];
        var buf = voices[slot].AsSpan(0, frames);
        buf.Clear();
        double amp = e.Velocity * e.Instrument.Volume / Math.Sqrt(e.Notes.Length);
        for (int k = 0; k < e.Notes.Length; k++)
        {
            double hz = Score.NoteHz(e.Notes[k]);
            for (int j = 0; j < e.Instrument.Layers.Count; j++)
                Voice.Add(e.Instrument.Layers[j], hz, e.Gate, amp, buf, 0, (uint)(index * 131 + k * 17 + j + 1));
        }
    }

    static void Place(Mixer mix, Event e, ReadOnlySpan<double> voice, double spb)
    {
        var inst = e.Instrument;
        int start = StartFrame(e);
        mix.Add(voice, start, inst.Pan, 1, e.Intro);
        if (EchoOf(inst, spb) is { } echo)
            foreach (var (delay, gain, side) in echo.Taps())
                mix.Add(voice, start + (int)Math.Round(delay * Voice.SampleRate),
                    Math.Clamp(inst.Pan + side * echo.Spread, -1, 1), gain, e.Intro);
        if (inst.Room > 0)
        {
            double g = inst.Room * 0.5;
            for (int k = 0; k < RoomDelays.Length; k++, g *= 0.8)
                mix.Add(voice, start + (int)Math.Round(RoomDelays[k] * Voice.SampleRate),
                    Math.Clamp(inst.Pan + (k % 2 == 0 ? 0.7 : -0.7), -1, 1), g, e.Intro);
        }
    }

    // Soft saturation of the whole mix: sample by sample, so it keeps the loop seamless.
    static void Saturate(double[] buf, int length, double drive)
    {
        double peak = 0;
        foreach (double v in buf.AsSpan(0, length)) peak = Math.Max(peak, Math.Abs(v));
        if (peak == 0) return;
        double norm = 1 / Math.Tanh(drive);
        for (int i = 0; i < length; i++) buf[i] = Math.Tanh(drive * buf[i] / peak) * norm;
    }

    // `length` of the buffer is the mix; a reused buffer may be longer.
    sealed class Mixer(double[] buffer, int length, int loopStart, int songEnd, bool once)
    {
        readonly int _introFade = Voice.Frames(IntroFade);
        public double[] Buffer => buffer;

        public void Add(ReadOnlySpan<double> voice, int start, double pan, double gain, bool intro)
        {
            // Equal-power pan: a centred voice is as loud as one hard left.
            double angle = (pan + 1) * Math.PI / 4;
            double gl = Math.Cos(angle) * Math.Sqrt(2) * gain;
            double gr = Math.Sin(angle) * Math.Sqrt(2) * gain;
            int loopLength = songEnd - loopStart;
            int frames = length / 2;
            for (int i = 0; i < voice.Length; i++)
            {
                int p = start + i;
                double w = 1;
                if (intro)
                {
                    if (p >= loopStart) break;
                    int left = loopStart - p;
                    if (left < _introFade) w = (double)left / _introFade;
                }
                else if (!once && p >= songEnd)
                    p = loopStart + (p - songEnd) % loopLength;
                if (p >= frames) break;
                double v = voice[i] * w;
                buffer[2 * p] += v * gl;
                buffer[2 * p + 1] += v * gr;
            }
        }
    }
}
