using System.Globalization;

namespace Dropling.Bench;

/// The fields text of a reported state, read back for the comparisons the kill playtest makes
/// when a start settled on a newer cloud copy than the folder held.
static class KillFields
{
    // The profile's own fields, and the note of its last upload, which the start's own upload renews.
    static readonly string[] ProfileKeys =
        ["stamp", "name", "coins", "earned", "best", "bestTimer", "skin", "owned", "collected", "kinds", "hit", Game.Progression.PlayerManager.SentKey];

    public static Dictionary<string, string> Parse(string fields)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var token in fields.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = token.IndexOf('=');
            if (eq > 0) d[token[..eq]] = token[(eq + 1)..];
        }
        return d;
    }

    /// The same fields, but the stamp and the upload note that every start renews.
    public static bool SameProfile(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        foreach (var (key, value) in a)
            if (key != "stamp" && key != Game.Progression.PlayerManager.SentKey && (!b.TryGetValue(key, out var v) || v != value)) return false;
        foreach (var key in b.Keys)
            if (key != "stamp" && key != Game.Progression.PlayerManager.SentKey && !a.ContainsKey(key)) return false;
        return true;
    }

    /// The first preference outside the profile whose value differs, or null.
    public static string? PreferencesDiffer(Dictionary<string, string> was, Dictionary<string, string> now)
    {
        foreach (var (key, value) in was)
            if (Array.IndexOf(ProfileKeys, key) < 0 && (!now.TryGetValue(key, out var v) || v != value)) return key;
        foreach (var key in now.Keys)
            if (Array.IndexOf(ProfileKeys, key) < 0 && !was.ContainsKey(key)) return key;
        return null;
    }

    /// What the older profile holds that the newer one lacks, or null: the totals that only grow
    /// (coins earned, best level and time, floor hits), the characters owned, the kinds unlocked
    /// and each achievement's counter and state. Coins in hand can go down by spending.
    public static string? Dominates(Dictionary<string, string> newer, Dictionary<string, string> older)
    {
        foreach (var key in new[] { "earned", "best", "bestTimer", "hit" })
            if (Number(newer, key) < Number(older, key)) return key + " " + older.GetValueOrDefault(key) + " → " + newer.GetValueOrDefault(key);
        var ownedWas = Bits(older.GetValueOrDefault("owned", ""));
        var ownedNow = Bits(newer.GetValueOrDefault("owned", ""));
        for (int i = 0; i < ownedWas.Length; i++)
            if (ownedWas[i] == '1' && (i >= ownedNow.Length || ownedNow[i] != '1')) return "character " + i.ToString(CultureInfo.InvariantCulture);
        var kindsNow = newer.GetValueOrDefault("kinds", "").Split(',');
        foreach (var kind in older.GetValueOrDefault("kinds", "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (Array.IndexOf(kindsNow, kind) < 0) return "kind " + kind;
        var achWas = Bits(older.GetValueOrDefault("collected", "")).Split(',', StringSplitOptions.RemoveEmptyEntries);
        var achNow = Bits(newer.GetValueOrDefault("collected", "")).Split(',', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < achWas.Length; i++)
        {
            var (x0, y0) = Pair(achWas[i]);
            var (x1, y1) = i < achNow.Length ? Pair(achNow[i]) : (0, 0);
            if (x1 < x0 || y1 < y0) return "achievement " + i.ToString(CultureInfo.InvariantCulture) + " " + achWas[i] + " → " + (i < achNow.Length ? achNow[i] : "none");
        }
        return null;
    }

    static double Number(Dictionary<string, string> d, string key) =>
        d.TryGetValue(key, out var v) && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double x) ? x : 0;

    // "3[1100]" → "1100"
    static string Bits(string v)
    {
        int open = v.IndexOf('['), close = v.LastIndexOf(']');
        return open >= 0 && close > open ? v[(open + 1)..close] : "";
    }

    static (int X, int Y) Pair(string xy)
    {
        int slash = xy.IndexOf('/');
        return slash > 0 && int.TryParse(xy[..slash], CultureInfo.InvariantCulture, out int x) && int.TryParse(xy[(slash + 1)..], CultureInfo.InvariantCulture, out int y)
            ? (x, y) : (0, 0);
    }
}
