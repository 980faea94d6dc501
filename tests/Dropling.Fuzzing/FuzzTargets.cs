using Dropling.Fuzzing.Targets;

namespace Dropling.Fuzzing;

/// Every reader of outside data, by the name the tests and the bench use.
public static class FuzzTargets
{
    public static readonly (string Name, Func<FuzzTarget> Make)[] All =
    [
        ("profile", () => new ProfileTarget()),
        ("language", Tables.Language),
        ("skin", Tables.Skin),
        ("store", Tables.Store),
        ("achievement", Tables.Achievement),
        ("backend", () => new BackendTarget()),
        ("preferences", () => new PreferencesTarget()),
        ("picture", () => new PictureTarget()),
        ("score", () => new ScoreTarget()),
        ("controls", () => new ControlsTarget()),
    ];

    public static Func<FuzzTarget> Named(string name)
    {
        foreach (var (n, make) in All) if (n == name) return make;
        throw new ArgumentException("no fuzz target named " + name);
    }

    /// The folder of the regression inputs, beside the running program.
    public static string CorpusFolder => Path.Combine(AppContext.BaseDirectory, "fuzz-corpus");

    /// The inputs that once broke a reader, as (file name, bytes).
    public static IEnumerable<(string File, byte[] Input)> Corpus(string name)
    {
        var dir = Path.Combine(CorpusFolder, name);
        if (!Directory.Exists(dir)) yield break;
        var files = Directory.GetFiles(dir);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files) yield return (Path.GetFileName(f), File.ReadAllBytes(f));
    }
}
