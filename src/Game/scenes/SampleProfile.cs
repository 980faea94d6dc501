using System.Text.Json;
using Dropling.Game.Progression;
using Dropling.Platform;

namespace Dropling.Game.Scenes;

/// The profile the page preview shows: coins, a few characters owned, achievements open, in
/// progress, ready to collect and collected. Written only into a data folder that has no profile
/// yet, so a preview never replaces a player's own progress.
public static class SampleProfile
{
    public const string Name = "Sample";

    /// True when the sample was written; false when a profile was already there.
    public static bool WriteIfMissing(IPreferences prefs, Resources resources)
    {
        if (prefs.GetString(PlayerManager.PrefsKey, "").Length > 0) return false;
        int skins = Rows(resources, SkinManager.LocalPath).Count;
        var targets = Rows(resources, AchievementManager.LocalPath);
        var data = new PlayerData
        {
            Name = Name,
            CurSkin = 2,
            BestLevel = 57,
            BestTimer = 61.5f,
            Money = 1250,
            AllMoney = 4870,
            Hit = 2315,
            CountryCode = "TW",
            UnLockMonsterTypes = [PlayerManager.FirstKind],
        };
        for (int i = 0; i < Math.Max(skins, 6); i++) data.m_SkinStatus.Add(i is 0 or 2 or 5 ? 2 : 0);
        // A mix of every state: open with some progress, reached (ready to collect), collected.
        for (int i = 0; i < targets.Count; i++)
        {
            int target = targets[i];
            data.AchievementStatus.Add((i % 4) switch
            {
                0 => new StatusPair(target / 2, 0),
                1 => new StatusPair(target, 1),
                2 => new StatusPair(target, 2),
                _ => new StatusPair(0, 0),
            });
        }
        prefs.SetString(PlayerManager.PrefsKey, PlayerDataJson.Write(data));
        prefs.Save();
        return true;
    }

    /// Each row's "Value" (0 where it has none), from the local copy of a table.
    static List<int> Rows(Resources resources, string path)
    {
        var values = new List<int>();
        var text = resources.Load<TextAsset>(path)?.Text;
        if (text is null) return values;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return values;
            foreach (var row in doc.RootElement.EnumerateArray())
                values.Add(row.ValueKind == JsonValueKind.Object && row.TryGetProperty("Value", out var v) && v.TryGetInt32(out var n) ? n : 0);
        }
        catch (JsonException) { values.Clear(); }
        catch (InvalidOperationException) { values.Clear(); }
        return values;
    }
}
