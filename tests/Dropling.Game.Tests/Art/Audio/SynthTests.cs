/*
 * Tests the sound engine on tiny effects whose result can be worked out beforehand. Fx turns a
 * layer text into a rendered clip through Effect.Parse, and pitch is then read from the rate of
 * zero crossings, two per period. The other tests cover filters, echo, noise seeds and mastering,
 * and the last one asks Envelope for levels directly, without rendering.
 */
using Dropling.Game.Art.Audio;
using Dropling.Platform.Audio;

namespace Dropling.Game.Tests.Art.Audio;

public sealed class SynthTests
{
    /// <summary>
    /// The extra settings go before "layers", so a caller has to end them with a comma.
    /// </summary>
    static AudioClip Fx(string layers, string extra = "") =>
        Effect.Parse("{ " + extra + " \"layers\": [ " + layers + " ] }").Render("test");

    [Theory]
    [InlineData("sine")]
    [InlineData("triangle")]
    [InlineData("square")]
    [InlineData("saw")]
    public void Oscillators_sound_at_their_frequency(string wave)
    {
        // Full sustain keeps the tone steady, and the window leaves out the fade at either end.
        var c = Fx($$"""{ "wave": "{{wave}}", "freq": 440, "sustain": 1, "duration": 1 }""");
        // Two zero crossings per period; saw crosses once per period on its ramp and once at its jump.
        Assert.InRange(Levels.CrossingRate(c, 0.1, 0.9), 870, 890);
    }

    [Fact]
    public void A_pitch_sweep_glides_from_start_to_end()
    {
        var c = Fx("""{ "wave": "sine", "freq": 800, "to": 200, "sweep": 0.4, "sustain": 1, "duration": 0.6 }""");
        // The sweep starts at 1600 crossings a second and is already falling within this window,
        // hence the wide range. After 0.4 s it rests at 200 Hz, which gives 400.
        Assert.InRange(Levels.CrossingRate(c, 0.0, 0.05), 1300, 1700);
        Assert.InRange(Levels.CrossingRate(c, 0.45, 0.55), 390, 410);
    }

    [Fact]
    public void Pitch_steps_jump_by_semitones()
    {
        var c = Fx("""{ "wave": "sine", "freq": 440, "steps": [[0.2, 12]], "sustain": 1, "duration": 0.4 }""");
        // Twelve semitones double the pitch: 880 Hz, so 1760 crossings.
        Assert.InRange(Levels.CrossingRate(c, 0.25, 0.35), 1740, 1780);
    }

    [Theory]
    [InlineData("lowpass", 1000, false)]
    [InlineData("lowpass1", 1000, false)]
    [InlineData("highpass", 12000, true)]
    [InlineData("highpass1", 12000, true)]
    public void Filters_take_away_the_highs_or_the_lows_of_noise(string type, int cutoff, bool brighter)
    {
        // Left without its closing brace so that the filter can be added. Both clips share the
        // seed and so start from the same noise.
        string noise = """{ "wave": "noise", "sustain": 1, "duration": 0.5, "seed": 7 """;
        var plain = Fx(noise + "}");
        var filtered = Fx(noise + $$""", "filter": { "type": "{{type}}", "cutoff": {{cutoff}} } }""");
        // Crossings of white noise sit near half the sample rate; filtering moves them down or up.
        double p = Levels.CrossingRate(plain, 0.05, 0.45), f = Levels.CrossingRate(filtered, 0.05, 0.45);
        // The two factors differ because plain noise already crosses at about half of the possible
        // rate: it can at most double, but can fall much further.
        Assert.True(brighter ? f > p * 1.2 : f < p * 0.5, $"plain {p:F0}/s, filtered {f:F0}/s");
    }

    [Fact]
    public void An_echo_repeats_the_sound_after_its_delay()
    {
        var dry = Fx("""{ "wave": "sine", "freq": 440, "decay": 0.05 }""");
        var wet = Fx("""{ "wave": "sine", "freq": 440, "decay": 0.05 }""", "\"echo\": { \"delay\": 0.2, \"feedback\": 0.5, \"mix\": 0.5 },");
        Assert.True(dry.Length < 0.1);
        Assert.True(wet.Length > 0.4);
        double echo = 0;
        // The dry sound is over before 0.1 s, so what is heard from 0.2 s on is the echo. Its mix
        // of 0.5 puts the peak at about half.
        for (int i = (int)(0.2 * 44100); i < (int)(0.25 * 44100); i++) echo = Math.Max(echo, Math.Abs(wet.Samples[i]));
        Assert.InRange(echo, 0.3, 0.6);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed_and_differs_for_another()
    {
        string a = """{ "wave": "noise", "duration": 0.1, "seed": 1 }""", b = """{ "wave": "noise", "duration": 0.1, "seed": 2 }""";
        Assert.Equal(Fx(a).Samples, Fx(a).Samples);
        Assert.NotEqual(Fx(a).Samples, Fx(b).Samples);
    }

    /// <summary>
    /// At −1 dB the loudness target is reached with room to spare. At −6 and −20 dB the peak hits
    /// its limit first, so the clip ends up exactly on that limit and quieter than the target.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(-6, true)]
    [InlineData(-20, true)]
    public void Effects_reach_the_common_loudness_unless_their_peak_limit_comes_first(double db, bool peakLimited)
    {
        var c = Fx("""{ "wave": "saw", "freq": 220, "gain": 3, "decay": 0.3 }""", $"\"peak\": {db},");
        double peak = Levels.Db(Levels.Peak(c)), rms = Levels.Db(Levels.Rms(c));
        Assert.True(peak <= db + 1e-3, $"peak {peak:F2} dBFS over its limit {db}");
        if (peakLimited)
        {
            Assert.Equal(db, peak, 3);
            Assert.True(rms < Mastering.LoudnessDb, $"RMS {rms:F2}");
        }
        else Assert.Equal(Mastering.LoudnessDb, rms, 3);
    }

    [Fact]
    public void Envelopes_rise_hold_and_fall_without_jumps()
    {
        // For a note held 1 s: the peak is at 0.1, the decay ends at 0.3 on 0.5, and the release
        // runs from 1.0 to 1.3.
        var env = new Envelope { Attack = 0.1, Decay = 0.2, Sustain = 0.5, Release = 0.3 };
        Assert.Equal(0, env.Level(0, 1));
        Assert.Equal(1, env.Level(0.1, 1), 9);
        Assert.Equal(0.5, env.Level(0.5, 1), 9);
        Assert.Equal(0.5, env.Level(1.0, 1), 9);
        Assert.Equal(0, env.Level(1.3, 1));
        // Released during the decay: falls from where it was, not from the sustain level.
        Assert.Equal(env.Level(0.15 - 1e-9, 0.15), env.Level(0.15, 0.15), 6);
        // Held time plus release. With a sustain of 0 the sound is over after attack and decay,
        // 0.1 + 0.2 = 0.3, however long the note is held.
        Assert.Equal(1.3, env.Length(1), 9);
        Assert.Equal(0.3, new Envelope { Attack = 0.1, Decay = 0.2, Sustain = 0, Release = 0.3 }.Length(1), 9);
    }
}
