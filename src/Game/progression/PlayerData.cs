using System.Text.Json.Serialization;

namespace Dropling.Game.Progression;

/// An integer pair: an achievement's counter (x) and state (y: 0 open, 1 reached, 2 collected).
public struct StatusPair(int x, int y) : IEquatable<StatusPair>
{
    public int x = x;
    public int y = y;

    public readonly bool Equals(StatusPair other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is StatusPair p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(StatusPair a, StatusPair b) => a.Equals(b);
    public static bool operator !=(StatusPair a, StatusPair b) => !a.Equals(b);
    public override readonly string ToString() => "(" + x + ", " + y + ")";
}

/// The player's profile. Its JSON form (PlayerDataJson) has these members in this order; other
/// players' games read the same text from the backend to draw the leaderboards.
public sealed class PlayerData
{
    [JsonPropertyOrder(0)] public string ID = "";
    /// Empty until a profile has been created on the first-run page.
    [JsonPropertyOrder(1)] public string Name = "";
    [JsonPropertyOrder(2)] public int CurSkin;
    /// Per character row: 0 not owned, 2 owned; above 1 counts as owned.
    [JsonPropertyOrder(3)] public List<int> m_SkinStatus = [];
    [JsonPropertyOrder(4)] public List<StatusPair> AchievementStatus = [];
    [JsonPropertyOrder(5)] public int BestLevel;
    [JsonPropertyOrder(6)] public int Money;
    /// Unix seconds of the last save, in decimal.
    [JsonPropertyOrder(7)] public string Timestamp = "";
    [JsonPropertyOrder(8)] public float BestTimer;
    /// Coins earned in total; never decreases.
    [JsonPropertyOrder(9)] public int AllMoney;
    [JsonPropertyOrder(10)] public int Hit;
    [JsonPropertyOrder(11)] public string CountryCode = "";
    [JsonPropertyOrder(12)] public List<string> UnLockMonsterTypes = [];
    /// Whether this copy counts as trustworthy in the local-against-cloud merge.
    [JsonPropertyOrder(13)] public bool IsTrue;

    /// A plausibility test of a record.
    public bool DataCheck() => AllMoney >= Money && BestTimer >= BestLevel;
}
