/*
 * Reads a sound effect from JSON and renders it to a mono clip. Parse builds the Effect,
 * ParseLayer fills and checks one layer at a time, and bad data ends in a DataError instead of a
 * half-built effect. Render goes through Master, which sums the layers into one buffer with
 * Voice.Add, mixes in the echo and has Mastering.Level find the final gain. Master relies on what
 * Parse guarantees: at least one layer, a gate on each and steps in time order.
 */
using System.Text.Json;
using Dropling.Platform.Audio;

namespace Dropling.Game.Art.Audio;

/// A sound effect: a stack of layers, an optional echo, and the peak level it is mastered to.
/// Files look like
/// { "about": "landing thud", "peak": -1,
///   "layers": [ { "wave": "sine", "freq": 140, "to": 45, "sweep": 0.09, "attack": 0.001, "decay": 0.2, "sustain": 0 } ] }
sealed class Effect
{
    public readonly List<Layer> Layers = [];
    public double Peak = -1;
    public Echo? Echo;

    public static Effect Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new DataError("not valid JSON: " + e.Message);
        }
        using (doc)
        {
            var root = new JsonFields(doc.RootElement, "effect");
            var fx = new Effect();
            // The text is dropped; reading it marks the field as known before RejectUnknown runs.
            root.Text("about");
            // In dBFS, default -1, which is also the highest allowed: a file can only lower the
            // ceiling. -1 gives a largest sample of about 0.89.
            fx.Peak = root.Number("peak", -1, -40, -1);
            if (root.Child("echo", "echo") is { } echo)
            {
                // The last argument, the stereo spread, is 0 because the clip is mono and Master
                // ignores the side of each tap.
                fx.Echo = new Echo(echo.Number("delay", 0.1, 0.01, 1), echo.Number("feedback", 0.3, 0, 0.9),
                    echo.Number("mix", 0.3, 0, 1), 0);
                echo.RejectUnknown();
            }
            int i = 0;
            foreach (var e in root.Array("layers") ?? throw new DataError("effect: \"layers\" is missing"))
                fx.Layers.Add(ParseLayer(new JsonFields(e, "layer " + ++i)));
            if (fx.Layers.Count == 0) throw new DataError("effect: \"layers\" is empty");
            root.RejectUnknown();
            return fx;
        }
    }

    static Layer ParseLayer(JsonFields f)
    {
        var l = new Layer
        {
            Wave = Synth.ParseWave(f.Text("wave") ?? throw new DataError(f.Where + ": \"wave\" is missing"), f.Where),
            Pitch = f.OptionalNumber("freq", 1, 20000),
            SweepTo = f.OptionalNumber("to", 1, 20000),
            Bend = f.Number("bend", 0, -96, 96),
            SweepTime = f.Number("sweep", 0, 0, 10),
            SweepLinear = f.Flag("linear"),
            Duty = f.Number("duty", 0.5, 0.01, 0.99),
            Gain = f.Number("gain", 1, 0, 4),
            Detune = f.Number("detune", 0, -1200, 1200),
            Delay = f.Number("delay", 0, 0, 10),
            Drive = f.Number("drive", 0, 0, 20),
            Seed = (uint)f.Number("seed", 1, 0, uint.MaxValue),
        };
        // Master renders with a note of 0 Hz, so a tone must bring its own frequency. Noise may go
        // without: it is then white.
        if (l.Pitch is null && l.Wave != Waveform.Noise) throw new DataError(f.Where + ": \"freq\" is missing");
        if (l.Pitch is null && (l.SweepTo is not null || l.Bend != 0))
            throw new DataError(f.Where + ": a pitch sweep needs \"freq\"");
        // Voice sweeps only when SweepTime is above 0, so a target without a time would have no
        // effect and no message.
        if ((l.SweepTo is not null || l.Bend != 0) && l.SweepTime == 0)
            throw new DataError(f.Where + ": a pitch sweep needs \"sweep\" (seconds)");
        // With sustain 0 and no "duration", the layer ends with its decay: attack 0.001 and decay
        // 0.2 give 0.201 s, and the release is not reached.
        l.Env = new Envelope
        {
            Attack = f.Number("attack", 0.002, Envelope.MinAttack, 10),
            Decay = f.Number("decay", 0.1, 0, 10),
            Sustain = f.Number("sustain", 0, 0, 1),
            Release = f.Number("release", 0.02, 0.001, 10),
        };
        // Held for its attack and decay unless told otherwise.
        l.Gate = f.OptionalNumber("duration", 0, 10) ?? l.Env.Attack + l.Env.Decay;
        if (f.Child("vibrato", f.Where + " vibrato") is { } vib)
        {
            l.VibratoRate = vib.Number("rate", 6, 0.1, 100);
            l.VibratoDepth = vib.Number("depth", 0.3, 0, 24);
            l.VibratoDelay = vib.Number("delay", 0, 0, 10);
            vib.RejectUnknown();
        }
        if (f.Array("steps") is { } steps)
            foreach (var s in steps)
            {
                // Kind and length are checked before the values are read, so a malformed step
                // gives a DataError naming the layer rather than an exception from the JSON
                // library.
                if (s.ValueKind != JsonValueKind.Array || s.GetArrayLength() != 2 ||
                    s[0].ValueKind != JsonValueKind.Number || s[1].ValueKind != JsonValueKind.Number)
                    throw new DataError(f.Where + ": each of \"steps\" is [seconds, semitones]");
                l.Steps.Add(new PitchStep(JsonFields.CheckRange(s[0].GetDouble(), "steps", 0, 10, f.Where),
                    JsonFields.CheckRange(s[1].GetDouble(), "steps", -96, 96, f.Where)));
            }
        // Voice walks the steps once with an index that only moves forward, so a late step placed
        // first would hold back the earlier ones.
        l.Steps.Sort((a, b) => a.At.CompareTo(b.At));
        if (f.Child("filter", f.Where + " filter") is { } flt)
        {
            l.Filter = new FilterSettings
            {
                Kind = Synth.ParseFilter(flt.Text("type") ?? throw new DataError(flt.Where + ": \"type\" is missing"), flt.Where),
                Cutoff = flt.Number("cutoff", 1000, 10, 20000),
                Q = flt.Number("q", 0.707, 0.1, 30),
                CutoffTo = flt.OptionalNumber("to", 10, 20000),
                SweepTime = flt.Number("sweep", 0, 0, 10),
            };
            flt.RejectUnknown();
        }
        // Has to follow the last read, since a field counts as known once it has been asked for.
        f.RejectUnknown();
        return l;
    }

    public AudioClip Render(string name) => Master().ToClip(name);

    /// The render brought to level, before it is turned into samples.
    public Mastered Master()
    {
        double length = 0;
        // Length includes the layer's delay. The note gate of 0 is unused, as ParseLayer gives
        // each layer a gate of its own.
        foreach (var l in Layers) length = Math.Max(length, l.Length(0));
        int dry = Voice.Frames(length);
        int frames = dry + (Echo is { } e ? Voice.Frames(e.TailSeconds) : 0);
        var buf = new double[frames];
        // The seed differs per layer, so two identical noise layers do not simply double each
        // other.
        for (int i = 0; i < Layers.Count; i++)
            Voice.Add(Layers[i], 0, 0, 1, buf, 0, (uint)i + 1);
        if (Echo is { } echo)
        {
            // Taps read the dry part only, so each echo is a clean, quieter copy.
            var src = buf.AsSpan(0, dry).ToArray();
            foreach (var (delay, gain, _) in echo.Taps())
            {
                // A delay of 0.1 s shifts the copy by 4410 frames; the loop stops at the buffer's
                // end.
                int d = (int)Math.Round(delay * Voice.SampleRate);
                for (int i = 0; i < src.Length && i + d < frames; i++) buf[i + d] += src[i] * gain;
            }
        }
        // The gain is the smaller of what reaches the common loudness and what keeps the peak
        // under its limit. The count can be below buf.Length, as the silent tail is cut.
        var (count, scale) = Mastering.Level(buf, buf.Length, 1, Peak, trimTail: true);
        return new Mastered(buf, count, scale, 1, 0);
    }
}
