/*
 * Puts one text through three uses of the player record: reading it directly, loading it as the
 * local copy, and merging it as the cloud copy over a known good local one. Run reads the text
 * first, and that result decides what the other two must do: after a refusal LocalLoad expects a
 * backup and CloudMerge expects the local values to survive. Both build a new Rig with its own
 * preferences, log and player, so an input does not inherit the profile of an earlier one.
 */
using CsCheck;
using Dropling.Game.Progression;
using Dropling.Platform;

namespace Dropling.Fuzzing.Targets;

/// The stored profile: the record reader, the start-up load of the local copy (a damaged copy is
/// kept under the backup key before a fresh profile starts) and the merge with the cloud copy
/// (a damaged cloud copy never replaces a good local one).
public sealed class ProfileTarget : FuzzTarget
{
    public override string Name => "profile";

    /// <summary>
    /// Serves as the first sample and as the local copy in CloudMerge. It has to stay above
    /// s_samples, whose initialiser writes it out.
    /// </summary>
    static readonly PlayerData Good = new()
    {
        ID = "A1B2C3D4E5", Name = "小明 Ming", CurSkin = 2, m_SkinStatus = [2, 0, 2, 1], BestLevel = 42, Money = 130,
        AchievementStatus = [new(3, 0), new(10, 1), new(1, 2)], Timestamp = "1700000000", BestTimer = 61.5f,
        AllMoney = 900, Hit = 7, CountryCode = "TW", UnLockMonsterTypes = ["DINOSAUR", "BIRD"], IsTrue = true,
    };

    static readonly byte[][] s_samples =
    [
        Wtf8.Encode(PlayerDataJson.Write(Good)),
        Wtf8.Encode(PlayerDataJson.Write(new PlayerData { Name = "P", m_SkinStatus = [2], UnLockMonsterTypes = ["DINOSAUR"] })),
    ];

    public override IReadOnlyList<byte[]> Samples => s_samples;

    /// <summary>
    /// Timestamp is a number inside a string: quotes are trimmed and put back, so it is quoted once
    /// whether or not JsonFuzz.Int added its own.
    /// </summary>
    static readonly Field[] Fields =
    [
        new("ID", JsonFuzz.Str), new("Name", JsonFuzz.Str), new("CurSkin", JsonFuzz.Int),
        new("m_SkinStatus", p => JsonFuzz.List(p, JsonFuzz.Int)),
        new("AchievementStatus", p => JsonFuzz.List(p, q => JsonFuzz.Object(q, [new("x", JsonFuzz.Int), new("y", JsonFuzz.Int)]))),
        new("BestLevel", JsonFuzz.Int), new("Money", JsonFuzz.Int), new("Timestamp", p => "\"" + JsonFuzz.Int(p).Trim('"') + "\""),
        new("BestTimer", JsonFuzz.Float), new("AllMoney", JsonFuzz.Int), new("Hit", JsonFuzz.Int), new("CountryCode", JsonFuzz.Str),
        new("UnLockMonsterTypes", p => JsonFuzz.List(p, q => JsonFuzz.Word(q, "DINOSAUR", "BIRD", "FISH"))),
        new("IsTrue", JsonFuzz.Bool),
    ];

    protected override byte[] Structured(PCG pcg) => JsonFuzz.Document(pcg, JsonFuzz.Object(pcg, Fields, pcg.Next(2) == 0 ? 0u : 40u));

    protected override string? Run(byte[] input)
    {
        var text = Wtf8.Decode(input);
        var data = PlayerDataJson.Read(text, out var reason);
        if (data is null && reason.Length == 0) return "refused without a reason";
        LastAccepted = data is not null;
        if (data is not null && Sane(data) is { } bad) return "read a record with " + bad;
        if (data is not null)
        {
            // What was read must survive the next save and load unchanged.
            var written = PlayerDataJson.Write(data);
            // The two records are compared through their written text, which needs no list of
            // fields here; a field the writer left out would go unnoticed.
            var again = PlayerDataJson.Read(written, out var why);
            if (again is null) return "its own save does not read back: " + why;
            if (PlayerDataJson.Write(again) != written) return "its own save reads back different";
        }
        return LocalLoad(text, data) ?? CloudMerge(text, data);
    }

    /// <summary>
    /// Names the first defect found, or returns null. Ranges are not judged, so a negative Money
    /// passes, while a BestTimer of NaN or infinity does not.
    /// </summary>
    static string? Sane(PlayerData d)
    {
        if (d.ID is null || d.Name is null || d.Timestamp is null || d.CountryCode is null) return "a null text";
        if (d.m_SkinStatus is null || d.AchievementStatus is null || d.UnLockMonsterTypes is null) return "a null list";
        foreach (var k in d.UnLockMonsterTypes) if (k is null) return "a null kind";
        if (!float.IsFinite(d.BestTimer)) return "a run time that is not finite";
        return null;
    }

    /// <summary>
    /// A small engine whose one scene holds the player manager, with preferences and log in memory.
    /// The clock is fixed at 1600000000, so a result does not depend on when it is run. The field
    /// initialisers run before the constructor, which hands Prefs, Log and Player to the engine.
    /// </summary>
    sealed class Rig
    {
        public readonly MemoryPreferences Prefs = new();
        public readonly MemoryLogSink Log = new();
        public readonly PlayerManager Player = new() { GetTimeStamp = () => 1_600_000_000 };
        readonly Engine _engine;

        public Rig()
        {
            _engine = new Engine(new EngineServices { Preferences = Prefs, Log = Log });
            _engine.RegisterScene("Play", s => s.Add("PlayerManager").With(Player));
            _engine.LoadScene("Play");
        }

        public bool Logged(string prefix)
        {
            foreach (var l in Log.Lines)
                if (l.Level == LogLevel.Error && l.Message.StartsWith(prefix, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    /// <summary>
    /// The text must be in the preferences before Load, which takes it from there. The data
    /// argument is Run's own reading of the same text and tells which result is due. For empty text
    /// neither a backup nor a log line is demanded.
    /// </summary>
    static string? LocalLoad(string text, PlayerData? data)
    {
        var rig = new Rig();
        rig.Prefs.SetString(PlayerManager.PrefsKey, text);
        rig.Player.Load();
        if (Sane(rig.Player.m_Data) is { } bad) return "local load left a profile with " + bad;
        if (data is null && text.Length > 0)
        {
            // The default "\0missing" marks an absent key, so a backup that was not made shows up
            // as a difference from the text.
            if (rig.Prefs.GetString(PlayerManager.BackupKey, "\0missing") != text) return "a damaged local copy was not kept under the backup key";
            if (!rig.Logged("玩家資料損壞")) return "a damaged local copy was not logged";
        }
        // Three fields stand for the whole record; a change to another one is not reported here.
        if (data is not null && (rig.Player.m_Data.Name != data.Name || rig.Player.m_Data.Money != data.Money || rig.Player.m_Data.BestLevel != data.BestLevel))
            return "a readable local copy was not the one loaded";
        return null;
    }

    /// <summary>
    /// Local and cloud copy go in under the same key, one through the preferences and one through
    /// the dictionary given to Load. For a readable cloud text neither copy is required to win; the
    /// closing checks just demand that the profile in use is the one saved.
    /// </summary>
    static string? CloudMerge(string text, PlayerData? cloud)
    {
        var rig = new Rig();
        // Reading Good back from its own text gives the local values as they look after a save, in
        // an object separate from Good.
        var local = PlayerDataJson.Read(PlayerDataJson.Write(Good), out _)!;
        rig.Prefs.SetString(PlayerManager.PrefsKey, PlayerDataJson.Write(local));
        rig.Player.Load(new Dictionary<string, string> { [PlayerManager.PrefsKey] = text });
        var now = rig.Player.m_Data;
        if (Sane(now) is { } bad) return "cloud merge left a profile with " + bad;
        // A refused cloud text has to leave these four local values alone and be logged; unlike
        // LocalLoad, this makes no exception for empty text.
        if (cloud is null)
        {
            if (now.Name != local.Name || now.Money != local.Money || now.BestLevel != local.BestLevel || now.AllMoney != local.AllMoney)
                return "a damaged cloud copy replaced the good local one";
            if (!rig.Logged("網路玩家資料損壞")) return "a damaged cloud copy was not logged";
        }
        // Whatever won is what the store now holds.
        var stored = PlayerDataJson.Read(rig.Prefs.GetString(PlayerManager.PrefsKey), out var why);
        if (stored is null) return "the merged profile was saved unreadable: " + why;
        if (stored.Name != now.Name || stored.Money != now.Money) return "the merged profile was saved different from the one in use";
        return null;
    }
}
