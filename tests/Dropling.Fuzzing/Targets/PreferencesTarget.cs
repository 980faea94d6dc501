/*
 * Opens a preferences store on arbitrary file content and checks recovery, saving and reading
 * back. The static constructor makes one good file, used both as sample and as backup; Run calls
 * Open with that backup beside the input and then without it, and returns the first failure. Open
 * empties the instance's folder, takes a ".bad-1" file as the sign of rejection, and checks the
 * files after opening and after a save. The folder and the global Log.Current are shared, so
 * openings must not overlap.
 */
using System.Text;
using CsCheck;
using Dropling.Platform;
using Dropling.Platform.Storage;

namespace Dropling.Fuzzing.Targets;

/// The preferences file on disk, opened as the game opens it at start, with a good backup beside
/// it and without one. A damaged file is set aside byte for byte and the backup (or defaults, with
/// a warning) takes its place; a readable one is used as it is; and after a change and a save the
/// file reads back the same, with the copy it replaced kept as the backup.
public sealed class PreferencesTarget : FuzzTarget
{
    public override string Name => "preferences";

    readonly string _folder = FuzzFolders.New("prefs");
    readonly string _main;
    static readonly byte[] s_good;
    static readonly string s_goodJson;
    static readonly byte[][] s_samples;

    /// <summary>
    /// The store writes the good file itself, so the sample follows the format in use. s_good keeps
    /// the file's bytes and s_goodJson the store's text, since Open compares the backup file by
    /// bytes and a recovered store by content. Both are in memory before the folder is deleted.
    /// </summary>
    static PreferencesTarget()
    {
        var folder = FuzzFolders.New("prefs-sample");
        try
        {
            var path = Path.Combine(folder, "preferences.json");
            var store = new PreferencesStore(path);
            store.SetString("PlayerData", "{\"ID\":\"A1\",\"Name\":\"小明\",\"Money\":130,\"m_SkinStatus\":[2,0]}");
            store.SetInt("Language_Index", 3);
            store.SetInt("Control_Mode", 1);
            store.SetFloat("SE_Value", 0.8f);
            store.SetFloat("BGM_Value", float.NaN);
            store.SetString("DeviceId", "0f8e-77");
            store.Save();
            s_good = File.ReadAllBytes(path);
            s_goodJson = Encoding.UTF8.GetString(store.ToUtf8Json());
            s_samples = [s_good, store.ToUtf8Json()];
        }
        finally { Directory.Delete(folder, true); }
    }

    public PreferencesTarget() => _main = Path.Combine(_folder, "preferences.json");

    public override IReadOnlyList<byte[]> Samples => s_samples;

    /// <summary>
    /// The first three arms give one typed value; the last offers "int" and "string" together, so
    /// the reader can meet a value with two types.
    /// </summary>
    static string Value(PCG p) => p.Next(4) switch
    {
        0 => "{\"int\":" + JsonFuzz.Int(p) + "}",
        1 => "{\"float\":" + (p.Next(3) == 0 ? JsonFuzz.Word(p, "NaN", "Infinity", "-Infinity", "nan") : JsonFuzz.Float(p)) + "}",
        2 => "{\"string\":" + JsonFuzz.Str(p) + "}",
        _ => JsonFuzz.Object(p, [new("int", JsonFuzz.Int), new("string", JsonFuzz.Str)]),
    };

    /// <summary>
    /// Gives 0 to 7 entries named "Key0", "Key1" and so on, with one in three under a random name
    /// instead. The format is 1 at least three times in four.
    /// </summary>
    protected override byte[] Structured(PCG pcg)
    {
        var entries = new List<Field>();
        int n = (int)pcg.Next(8);
        for (int i = 0; i < n; i++) entries.Add(new(pcg.Next(3) == 0 ? JsonFuzz.Text(pcg).Replace("\"", "", StringComparison.Ordinal) : "Key" + i, Value));
        return JsonFuzz.Document(pcg, JsonFuzz.Object(pcg, [new("format", p => p.Next(4) == 0 ? JsonFuzz.Int(p) : "1"), new("values", p => JsonFuzz.Object(p, entries))]));
    }

    protected override string? Run(byte[] input)
    {
        var failure = Open(input, withBackup: true) ?? Open(input, withBackup: false);
        // Reads the folder as the last Open left it. Open clears it first, so a ".bad-1" file
        // found here belongs to this input.
        LastAccepted = !File.Exists(_main + ".bad-1");
        return failure;
    }

    string? Open(byte[] input, bool withBackup)
    {
        // A backup or set-aside copy left from the previous opening would falsify the checks
        // below, which go by the files present.
        foreach (var f in Directory.EnumerateFiles(_folder)) File.Delete(f);
        File.WriteAllBytes(_main, input);
        string backup = DurableFile.BackupPath(_main), aside = _main + ".bad-1";
        if (withBackup) File.WriteAllBytes(backup, s_good);
        var log = new MemoryLogSink();
        var before = Log.Current;
        // Installed before the store is built, since its constructor does the loading and the
        // warning is looked for afterwards.
        Log.Current = log;
        try
        {
            var store = new PreferencesStore(_main);
            bool rejected = File.Exists(aside);
            if (rejected && !File.ReadAllBytes(aside).AsSpan().SequenceEqual(input)) return "the damaged copy was not kept as it was";
            if (!rejected && (!File.Exists(_main) || !File.ReadAllBytes(_main).AsSpan().SequenceEqual(input))) return "opening changed a readable file";
            if (rejected && withBackup && Encoding.UTF8.GetString(store.ToUtf8Json()) != s_goodJson) return "the good backup was not the copy used";
            if (rejected && !withBackup)
            {
                if (store.HasKey("PlayerData") || store.HasKey("Language_Index")) return "values from nowhere after a damaged file";
                if (!log.Contains("preferences reset to defaults: " + _main, LogLevel.Warning)) return "defaults were used without a warning";
            }
            var opened = store.ToUtf8Json();
            // The change gives Save something new to write. A second store then reads the file
            // afresh, so the comparison covers what reached the disk and not just memory.
            store.SetInt("Fuzz_Changed", 7);
            store.Save();
            var saved = store.ToUtf8Json();
            var reopened = new PreferencesStore(_main).ToUtf8Json();
            if (!saved.AsSpan().SequenceEqual(reopened)) return "a save did not read back the same";
            // An accepted input must now be the backup. After a rejection the good bytes must
            // still be there if a backup was supplied; without one there was no good copy to keep,
            // so nothing is checked.
            if (!rejected && !File.ReadAllBytes(backup).AsSpan().SequenceEqual(input)) return "the copy the save replaced was not kept as the backup";
            if (rejected && withBackup && !File.ReadAllBytes(backup).AsSpan().SequenceEqual(s_good)) return "the good backup was lost by the save";
            return opened.Length == 0 ? "an empty store has no file form" : null;
        }
        finally { Log.Current = before; }
    }

    public override void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
        base.Dispose();
    }
}

/// Scratch folders of the targets: in memory (/dev/shm) where there is one, since the durable
/// writes flush every save.
public static class FuzzFolders
{
    /// <summary>
    /// Read on every call, so the variable has to be set before the first target is made.
    /// </summary>
    public static string Root => Environment.GetEnvironmentVariable("DROPLING_FUZZ_TMP")
        ?? (Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath());

    /// <summary>
    /// New("art") gives "dropling-fuzz-art-" and 12 random hex digits, which keeps targets and
    /// processes running side by side apart. The caller owns the folder and has to delete it.
    /// </summary>
    public static string New(string what)
    {
        var dir = Path.Combine(Root, "dropling-fuzz-" + what + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
