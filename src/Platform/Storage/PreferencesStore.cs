namespace Dropling.Platform.Storage;

/// The preferences store: int, float and string values by key, kept in one JSON file in the user's
/// data folder and written durably by <see cref="Save"/> (the engine calls it at quit; the game
/// after changes that must not be lost).
///
/// Each key holds one type, the one it was last set with. Reading it as another type returns the
/// default, as engine preference stores do: a key set with SetFloat reads as the default through
/// GetInt and GetString; HasKey is true whatever the type. Text that is not valid UTF-16 (an unpaired
/// surrogate) is stored with U+FFFD in its place, in memory as on disk, so what is read before and
/// after a restart is the same.
///
/// A damaged file (garbage, truncated) is logged, moved aside and replaced by the backup copy when
/// that one is good, by defaults otherwise. Nothing here throws: a failed save is logged and the
/// changes stay pending for the next one.
public sealed class PreferencesStore : IPreferences, IUtf8Preferences
{
    readonly Lock _gate = new();
    readonly Dictionary<string, PreferenceValue> _values;
    // Reused by every save, as are the file's names: a save during play allocates nothing.
    readonly System.Buffers.ArrayBufferWriter<byte> _file = new(PreferencesFile.PadTo);
    readonly System.Text.Json.Utf8JsonWriter _writer;
    readonly DurableFile.Names _names;
    bool _dirty;

    public PreferencesStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        _names = DurableFile.NamesFor(Path);
        _writer = PreferencesFile.NewWriter(_file);
        var loaded = DurableFile.Load(Path, PreferencesFile.Decode);
        _values = loaded.Value ?? new(StringComparer.Ordinal);
        if (loaded.Source == DurableSource.None && loaded.FoundDamage)
            Log.Warning("preferences reset to defaults: " + Path);
        // Put the main copy back on the next save rather than falling back on every start.
        _dirty = loaded.Source == DurableSource.Backup;
    }

    public string Path { get; }

    /// Changes made since the last successful save.
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "")
    {
        if (key is null) return defaultValue;
        key = ValidText(key);
        // The text of a value set as UTF-8 is made here, under the lock its bytes change under.
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text : defaultValue;
    }

    public bool HasKey(string key)
    {
        if (key is null) return false;
        key = ValidText(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));
    public void SetString(string key, string value) => Set(key, PreferenceValue.Of(ValidText(value ?? "")));

    public void SetStringUtf8(string key, ReadOnlySpan<byte> utf8)
    {
        // Only valid UTF-8 is kept as bytes; anything else goes the string way, which repairs it.
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
        {
            SetString(key, System.Text.Encoding.UTF8.GetString(utf8));
            return;
        }
        if (key is null)
        {
            Log.Error("preferences key is null");
            return;
        }
        key = ValidText(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Utf8 is { } text)
            {
                if (text.Set(utf8)) _dirty = true;
                return;
            }
            var fresh = new Utf8Text();
            fresh.Set(utf8);
            if (old.Kind == PreferenceKind.String && old.Utf8 is null && old.String is not null && fresh.Text == old.String)
            {
                // Same text as before: keep it as bytes from now on without counting a change.
                _values[key] = PreferenceValue.Of(fresh);
                return;
            }
            _values[key] = PreferenceValue.Of(fresh);
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        if (key is null) return;
        key = ValidText(key);
        lock (_gate)
            if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// Writes pending changes durably; does nothing when there are none.
    public void Save()
    {
        lock (_gate)
        {
            if (!_dirty) return;
            try
            {
                PreferencesFile.EncodeInto(_values, _file, _writer, pad: true);
                DurableFile.Write(_names, _file.WrittenSpan);
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("preferences save failed: " + Path + " " + e.Message);
            }
        }
    }

    /// The last save of a session: writes what is pending and removes the save's spare file, so a
    /// clean exit leaves only the file and its backup. The spare is never read back, so it goes
    /// even when the save failed. A later save still works and makes the spare again.
    public void Close()
    {
        lock (_gate)
        {
            Save();
            DurableFile.DropSpare(_names);
        }
    }

    /// The content in its file form, unpadded: for tools and tests that need the exact bytes.
    public byte[] ToUtf8Json()
    {
        lock (_gate) return PreferencesFile.Encode(_values, pad: false);
    }

    bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        value = default;
        if (key is null) return false;
        key = ValidText(key);
        lock (_gate) return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    void Set(string key, PreferenceValue value)
    {
        if (key is null)
        {
            Log.Error("preferences key is null");
            return;
        }
        key = ValidText(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && Same(old, value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    // Bitwise for floats, so that -0 replaces 0 and NaN does not count as a change every time.
    static bool Same(PreferenceValue a, PreferenceValue b) =>
        a.Kind == b.Kind && a.Int == b.Int && BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float)
        && (a.Kind != PreferenceKind.String || string.Equals(a.Text, b.Text, StringComparison.Ordinal));

    // The file holds UTF-8, which has no form for an unpaired surrogate; the JSON writer would put
    // U+FFFD there, so do it up front. Valid text comes back as the same instance.
    static string ValidText(string s)
    {
        int i = 0;
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            break;
        }
        if (i == s.Length) return s;
        var chars = s.ToCharArray();
        for (int j = i; j < chars.Length; j++)
        {
            char c = chars[j];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && j + 1 < chars.Length && char.IsLowSurrogate(chars[j + 1])) { j++; continue; }
            chars[j] = '\uFFFD';
        }
        return new string(chars);
    }
}
