using System.Globalization;
using System.Text;
using CsCheck;
using Dropling.Game.Art.Audio;

namespace Dropling.Fuzzing.Targets;

/// A music score (.score) read the way the audio library reads it. The reader either gives a
/// score or refuses it with a data error naming the fault (which the library logs as damaged);
/// any other exception is a fault of the reader. Short scores are also rendered, and their
/// samples must be finite and within full scale; a song over the length cap must be refused.
public sealed class ScoreTarget : FuzzTarget
{
    public override string Name => "score";

    /// Longer songs are only planned, not rendered, to keep a run of many inputs short.
    const double RenderUpTo = 8;

    static readonly byte[][] s_samples = LoadSamples();
    static readonly string[][] s_lines = Array.ConvertAll(s_samples, b => Encoding.UTF8.GetString(b).Split('\n'));

    static byte[][] LoadSamples()
    {
        var data = Path.Combine(AppContext.BaseDirectory, "data", "Audio");
        var files = Directory.GetFiles(data, "*.score", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        return Array.ConvertAll(files, File.ReadAllBytes);
    }

    public override IReadOnlyList<byte[]> Samples => s_samples;

    /// A real score with whole lines dropped, repeated, borrowed from another score, or with one
    /// word or number swapped for an extreme one.
    protected override byte[] Structured(PCG pcg)
    {
        var lines = new List<string>(s_lines[pcg.Next((uint)s_lines.Length)]);
        int edits = 1 + (int)pcg.Next(6);
        for (int e = 0; e < edits && lines.Count > 0; e++)
        {
            int at = (int)pcg.Next((uint)lines.Count);
            switch (pcg.Next(5))
            {
                case 0: lines.RemoveAt(at); break;
                case 1: for (int k = 0, n = 1 + (int)pcg.Next(pcg.Next(6) == 0 ? 200u : 3u); k < n; k++) lines.Insert(at, lines[at]); break;
                case 2:
                    var other = s_lines[pcg.Next((uint)s_lines.Length)];
                    lines.Insert(at, other[pcg.Next((uint)other.Length)]);
                    break;
                default: lines[at] = Word(pcg, lines[at]); break;
            }
        }
        return Wtf8.Encode(string.Join(pcg.Next(6) == 0 ? "\r\n" : "\n", lines));
    }

    static readonly string[] Extremes =
        ["0", "-1", "1e9", "-1e9", "NaN", "Infinity", "1e308", "0.0000001", "2147483648", "300", "30", "12", "13", "|", "%", "-", "x", "c4", "b#9", "cmaj7", "~", "·", ""];

    static string Word(PCG pcg, string line)
    {
        var words = line.Split(' ');
        int i = (int)pcg.Next((uint)words.Length);
        words[i] = pcg.Next(3) == 0 ? JsonFuzz.Text(pcg).Replace("\n", "", StringComparison.Ordinal) : Extremes[pcg.Next((uint)Extremes.Length)];
        return string.Join(' ', words);
    }

    protected override string? Run(byte[] input)
    {
        // As File.ReadAllText reads it: UTF-8, a byte order mark dropped.
        string text;
        using (var reader = new StreamReader(new MemoryStream(input), Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
            text = reader.ReadToEnd();
        Score score;
        try { score = Score.Parse(text); }
        catch (DataError e) { return e.Message.Length == 0 ? "refused without a reason" : null; }
        LastAccepted = true;

        double beats = 0;
        foreach (var p in score.Intro) beats += (double)p.Bars * score.Meter;
        foreach (var p in score.Body) beats += (double)p.Bars * score.Meter;
        double seconds = beats * score.SecondsPerBeat;
        if (!double.IsFinite(seconds) || seconds <= 0) return "a score of " + seconds.ToString(CultureInfo.InvariantCulture) + " s was accepted";
        if (seconds > 600)
        {
            try { ScoreRenderer.Render(score, "fuzz"); }
            catch (DataError) { return null; }
            return "a song of " + seconds.ToString("F0", CultureInfo.InvariantCulture) + " s was rendered";
        }
        if (seconds > RenderUpTo) return null;
        var clip = ScoreRenderer.Render(score, "fuzz");
        if (clip.Channels != 2 || clip.Samples.Length % 2 != 0) return "a clip that is not stereo";
        if (clip.LoopStart < 0 || clip.LoopStart > clip.Frames) return "a loop start outside the clip";
        foreach (var s in clip.Samples)
            if (!float.IsFinite(s) || MathF.Abs(s) > 1.0001f) return "a sample out of range: " + s.ToString(CultureInfo.InvariantCulture);
        return null;
    }
}
