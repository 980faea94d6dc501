/*
 * Stands in for the store it wraps and caches nothing: reads, writes and deletes go straight
 * through, and only Save can be overridden, to act around a save.
 */
using System.Text;
using Dropling.Platform;
using Dropling.Platform.Storage;

namespace Dropling.Playtest;

/// Preferences that pass every call to another store; a subclass watches the saves that go through.
public abstract class ForwardingPreferences(IPreferences inner) : IPreferences, IUtf8Preferences
{
    protected IPreferences Inner => inner;

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public void SetString(string key, string value) => inner.SetString(key, value);
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) => inner.DeleteKey(key);

    public void SetStringUtf8(string key, ReadOnlySpan<byte> utf8)
    {
        // This class offers IUtf8Preferences whatever it wraps, so a store without it gets the
        // bytes decoded to a string; malformed UTF-8 then becomes U+FFFD.
        if (inner is IUtf8Preferences u) u.SetStringUtf8(key, utf8);
        else inner.SetString(key, Encoding.UTF8.GetString(utf8));
    }

    /// <summary>
    /// An override must still call base.Save() or Inner.Save(), or the wrapped store gets no save
    /// from this call.
    /// </summary>
    public virtual void Save() => inner.Save();
}
