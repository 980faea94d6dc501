/*
 * Checks how a table manager treats a web answer, whole or damaged: it must use the answer's rows
 * or fall back to the complete local copy, and its log must say which. The constructor attaches
 * one manager to a scene and reads the local table, Structured builds inputs, and Run passes each
 * input to LoadData and judges the rows and the new log lines. Manager and log live as long as the
 * target, so Run looks only at what was logged since it began. Tables pairs row types with their
 * managers and field generators.
 */
using System.Reflection;
using CsCheck;
using Dropling.Game.Localisation;
using Dropling.Game.Progression;
using Dropling.Platform;

namespace Dropling.Fuzzing.Targets;

/// A table as the web service answers it, through its manager's load: the rows of a usable
/// answer, or the whole local copy (logged) for anything else.
public sealed class TableTarget<TRow, TManager> : FuzzTarget where TManager : DataManager, new()
{
    readonly string _name;
    readonly string _localPath;
    readonly Field[] _fields;
    readonly byte[][] _samples;
    /// <summary>
    /// Serves the engine and, during Run, Log.Current. Nothing here empties it, so readers must
    /// start from a remembered line count.
    /// </summary>
    readonly MemoryLogSink _log = new();
    readonly TManager _manager = new();
    readonly string _localText;

    public TableTarget(string name, string localPath, Field[] fields)
    {
        _name = name;
        _localPath = localPath;
        _fields = fields;
        var resources = new Resources();
        TextAssetLoader.Register(resources);
        var engine = new Engine(new EngineServices { Log = _log, Resources = resources });
        engine.RegisterScene("Play", s => s.Add(name).With(_manager));
        engine.LoadScene("Play");
        // Without the local table there is nothing to measure a fallback against, so the target
        // refuses to be built.
        var local = TextAssetLoader.Load(TextAssetLoader.DefaultDataDir, localPath)
            ?? throw new InvalidOperationException("no shipped table at " + localPath);
        _localText = local.Text;
        _samples = [File.ReadAllBytes(Path.Combine(TextAssetLoader.DefaultDataDir, localPath + ".json"))];
    }

    public override string Name => _name;
    public override IReadOnlyList<byte[]> Samples => _samples;

    /// Rows mostly carry their position as ID, since the tables looked up by ID refuse anything else.
    protected override byte[] Structured(PCG pcg)
    {
        // One table in eight has up to 199 rows, the others up to 23. Zero rows are possible and
        // give an empty array.
        int n = (int)pcg.Next(pcg.Next(8) == 0 ? 200u : 24u);
        // A table is used only when every row passes, so most tables carry only a little damage.
        uint rarity = pcg.Next(3) == 0 ? 0u : 40u * (uint)Math.Max(n, 1);
        var sb = new System.Text.StringBuilder("[");
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            string id = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Only the ID generator is replaced: row 3 gets 3, except about one time in 12, when
            // the field's own generator runs. The id variable is declared inside the loop, so each
            // lambda keeps its own row's value.
            var fields = Array.ConvertAll(_fields, f => f.Name == "ID" ? new Field("ID", p => p.Next(12) == 0 ? f.Good(p) : id) : f);
            // A rarity of 0, given to a third of the tables, also lets about one row in 40 be a
            // hostile value in place of an object. The other tables hold objects only; with 20
            // rows their rarity is 800.
            sb.Append(rarity == 0 && pcg.Next(40) == 0 ? JsonFuzz.Hostile(pcg) : JsonFuzz.Object(pcg, fields, rarity));
        }
        return JsonFuzz.Document(pcg, sb.Append(']').ToString());
    }

    /// <summary>
    /// Gives null when the rules hold and a description of the fault otherwise. An exception from
    /// LoadData is not caught, but the previous log is put back first.
    /// </summary>
    protected override string? Run(byte[] input)
    {
        // The HTTP layer hands the body over as text, decoded as UTF-8.
        var text = Wtf8.Decode(input);
        var before = Log.Current;
        Log.Current = _log;
        int lines = _log.Lines.Count;
        List<TRow> rows;
        try
        {
            _manager.FilePath = _localPath;
            rows = _manager.LoadData(new List<TRow>(), text);
        }
        finally { Log.Current = before; }
        if (rows is null) return "no rows at all";
        bool fellBack = false, usedWeb = false;
        for (int i = lines; i < _log.Lines.Count; i++)
        {
            var m = _log.Lines[i].Message;
            if (m.Contains(":網路失敗本機載入完成", StringComparison.Ordinal)) fellBack = true;
            if (m.Contains(":網路載入完成", StringComparison.Ordinal)) usedWeb = true;
        }
        // Exactly one of the two messages must appear: neither or both make the flags equal, and
        // the outcome could not be told.
        if (fellBack == usedWeb) return "the log does not say which copy was used";
        LastAccepted = usedWeb;
        // A fallback must be the whole local table, so a shorter or longer list betrays rows mixed
        // in or lost.
        if (fellBack && rows.Count != LocalCount()) return "fell back to " + rows.Count + " rows, the local copy has " + LocalCount();
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i] is null) return "row " + i + " is null";
            foreach (var f in s_texts)
                if (f.GetValue(rows[i]) is null) return "row " + i + " has a null " + f.Name;
        }
        return null;
    }

    /// <summary>
    /// Public string fields of the row type, looked up once per constructed generic type.
    /// Properties are not covered.
    /// </summary>
    static readonly FieldInfo[] s_texts = Array.FindAll(typeof(TRow).GetFields(BindingFlags.Public | BindingFlags.Instance), f => f.FieldType == typeof(string));

    /// <summary>
    /// -1 means not counted yet, since 0 is a possible count. The local text is parsed at the first
    /// fallback only.
    /// </summary>
    int _localCount = -1;
    int LocalCount()
    {
        if (_localCount < 0) _localCount = TableJson.Parse<TRow>(_localText, TableRules.Any, out _)?.Count ?? 0;
        return _localCount;
    }
}

public static class Tables
{
    /// <summary>
    /// One ID in ten comes from the general integer generator, the rest from the small range.
    /// </summary>
    static string Id(PCG p) => p.Next(10) == 0 ? JsonFuzz.Int(p) : JsonFuzz.SmallInt(p, 20);

    public static FuzzTarget Skin() => new TableTarget<SkinRef, SkinManager>("skin", SkinManager.LocalPath,
    [
        new("ID", Id), new("Index", Id), new("Name", JsonFuzz.Str), new("Info", JsonFuzz.Str),
        new("MonsterType", p => JsonFuzz.Word(p, "DINOSAUR", "BIRD", "FISH")), new("GetType", p => JsonFuzz.Word(p, "STORE", "ACHIEVEMENT")),
        new("Probability", JsonFuzz.Int),
    ]);

    public static FuzzTarget Store() => new TableTarget<StoreData, StoreManager>("store", StoreManager.LocalPath,
        [new("ID", Id), new("PRICE", JsonFuzz.Int), new("REWARD", JsonFuzz.Int)]);

    public static FuzzTarget Achievement() => new TableTarget<AchievementRef, AchievementManager>("achievement", AchievementManager.LocalPath,
    [
        new("ID", Id), new("Title", JsonFuzz.Str), new("Info", JsonFuzz.Str), new("Type", p => JsonFuzz.Word(p, "JUMP", "DIE", "EAT", "SKIN")),
        new("Value", JsonFuzz.Int), new("RewardType", p => JsonFuzz.Word(p, "SKIN", "MONEY")), new("RewardValue", JsonFuzz.Int),
        new("UnLockMonsterType", p => JsonFuzz.Word(p, "NULL", "BIRD")),
    ]);

    public static FuzzTarget Language() => new TableTarget<LanguageData, LanguageManager>("language", LanguageManager.LocalPath,
    [
        new("ID", Id), new("DIC", p => JsonFuzz.Word(p, "Start", "TW", "NO", "Meun_Title")),
        new("tw", JsonFuzz.Str), new("cn", JsonFuzz.Str), new("en", JsonFuzz.Str), new("jp", JsonFuzz.Str),
    ]);
}
