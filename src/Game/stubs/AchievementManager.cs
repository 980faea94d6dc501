using Dropling.Platform;

namespace Dropling.Game.Progression;

/// Stand-in for the achievements until their table exists: keeps the last value of each type.
public sealed class AchievementManager : Behaviour
{
    public static AchievementManager? instance => Singleton<AchievementManager>.Get();

    readonly Dictionary<string, int> _values = [];

    /// "ADS" and "DIE" add up; other types are ignored, as with the real table.
    public void AddAchievementValue(string Type, int Value)
    {
        if (Type is not ("ADS" or "DIE")) return;
        _values[Type] = GetValue(Type) + Value;
    }

    /// "NOHURT" only rises; the others take the value given.
    public void SetAchievementValue(string Type, int Value)
    {
        if (Type == "NOHURT" && GetValue(Type) >= Value) return;
        _values[Type] = Value;
    }

    public int GetValue(string Type) => _values.TryGetValue(Type, out var v) ? v : 0;
}
