/*
 * Pins down the score language by parsing small texts and comparing the notes that come out. Most
 * tests pass one pattern row through Notes, which wraps it in a full score by way of One and
 * returns the notes of pattern p. Times are in beats and pitches are MIDI numbers, with c4 at 60.
 * Swing and song order are tested on Score directly.
 */
using Dropling.Game.Art.Audio;

namespace Dropling.Game.Tests.Art.Audio;

public sealed class ScoreFormatTests
{
    /// <summary>
    /// The row plays instrument i, and the extra instrument lines go inside its block. Left empty
    /// they leave a blank line, which the parser has to accept.
    /// </summary>
    static Score One(string line, string instrument = "", int bars = 1) => Score.Parse($"""
        tempo 120
        instrument i
          layer sine
        {instrument}
        end
        pattern p {bars}
          {line}
        end
        song p
        """);

    static List<ScoreNote> Notes(string line, string instrument = "") => One(line, instrument).Patterns["p"].Notes;

    /// <summary>
    /// The number is 12 × (octave + 1) plus the semitone, so eb5 is 72 + 3 = 75. The octave belongs
    /// to the letter, before the accidental: cb4 is 60 − 1 = 59, the same key as b3.
    /// </summary>
    [Theory]
    [InlineData("c4", 60)]
    [InlineData("a4", 69)]
    [InlineData("c#4", 61)]
    [InlineData("eb5", 75)]
    [InlineData("bb2", 46)]
    [InlineData("b3", 59)]
    [InlineData("cb4", 59)]
    [InlineData("c0", 12)]
    public void Notes_are_named_by_letter_accidental_and_octave(string name, int midi) =>
        Assert.Equal([midi], Notes($"i:1 | {name} . . . |")[0].Notes);

    [Fact]
    public void A4_sounds_at_440_hz() => Assert.Equal(440, Score.NoteHz(69), 9);

    /// <summary>
    /// Each chord tone takes its lowest place at or above g3, which is 55, and the result is
    /// sorted. For C that is g at 55, c at 60 and e at 64; the f# of F#m would be 54, so it moves
    /// up to 66.
    /// </summary>
    [Theory]
    [InlineData("C", new[] { 55, 60, 64 })]
    [InlineData("Am", new[] { 57, 60, 64 })]
    [InlineData("G7", new[] { 55, 59, 62, 65 })]
    [InlineData("Bb", new[] { 58, 62, 65 })]
    [InlineData("F#m", new[] { 57, 61, 66 })]
    [InlineData("Fm6", new[] { 56, 60, 62, 65 })]
    [InlineData("Dm7", new[] { 57, 60, 62, 65 })]
    public void Named_chords_are_voiced_within_an_octave_above_the_instruments_lowest_chord_note(string chord, int[] midi) =>
        Assert.Equal(midi, Notes($"i:1 | {chord} . . . |", "chords g3")[0].Notes);

    [Fact]
    public void Ties_lengthen_notes_rests_end_them_and_a_count_repeats_a_step()
    {
        // Two steps per beat make a step half a beat. The c4 with two ties lasts 1.5 beats, and
        // d4*2 is one note of two steps, not two notes.
        var n = Notes("i:2 | c4 - - . d4*2 e4+g4 - |");
        Assert.Equal([(0.0, 1.5), (2.0, 1.0), (3.0, 1.0)], n.Select(x => (x.Beat, x.Beats)));
        Assert.Equal([64, 67], n[2].Notes);
    }

    [Fact]
    public void Velocity_marks_and_hits_set_the_loudness()
    {
        var n = Notes("i:1 | x X o c4! |");
        Assert.Equal([0.8, 1.0, 0.55, 1.0], n.Select(x => x.Velocity));
    }

    [Fact]
    public void A_percent_bar_repeats_the_bar_before()
    {
        var n = One("i:1 | c4 . e4 . | % |", bars: 2).Patterns["p"].Notes;
        // The copy in the second bar starts four beats later.
        Assert.Equal([0.0, 2.0, 4.0, 6.0], n.Select(x => x.Beat));
        Assert.Equal([60, 64, 60, 64], n.Select(x => x.Notes[0]));
    }

    /// <summary>
    /// The tones from a3 up are 57, 60 and 64, with the root an octave higher at 69 on top. Up and
    /// down start over after four notes, while updown turns round without playing either end twice.
    /// </summary>
    [Theory]
    [InlineData("up", new[] { 57, 60, 64, 69, 57, 60 })]
    [InlineData("down", new[] { 69, 64, 60, 57, 69, 64 })]
    [InlineData("updown", new[] { 57, 60, 64, 69, 64, 60 })]
    public void An_arpeggiator_plays_chord_tones_one_step_each(string mode, int[] midi)
    {
        var n = Notes("i:2 | Am*6 . . |", $"chords a3\n  arp {mode}");
        Assert.Equal(midi, n.Select(x => x.Notes[0]));
        Assert.All(n, x => Assert.Equal(0.5, x.Beats));
    }

    [Fact]
    public void Swing_delays_off_beats_but_keeps_whole_beats()
    {
        // Full swing moves the half beat to two thirds, as in triplets: 2.5 becomes about 2.667.
        // Times around it must keep their order, or notes would change places.
        var s = new Score { Swing = 1 };
        Assert.Equal(2.0, s.Warp(2.0), 9);
        Assert.Equal(2 + 2.0 / 3, s.Warp(2.5), 9);
        Assert.True(s.Warp(2.25) < s.Warp(2.5) && s.Warp(2.5) < s.Warp(2.75));
        Assert.Equal(1.5, new Score().Warp(1.5));
    }

    [Fact]
    public void The_part_after_the_bar_mark_loops_and_once_plays_through()
    {
        // Body lists b twice because the count is written out into separate entries.
        var looped = Score.Parse("instrument i\n layer sine\nend\npattern a 1\n i:1 c4 . . .\nend\npattern b 2\n i:1 c4*8\nend\nsong a | b*2 a\n");
        Assert.Equal(["a"], looped.Intro.Select(p => p.Name));
        Assert.Equal(["b", "b", "a"], looped.Body.Select(p => p.Name));

        // With "once" the whole song counts as the intro, even without a bar mark.
        var once = Score.Parse("instrument i\n layer sine\nend\npattern a 1\n i:1 c4 . . .\nend\nsong a a\nonce\n");
        Assert.True(once.Once);
        Assert.Equal(2, once.Intro.Count);
    }

    [Fact]
    public void Comments_start_with_a_hash_but_sharps_are_notes()
    {
        // If the tail were read as steps, the bar would hold more than its four.
        var n = Notes("i:1 | f#4 . . . |  # the sharp above is a note");
        Assert.Equal([66], n[0].Notes);
    }
}
