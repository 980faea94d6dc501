/*
 * Holds the model of a piece of music and builds it from line-based text. Score.Parse creates a
 * ScoreParser for a single use, which walks the lines and hands each "instrument" and "pattern"
 * block to its own reader. Those readers move the shared line counter on to the block's "end". A
 * pattern can only use instruments defined above it, while the song line is kept until all lines
 * are read and may name patterns from anywhere. Positions and lengths are stored in beats, pitches
 * as MIDI note numbers, and errors leave as DataError.
 */
using System.Globalization;

namespace Dropling.Game.Art.Audio;

/// A sound built from synth layers, played by the lines of a score.
sealed class Instrument
{
    public required string Name;
    public readonly List<Layer> Layers = [];
    public double Volume = 0.5;
    public double Pan;
    /// Part of each written note that is held (below 1 for detached playing).
    public double Gate = 1;
    /// <summary>
    /// One "echo" line sets these four together; without it the mix stays 0.
    /// </summary>
    public double EchoBeats;
    public double EchoFeedback;
    public double EchoMix;
    public double EchoSpread;
    public double Room;
    /// Named chords are voiced upward from this note, so progressions move smoothly.
    public int ChordLow = 55;
    /// The note that hits ("x") play.
    public int HitNote = 60;
    /// Chords played one tone per step instead of all at once.
    public ArpMode Arp;
}

enum ArpMode { None, Up, Down, UpDown }

/// One written note or chord, in beats from the start of its pattern.
sealed record ScoreNote(Instrument Instrument, double Beat, double Beats, int[] Notes, double Velocity);

sealed class Pattern
{
    public required string Name;
    public int Bars;
    /// <summary>
    /// Grouped by the line they came from, so they are not in time order across the pattern: each
    /// line starts again at beat 0.
    /// </summary>
    public readonly List<ScoreNote> Notes = [];
}

/// A piece of music: tempo, instruments, patterns and the order they play in. The section of the
/// song after "|" loops; a score marked "once" plays through and ends (jingles).
sealed class Score
{
    public double Tempo = 120;
    /// <summary>
    /// Meter is beats per bar and Grid is steps per beat, so the defaults give 16 steps to a bar.
    /// </summary>
    public int Meter = 4;
    public int Grid = 4;
    /// 0 = straight, 1 = full triplet swing of the off-beat eighths.
    public double Swing;
    public double Peak = -1;
    public double Drive;
    public bool Once;
    public readonly Dictionary<string, Instrument> Instruments = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Pattern> Patterns = new(StringComparer.Ordinal);
    /// <summary>
    /// Intro comes before the loop and Body is the loop. With Once set, the whole song is in Intro
    /// and Body is empty. A repeated pattern is the same object listed again, so changing it
    /// changes each place it is played.
    /// </summary>
    public readonly List<Pattern> Intro = [];
    public readonly List<Pattern> Body = [];

    public double SecondsPerBeat => 60 / Tempo;

    /// Moves off-beat positions later when the score swings; whole beats stay put.
    public double Warp(double beat)
    {
        if (Swing == 0) return beat;
        double whole = Math.Floor(beat);
        double frac = beat - whole;
        // The middle of the beat moves from 0.5 to as far as 2/3, and each half is stretched or
        // squeezed evenly to fit, so order is kept. With Swing 1, beat 1.5 becomes 1.667 and 1.75
        // becomes 1.833.
        double mid = 0.5 + Swing / 6;
        return whole + (frac < 0.5 ? frac / 0.5 * mid : mid + (frac - 0.5) / 0.5 * (1 - mid));
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 notes up doubles it. Dividing by 12.0 matters: an integer division
    /// would give whole octaves only.
    /// </summary>
    public static double NoteHz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    public static Score Parse(string text) => new ScoreParser(text).Parse();
}

/// Reads the text form of a score. Errors name the line, and a line whose bars do not add up to
/// the pattern's length is refused rather than played out of time.
sealed class ScoreParser(string text)
{
    /// <summary>
    /// Velocities of a plain note, one marked "!" and one marked "?".
    /// </summary>
    const double Normal = 0.8, Accent = 1.0, Soft = 0.55;

    /// <summary>
    /// Semitones above the root, keyed by what follows the root in a chord name; the empty key is
    /// the major chord. Chord folds them into one octave, so the 14 of a ninth sounds as 2.
    /// </summary>
    static readonly Dictionary<string, int[]> ChordShapes = new(StringComparer.Ordinal)
    {
        [""] = [0, 4, 7], ["m"] = [0, 3, 7], ["7"] = [0, 4, 7, 10], ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10], ["6"] = [0, 4, 7, 9], ["m6"] = [0, 3, 7, 9], ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7], ["7sus4"] = [0, 5, 7, 10], ["dim"] = [0, 3, 6], ["aug"] = [0, 4, 8],
        ["m7b5"] = [0, 3, 6, 10], ["add9"] = [0, 4, 7, 14], ["9"] = [0, 4, 7, 10, 14],
        ["maj9"] = [0, 4, 7, 11, 14], ["m9"] = [0, 3, 7, 10, 14],
    };

    /// <summary>
    /// Carriage returns before a line feed are dropped, or they would stick to the last word of
    /// each line.
    /// </summary>
    readonly string[] _lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
    readonly Score _score = new();
    /// <summary>
    /// Counts from 1, and is what Error prints, so it must point at the line being read.
    /// </summary>
    int _lineNo;

    public Score Parse()
    {
        List<string>? song = null;
        int songLine = 0;
        // The loop runs on the field itself because the block readers advance it; after a block it
        // goes on with the line below "end".
        for (_lineNo = 1; _lineNo <= _lines.Length; _lineNo++)
        {
            var t = Tokens(_lines[_lineNo - 1]);
            if (t.Count == 0) continue;
            switch (t[0])
            {
                // The rest of the line is ignored, so a title may have any number of words.
                case "title": break;
                case "tempo": _score.Tempo = Num(t, 1, 30, 300); Arity(t, 2); break;
                // Meter and grid act on the patterns below them: ParseTrack uses the values as
                // they stand when it reads a line.
                case "meter": _score.Meter = (int)Num(t, 1, 1, 12); Arity(t, 2); break;
                case "grid": _score.Grid = (int)Num(t, 1, 1, 12); Arity(t, 2); break;
                case "swing": _score.Swing = Num(t, 1, 0, 1); Arity(t, 2); break;
                case "peak": _score.Peak = Num(t, 1, -40, -1); Arity(t, 2); break;
                case "drive": _score.Drive = Num(t, 1, 0, 8); Arity(t, 2); break;
                case "once": _score.Once = true; Arity(t, 1); break;
                case "instrument": ParseInstrument(t); break;
                case "pattern": ParsePattern(t); break;
                case "song":
                    if (song is not null) throw Error("a score has one \"song\" line");
                    (song, songLine) = (t, _lineNo);
                    break;
                default: throw Error($"unknown keyword \"{t[0]}\"");
            }
        }
        if (song is null) throw new DataError("score has no \"song\" line");
        // Read last, so settings such as "once" count wherever they are written.
        _lineNo = songLine;
        ParseSong(song);
        return _score;
    }

    /// <summary>
    /// Fills Intro and Body from the pattern names. "song a*2 | b c" gives an intro of a, a and a
    /// loop of b, c; without the mark all of it becomes the loop.
    /// </summary>
    void ParseSong(List<string> t)
    {
        var target = _score.Intro;
        bool marker = false;
        for (int i = 1; i < t.Count; i++)
        {
            if (t[i] == "|")
            {
                if (marker || _score.Once) throw Error("a song has at most one loop mark \"|\", and none when played once");
                marker = true;
                target = _score.Body;
                continue;
            }
            var (name, times) = SplitTimes(t[i]);
            if (!_score.Patterns.TryGetValue(name, out var p)) throw Error($"unknown pattern \"{name}\"");
            for (int k = 0; k < times; k++) target.Add(p);
        }
        if (!marker && !_score.Once)
        {
            // No intro: the whole song loops.
            _score.Body.AddRange(_score.Intro);
            _score.Intro.Clear();
        }
        if (_score.Intro.Count + _score.Body.Count == 0) throw Error("the song is empty");
        // Reached when patterns stand before the mark and none after it, as in "song a |".
        if (!_score.Once && _score.Body.Count == 0) throw Error("nothing to loop after \"|\"");
    }

    void ParseInstrument(List<string> head)
    {
        Arity(head, 2);
        var inst = new Instrument { Name = head[1] };
        if (!_score.Instruments.TryAdd(inst.Name, inst)) throw Error($"instrument \"{inst.Name}\" defined twice");
        // Held back until "end", so the vibrato line may stand before or after the layers it
        // applies to.
        double vibRate = 0, vibDepth = 0, vibDelay = 0;
        while (true)
        {
            var t = NextLine("instrument " + inst.Name);
            switch (t[0])
            {
                case "end":
                    Arity(t, 1);
                    if (inst.Layers.Count == 0) throw Error("instrument without a layer");
                    // A written rate is at least 0.1, so 0 means the layer has no vibrato of its
                    // own. The three values are copied together, the delay included.
                    foreach (var l in inst.Layers)
                        if (l.VibratoRate == 0)
                            (l.VibratoRate, l.VibratoDepth, l.VibratoDelay) = (vibRate, vibDepth, vibDelay);
                    return;
                // For the whole instrument; a layer's own vibrato wins.
                case "vibrato": vibRate = Num(t, 1, 0.1, 100); vibDepth = Num(t, 2, 0, 24); Arity(t, 3); break;
                case "vibdelay": vibDelay = Num(t, 1, 0, 10); Arity(t, 2); break;
                case "layer": inst.Layers.Add(ParseLayer(t)); break;
                case "volume": inst.Volume = Num(t, 1, 0, 4); Arity(t, 2); break;
                case "pan": inst.Pan = Num(t, 1, -1, 1); Arity(t, 2); break;
                case "gate": inst.Gate = Num(t, 1, 0.05, 1); Arity(t, 2); break;
                case "room": inst.Room = Num(t, 1, 0, 1); Arity(t, 2); break;
                case "echo":
                    if (t.Count is not (4 or 5)) throw Error("echo takes: beats feedback mix [spread]");
                    inst.EchoBeats = Num(t, 1, 0.05, 8);
                    inst.EchoFeedback = Num(t, 2, 0, 0.9);
                    inst.EchoMix = Num(t, 3, 0, 1);
                    inst.EchoSpread = t.Count == 5 ? Num(t, 4, 0, 1) : 0;
                    break;
                case "chords": Arity(t, 2); inst.ChordLow = Note(t[1]); break;
                case "hit": Arity(t, 2); inst.HitNote = Note(t[1]); break;
                case "arp":
                    Arity(t, 2);
                    inst.Arp = t[1] switch
                    {
                        "up" => ArpMode.Up,
                        "down" => ArpMode.Down,
                        "updown" => ArpMode.UpDown,
                        _ => throw Error($"unknown arpeggio \"{t[1]}\" (up, down or updown)"),
                    };
                    break;
                default: throw Error($"unknown instrument setting \"{t[0]}\"");
            }
        }
    }

    /// <summary>
    /// Reads "layer WAVE" followed by settings in a row. Each case moves i over the values it
    /// takes, so the order of the Num calls is the order of the values in the text.
    /// </summary>
    Layer ParseLayer(List<string> t)
    {
        if (t.Count < 2) throw Error("layer needs a waveform");
        var l = new Layer { Wave = Synth.ParseWave(t[1], "line " + _lineNo) };
        var env = l.Env;
        for (int i = 2; i < t.Count; i++)
        {
            string key = t[i];
            switch (key)
            {
                case "duty": l.Duty = Num(t, ++i, 0.01, 0.99); break;
                case "gain": l.Gain = Num(t, ++i, 0, 4); break;
                case "detune": l.Detune = Num(t, ++i, -1200, 1200); break;
                // Ratio and octave multiply into the same factor: "ratio 1.5 octave 1" gives 3.
                case "ratio": l.Ratio *= Num(t, ++i, 0.01, 32); break;
                case "octave": l.Ratio *= Math.Pow(2, Num(t, ++i, -4, 4)); break;
                case "pitch": l.Pitch = Num(t, ++i, 1, 20000); break;
                case "to": l.SweepTo = Num(t, ++i, 1, 20000); break;
                case "bend": l.Bend = Num(t, ++i, -96, 96); break;
                case "sweep": l.SweepTime = Num(t, ++i, 0, 10); break;
                case "linear": l.SweepLinear = true; break;
                case "env":
                    env.Attack = Num(t, ++i, Envelope.MinAttack, 10);
                    env.Decay = Num(t, ++i, 0, 10);
                    env.Sustain = Num(t, ++i, 0, 1);
                    env.Release = Num(t, ++i, 0.001, 10);
                    break;
                case "filter":
                    // Creates new settings, so "q", "fto" and "ftime" have to come after "filter"
                    // on the line.
                    l.Filter = new FilterSettings { Kind = Synth.ParseFilter(Word(t, ++i), "line " + _lineNo), Cutoff = Num(t, ++i, 10, 20000) };
                    break;
                case "q": FilterOf(l).Q = Num(t, ++i, 0.1, 30); break;
                case "fto": FilterOf(l).CutoffTo = Num(t, ++i, 10, 20000); break;
                case "ftime": FilterOf(l).SweepTime = Num(t, ++i, 0, 10); break;
                case "vibrato": l.VibratoRate = Num(t, ++i, 0.1, 100); l.VibratoDepth = Num(t, ++i, 0, 24); break;
                case "vibdelay": l.VibratoDelay = Num(t, ++i, 0, 10); break;
                case "drive": l.Drive = Num(t, ++i, 0, 20); break;
                case "delay": l.Delay = Num(t, ++i, 0, 10); break;
                case "hold": l.Gate = Num(t, ++i, 0, 10); break;
                case "seed": l.Seed = (uint)Num(t, ++i, 0, uint.MaxValue); break;
                default: throw Error($"unknown layer setting \"{key}\"");
            }
        }
        if ((l.SweepTo is not null || l.Bend != 0) && l.SweepTime == 0) throw Error("a pitch sweep needs \"sweep\" seconds");
        return l;
    }

    /// <summary>
    /// Returns the layer's own settings object, so assigning to its properties changes the layer.
    /// </summary>
    FilterSettings FilterOf(Layer l) => l.Filter ?? throw Error("filter settings before \"filter\"");

    void ParsePattern(List<string> head)
    {
        Arity(head, 3);
        var p = new Pattern { Name = head[1], Bars = (int)Num(head, 2, 1, 64) };
        if (!_score.Patterns.TryAdd(p.Name, p)) throw Error($"pattern \"{p.Name}\" defined twice");
        while (true)
        {
            var t = NextLine("pattern " + p.Name);
            if (t[0] == "end")
            {
                Arity(t, 1);
                return;
            }
            ParseTrack(p, t);
        }
    }

    /// <summary>
    /// Reads one instrument's line of steps and appends its notes to the pattern. The step lengths
    /// must add up to the whole pattern, so rests are written out.
    /// </summary>
    void ParseTrack(Pattern p, List<string> t)
    {
        string head = t[0];
        int grid = _score.Grid;
        // A suffix gives this line its own grid: "lead:3" has three steps per beat, 12 to a bar in
        // a meter of 4.
        int colon = head.IndexOf(':', StringComparison.Ordinal);
        if (colon >= 0)
        {
            grid = (int)ParseNumber(head[(colon + 1)..], 1, 12, "grid");
            head = head[..colon];
        }
        if (!_score.Instruments.TryGetValue(head, out var inst)) throw Error($"unknown instrument \"{head}\"");
        int barSteps = _score.Meter * grid;

        var steps = ExpandBars(t, barSteps);
        int total = 0;
        foreach (var s in steps) total += StepsOf(s);
        // ExpandBars has checked the length of each marked bar; this catches a wrong number of
        // bars, and lines written without marks.
        if (total != p.Bars * barSteps)
            throw Error($"line has {total} steps, pattern \"{p.Name}\" needs {p.Bars * barSteps} ({p.Bars} bars of {barSteps})");

        int pos = 0;
        int firstNote = p.Notes.Count;
        // The note a tie would lengthen; null at the start of the line and after a rest.
        ScoreNote? open = null;
        foreach (var tok in steps)
        {
            // Here the count is a length and not a repeat: "c4*2" is one note of two steps. The
            // mark stands before the count, as in "c4!*2".
            var (body, n) = SplitTimes(tok);
            double vel = Normal;
            if (body.Length > 1 && body[^1] is '!' or '?')
            {
                vel = body[^1] == '!' ? Accent : Soft;
                body = body[..^1];
            }
            switch (body)
            {
                case ".":
                    open = null;
                    break;
                case "-":
                    if (open is null) throw Error("a tie \"-\" must follow a note");
                    // The open note is the last one added, and as the record cannot be changed, a
                    // longer copy takes its place. On a grid of 4, "c4 -*3" grows from 0.25 to 1
                    // beat.
                    int i = p.Notes.Count - 1;
                    open = p.Notes[i] = open with { Beats = open.Beats + (double)n / grid };
                    break;
                default:
                    // Pitches must be evaluated before the velocity argument is passed, since "X"
                    // and "o" change it by reference. These letters therefore win over a "!" or
                    // "?".
                    open = new ScoreNote(inst, (double)pos / grid, (double)n / grid, Pitches(body, inst, ref vel), vel);
                    p.Notes.Add(open);
                    break;
            }
            pos += n;
        }
        // Done after the loop, when ties have given the chords their full length, and only on the
        // notes this line added.
        if (inst.Arp != ArpMode.None) Arpeggiate(p.Notes, firstNote, inst.Arp, 1.0 / grid);
    }

    /// Replaces each chord of a line by its tones, one per step, for as long as the chord lasts.
    static void Arpeggiate(List<ScoreNote> notes, int from, ArpMode mode, double step)
    {
        var result = new List<ScoreNote>();
        for (int i = from; i < notes.Count; i++)
        {
            var n = notes[i];
            if (n.Notes.Length < 2)
            {
                result.Add(n);
                continue;
            }
            // The first note is added again an octave up, so 60, 64, 67 runs as 60, 64, 67, 72.
            var up = new List<int>(n.Notes) { n.Notes[0] + 12 };
            var order = new List<int>();
            switch (mode)
            {
                case ArpMode.Up: order.AddRange(up); break;
                case ArpMode.Down: order.AddRange(up); order.Reverse(); break;
                default:
                    order.AddRange(up);
                    // Comes back down without the two ends, so neither sounds twice in a row: 60,
                    // 64, 67, 72, 67, 64, and over again.
                    for (int k = up.Count - 2; k > 0; k--) order.Add(up[k]);
                    break;
            }
            // Rounded because lengths such as thirds of a beat are not exact in binary and could
            // fall just short of a whole step.
            int count = (int)Math.Round(n.Beats / step);
            for (int k = 0; k < count; k++)
                result.Add(n with { Beat = n.Beat + k * step, Beats = step, Notes = [order[k % order.Count]] });
        }
        notes.RemoveRange(from, notes.Count - from);
        notes.AddRange(result);
    }

    /// Splits on "|", checks each bar's length and repeats a bar written as "%".
    List<string> ExpandBars(List<string> t, int barSteps)
    {
        var flat = new List<string>();
        // Without bar marks only the total is checked, by ParseTrack.
        if (!t.Contains("|"))
        {
            flat.AddRange(t.Skip(1));
            return flat;
        }
        List<string>? previous = null;
        var bar = new List<string>();
        int barNo = 0;
        // Runs one past the last token so that the final bar is closed too. Empty bars, as from a
        // mark at either end of the line, are skipped and not counted.
        for (int i = 1; i <= t.Count; i++)
        {
            if (i < t.Count && t[i] != "|")
            {
                bar.Add(t[i]);
                continue;
            }
            if (bar.Count > 0)
            {
                barNo++;
                if (bar is ["%"])
                    bar = previous ?? throw Error("\"%\" repeats the bar before, but there is none");
                int n = 0;
                foreach (var s in bar) n += StepsOf(s);
                if (n != barSteps) throw Error($"bar {barNo} has {n} steps, expected {barSteps}");
                flat.AddRange(bar);
                // The repeated bar is stored again, so several "%" in a row all play the same one.
                previous = bar;
                // Needs a new list: clearing this one would empty the bar that previous now holds.
                bar = [];
            }
        }
        return flat;
    }

    int StepsOf(string token) => SplitTimes(token).Times;

    /// <summary>
    /// Turns one step into its notes: a hit, notes joined by "+", a named chord or a single note.
    /// Joined notes keep the written order, so the first one is not always the lowest.
    /// </summary>
    int[] Pitches(string body, Instrument inst, ref double vel)
    {
        switch (body)
        {
            case "x": return [inst.HitNote];
            case "X": vel = Accent; return [inst.HitNote];
            case "o": vel = Soft; return [inst.HitNote];
        }
        if (body.Contains('+', StringComparison.Ordinal))
        {
            var parts = body.Split('+');
            var notes = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++) notes[i] = Note(parts[i]);
            return notes;
        }
        // The case of the first letter decides: "C" is a chord and "c4" a note. The body has at
        // least one character, since SplitTimes and the accent step never cut it to nothing.
        if (body[0] is >= 'A' and <= 'G') return Chord(body, inst.ChordLow);
        return [Note(body)];
    }

    int Note(string s)
    {
        int i = 0;
        int pc = PitchClass(s, ref i, lower: true);
        // The octave is plain digits from 0 to 8; NumberStyles.None refuses a sign or spaces.
        if (i >= s.Length || !int.TryParse(s.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 8)
            throw Error($"unknown note \"{s}\" (like c4, f#3, bb2)");
        // "c4" is 12 * 5 + 0 = 60 and "bb2" is 12 * 3 + 10 = 46. A pitch class of -1 or 12 lands
        // correctly in the next octave: "cb4" is 59.
        return 12 * (octave + 1) + pc;
    }

    int[] Chord(string s, int low)
    {
        int i = 0;
        int root = PitchClass(s, ref i, lower: false);
        if (!ChordShapes.TryGetValue(s[i..], out var shape)) throw Error($"unknown chord \"{s}\"");
        // Sorted and without duplicates, so the lowest tone comes first, which Arpeggiate builds
        // on.
        var notes = new SortedSet<int>();
        foreach (int iv in shape)
        {
            int pc = ((root + iv) % 12 + 12) % 12;
            // Picks the lowest note of this pitch class at or above low. The added 12 keeps the
            // remainder from being negative. C major from 55 gives 60, 64 and 55, sorted to 55,
            // 60, 64.
            int m = low + ((pc - low % 12) % 12 + 12) % 12;
            notes.Add(m);
        }
        return [.. notes];
    }

    /// <summary>
    /// Reads a letter and an optional "#" or "b", and leaves i at the first character after them.
    /// The result runs from -1 (C flat) to 12 (B sharp), so callers must cope with both.
    /// </summary>
    int PitchClass(string s, ref int i, bool lower)
    {
        // "c4+" leaves an empty note after the "+".
        if (i >= s.Length) throw Error($"empty note in \"{s}\"");
        char c = s[i];
        int pc = (lower ? c : char.ToLowerInvariant(c)) switch
        {
            'c' => 0, 'd' => 2, 'e' => 4, 'f' => 5, 'g' => 7, 'a' => 9, 'b' => 11,
            _ => throw Error($"unknown note or chord \"{s}\""),
        };
        if (lower != char.IsLower(c)) throw Error($"unknown note or chord \"{s}\"");
        i++;
        if (i < s.Length && s[i] == '#') { pc++; i++; }
        // In a note a "b" is a flat only before the octave ("bb2"), so "b3" stays the note B3.
        else if (i < s.Length && s[i] == 'b' && (!lower || (i + 1 < s.Length && char.IsDigit(s[i + 1])))) { pc--; i++; }
        return pc;
    }

    (string Name, int Times) SplitTimes(string token)
    {
        int star = token.LastIndexOf('*');
        // A star in first place is no count: the whole token is returned as the name and refused
        // where it is looked up.
        if (star <= 0) return (token, 1);
        return (token[..star], (int)ParseNumber(token[(star + 1)..], 1, 256, "repeat count"));
    }

    /// <summary>
    /// Moves to the next line with any content, so callers can read t[0] without a check. At the
    /// end of the text the error names the block, as no line is left to point at.
    /// </summary>
    List<string> NextLine(string block)
    {
        while (++_lineNo <= _lines.Length)
        {
            var t = Tokens(_lines[_lineNo - 1]);
            if (t.Count > 0) return t;
        }
        throw new DataError($"{block}: missing \"end\"");
    }

    static List<string> Tokens(string line)
    {
        var list = new List<string>();
        foreach (var tok in line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            // A comment starts only where a word begins with "#", so the sharp in "f#3" is kept.
            if (tok[0] == '#') break;
            list.Add(tok);
        }
        return list;
    }

    double Num(List<string> t, int i, double min, double max) =>
        ParseNumber(Word(t, i), min, max, t[0]);

    string Word(List<string> t, int i) => i < t.Count ? t[i] : throw Error($"\"{t[0]}\" is missing a value");

    double ParseNumber(string s, double min, double max, string what)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            throw Error($"\"{s}\" is not a number ({what})");
        // TryParse accepts "NaN", which passes both comparisons, so it is tested by name.
        if (double.IsNaN(v) || v < min || v > max)
            throw Error(string.Create(CultureInfo.InvariantCulture, $"{what} {s} is outside {min} to {max}"));
        return v;
    }

    void Arity(List<string> t, int n)
    {
        // The count includes the keyword itself, hence one less in the message.
        if (t.Count != n) throw Error($"\"{t[0]}\" takes {n - 1} value(s)");
    }

    DataError Error(string message) => new($"line {_lineNo}: {message}");
}
