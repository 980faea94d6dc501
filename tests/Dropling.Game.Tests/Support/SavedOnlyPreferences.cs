using Dropling.Platform;

namespace Dropling.Game.Tests.Support;

/// A store whose file holds only what was last saved: Restart is the next start after a crash
/// (nothing since the last save) or, after Save, after a clean quit.
public sealed class SavedOnlyPreferences : IPreferences
{
    readonly Dictionary<string, object> _live = [];
    Dictionary<string, object> _saved = [];

    public SavedOnlyPreferences(IReadOnlyDictionary<string, object>? saved = null)
    {
        if (saved is null) return;
        foreach (var (k, v) in saved) _live[k] = v;
        _saved = new(_live);
    }

    public int GetInt(string key, int defaultValue = 0) => _live.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => _live.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _live.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => _live[key] = value;
    public void SetFloat(string key, float value) => _live[key] = value;
    public void SetString(string key, string value) => _live[key] = value;
    public bool HasKey(string key) => _live.ContainsKey(key);
    public void DeleteKey(string key) => _live.Remove(key);
    public void Save() => _saved = new(_live);

    public SavedOnlyPreferences Restart() => new(_saved);
}
