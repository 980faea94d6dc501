using System.Text.Json;

namespace Dropling.Game.Progression;

/// The profile's JSON text: members in the record's order, numbers as JSON numbers, the pairs
/// as {"x":…,"y":…}. Reading takes members in any order and leaves missing ones at their
/// new-record values.
public static class PlayerDataJson
{
    public static string Write(PlayerData data)
    {
        // JSON has no NaN or infinity; a broken run time is stored as 0 rather than failing the save.
        if (!float.IsFinite(data.BestTimer)) data.BestTimer = 0;
        return JsonSerializer.Serialize(data, GameJson.Options);
    }

    /// The record, or null with the reason when the text is not a profile.
    public static PlayerData? Read(string json, out string reason)
    {
        reason = "";
        try
        {
            using (var doc = JsonDocument.Parse(json))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    reason = "not an object: " + doc.RootElement.ValueKind;
                    return null;
                }
            }
            var data = JsonSerializer.Deserialize<PlayerData>(json, GameJson.Options);
            if (data is null)
            {
                reason = "empty";
                return null;
            }
            Normalise(data);
            return data;
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return null;
        }
    }

    /// Explicit nulls in the text become the new-record values, so no reader meets a null.
    static void Normalise(PlayerData d)
    {
        d.ID ??= "";
        d.Name ??= "";
        d.Timestamp ??= "";
        d.CountryCode ??= "";
        d.m_SkinStatus ??= [];
        d.AchievementStatus ??= [];
        d.UnLockMonsterTypes ??= [];
        d.UnLockMonsterTypes.RemoveAll(static t => t is null);
        if (!float.IsFinite(d.BestTimer)) d.BestTimer = 0;
    }
}
