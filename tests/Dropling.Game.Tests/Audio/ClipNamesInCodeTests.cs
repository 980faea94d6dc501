/*
 * Scans the game's C# files with a regular expression and turns the clip names found into theory
 * rows. Each name is then loaded through the real AudioLibrary and its samples are measured for
 * loudness and peak. The scan needs the source tree above the test binaries, and a second test
 * guards the scan itself by expecting two known names.
 */
using System.Text.RegularExpressions;
using Dropling.Game.Art.Audio;

namespace Dropling.Game.Tests.Audio;

/// Reads the game's own source for the clips it asks for, so a misspelt name in new code fails here
/// rather than playing nothing in a run.
public sealed partial class ClipNamesInCodeTests
{
    /// <summary>
    /// Group 1 is a literal first argument, as in PlayAudio("Land"); group 2 is a string constant
    /// whose name ends in Sound or Track. A name that reaches the call in another way is not seen.
    /// </summary>
    [GeneratedRegex("(?:PlayAudio|SetBGM)\\(\\s*\"([^\"]+)\"|const string \\w+(?:Sound|Track) = \"([^\"]+)\"")]
    private static partial Regex ClipUse();

    static string GameSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var src = Path.Combine(dir.FullName, "src", "Game");
            // Both the solution file and src/Game must be there, so a stray src folder further
            // down can't end the search early.
            if (File.Exists(Path.Combine(dir.FullName, "Dropling.sln")) && Directory.Exists(src)) return src;
        }
        throw new DirectoryNotFoundException("src/Game not found above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> NamesInCode()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(GameSource(), "*.cs", SearchOption.AllDirectories))
            foreach (Match m in ClipUse().Matches(File.ReadAllText(file)))
            {
                if (m.Groups[1].Success) names.Add(m.Groups[1].Value);
                if (m.Groups[2].Success) names.Add(m.Groups[2].Value);
            }
        return [.. names];
    }

    [Theory, MemberData(nameof(NamesInCode))]
    public void Every_clip_named_in_the_code_resolves_to_a_clip_that_is_heard_and_not_clipped(string name)
    {
        var library = new AudioLibrary();
        // An effect counts only if its path is also listed in AllClipPaths; otherwise the name is
        // tried as music.
        var clip = library.Load("Audio/SE/" + name) is { } se && library.AllClipPaths.Contains("Audio/SE/" + name) ? se
            : library.Load("Audio/BGM/" + name);
        Assert.NotNull(clip);
        double sum = 0, peak = 0;
        foreach (var s in clip.Samples)
        {
            sum += s * s;
            peak = Math.Max(peak, Math.Abs(s));
        }
        // The limit of -30 dB means an RMS of about 0.0316. Pure silence gives minus infinity and
        // an empty clip NaN, and both fail the comparison.
        double rmsDb = 20 * Math.Log10(Math.Sqrt(sum / clip.Samples.Length));
        Assert.True(rmsDb > -30, name + " is nearly silent: " + rmsDb + " dBFS");
        // 0.8913 is 10^(-1/20), the amplitude at -1 dB.
        Assert.True(peak <= 0.8913, name + " peaks above -1 dBFS: " + peak);
    }

    [Fact]
    public void The_scan_finds_the_runs_sounds()
    {
        var names = NamesInCode().Select(r => r.Data).ToList();
        Assert.Contains("Land", names);
        Assert.Contains("Korrin 効果音 システム46", names);
    }
}
