using System.Text.Json;

namespace Dropling.Platform.Input;

/// What the player asks for, whatever key or button they chose for it. Everything outside a text
/// field's own editing keys reads these, never a raw key.
public enum InputAction { Left, Right, Confirm, Back, Pause, Capture, Fullscreen }

/// A key, alone or while a modifier is held (Alt+Enter, Right Shift+P). A chord with no
/// modifier fires whatever else is held.
public readonly record struct KeyChord(Key Key, Key Modifier = Key.None)
{
    public bool IsNone => Key == Key.None;
    public static implicit operator KeyChord(Key k) => new(k);
}

/// Why a binding was or was not made, and with whom it was traded.
public enum BindKind { Bound, Unchanged, Swapped, Taken, Reserved, OnlyOne }

public readonly record struct BindOutcome(BindKind Kind, InputAction Other = default)
{
    public bool Refused => Kind is BindKind.Reserved or BindKind.OnlyOne;
}

/// Each action's keys (two slots) and gamepad button (one), their defaults, the rules that keep
/// every action reachable, and their stored form. Actions that can fire in the same place never
/// share a key or button; Back and Pause may, as they act in different places (the pause is
/// asked for during the run, where nothing goes back).
public sealed class ActionBindings
{
    public const int KeySlots = 2;
    public const int Count = 7;
    /// The preference the bindings are stored under, as JSON text with a version.
    public const string PreferenceKey = "Controls_Bindings";
    public const int FormatVersion = 1;

    static readonly string[] Names = ["left", "right", "confirm", "back", "pause", "capture", "fullscreen"];

    readonly KeyChord[] _keys = new KeyChord[Count * KeySlots];
    readonly PadButton?[] _pad = new PadButton?[Count];

    /// Goes up on every change, so a prompt redraws only when something did change.
    public int Revision { get; private set; }

    public ActionBindings() => ResetToDefaults();

    public KeyChord KeyAt(InputAction a, int slot) => _keys[(int)a * KeySlots + slot];
    public PadButton? PadOf(InputAction a) => _pad[(int)a];

    public void ResetToDefaults()
    {
        Array.Clear(_keys);
        SetKeys(InputAction.Left, Key.Left, Key.A);
        SetKeys(InputAction.Right, Key.Right, Key.D);
        SetKeys(InputAction.Confirm, Key.Enter, Key.Space);
        SetKeys(InputAction.Back, Key.Escape, default);
        SetKeys(InputAction.Pause, Key.Escape, default);
        SetKeys(InputAction.Capture, Key.F12, new KeyChord(Key.P, Key.RightShift));
        SetKeys(InputAction.Fullscreen, Key.F11, new KeyChord(Key.Enter, Key.Alt));
        _pad[(int)InputAction.Left] = PadButton.Left;
        _pad[(int)InputAction.Right] = PadButton.Right;
        _pad[(int)InputAction.Confirm] = PadButton.A;
        _pad[(int)InputAction.Back] = PadButton.B;
        _pad[(int)InputAction.Pause] = PadButton.Start;
        _pad[(int)InputAction.Capture] = null;
        _pad[(int)InputAction.Fullscreen] = null;
        Revision++;
    }

    void SetKeys(InputAction a, KeyChord first, KeyChord second)
    {
        _keys[(int)a * KeySlots] = first;
        _keys[(int)a * KeySlots + 1] = second;
    }

    public void CopyFrom(ActionBindings other)
    {
        Array.Copy(other._keys, _keys, _keys.Length);
        Array.Copy(other._pad, _pad, _pad.Length);
        Revision++;
    }

    /// Two actions that can fire on the same press in the same place.
    public static bool Clash(InputAction a, InputAction b) =>
        a != b && !((a == InputAction.Back && b == InputAction.Pause) || (a == InputAction.Pause && b == InputAction.Back));

    /// Moving the focus up and down (and Tab through a page) stays on these, so that no binding can
    /// take away the way around a page.
    public static bool IsReserved(KeyChord c) => c.Key is Key.Up or Key.Down or Key.Tab or Key.None or Key.KpEnter || IsModifier(c.Key);
    public static bool IsReserved(PadButton b) => b is PadButton.Up or PadButton.Down;
    public static bool IsModifier(Key k) => k is Key.Shift or Key.Ctrl or Key.Alt or Key.RightShift;

    /// The actions a pad-only player cannot do without.
    static bool NeedsPad(InputAction a) => a is InputAction.Left or InputAction.Right or InputAction.Confirm or InputAction.Back or InputAction.Pause;

    /// Puts a key into one of an action's slots. A key another action holds is traded: that action
    /// gets the key this slot held. Refused when the key moves the focus, or when the trade would
    /// leave the other action without any key.
    public BindOutcome BindKey(InputAction a, int slot, KeyChord chord)
    {
        if (IsReserved(chord)) return new(BindKind.Reserved);
        int at = (int)a * KeySlots + slot;
        if (_keys[at] == chord) return new(BindKind.Unchanged);
        var trial = Clone();
        int own = trial.FindKey(a, chord);
        if (own >= 0)
        {
            // Already the action's other slot: the two change places.
            (trial._keys[own], trial._keys[at]) = (trial._keys[at], trial._keys[own]);
            return Commit(trial, new(BindKind.Bound));
        }
        var old = trial._keys[at];
        trial._keys[at] = chord;
        var holders = new List<int>(2);
        InputAction first = default;
        for (int o = 0; o < Count; o++)
        {
            if (!Clash(a, (InputAction)o)) continue;
            int i = trial.FindKey((InputAction)o, chord);
            if (i < 0) continue;
            if (holders.Count == 0) first = (InputAction)o;
            holders.Add(i);
        }
        foreach (int i in holders) trial._keys[i] = old;
        // The traded key may clash where it lands; then the others only give theirs up.
        if (!trial.IsValid()) foreach (int i in holders) trial._keys[i] = default;
        if (!trial.IsValid()) return new(BindKind.OnlyOne, first);
        if (holders.Count == 0) return Commit(trial, new(BindKind.Bound));
        return Commit(trial, new(trial._keys[holders[0]].IsNone ? BindKind.Taken : BindKind.Swapped, first));
    }

    /// The same for the action's gamepad button.
    public BindOutcome BindPad(InputAction a, PadButton button)
    {
        if (IsReserved(button)) return new(BindKind.Reserved);
        if (_pad[(int)a] == button) return new(BindKind.Unchanged);
        var trial = Clone();
        var old = trial._pad[(int)a];
        trial._pad[(int)a] = button;
        var holders = new List<int>(2);
        for (int o = 0; o < Count; o++)
            if (Clash(a, (InputAction)o) && trial._pad[o] == button) holders.Add(o);
        foreach (int o in holders) trial._pad[o] = old;
        if (!trial.IsValid()) foreach (int o in holders) trial._pad[o] = null;
        var first = holders.Count > 0 ? (InputAction)holders[0] : default;
        if (!trial.IsValid()) return new(BindKind.OnlyOne, first);
        if (holders.Count == 0) return Commit(trial, new(BindKind.Bound));
        return Commit(trial, new(trial._pad[holders[0]] is null ? BindKind.Taken : BindKind.Swapped, first));
    }

    BindOutcome Commit(ActionBindings trial, BindOutcome outcome)
    {
        CopyFrom(trial);
        return outcome;
    }

    ActionBindings Clone()
    {
        var c = new ActionBindings();
        Array.Copy(_keys, c._keys, _keys.Length);
        Array.Copy(_pad, c._pad, _pad.Length);
        return c;
    }

    int FindKey(InputAction a, KeyChord chord)
    {
        for (int s = 0; s < KeySlots; s++)
            if (_keys[(int)a * KeySlots + s] == chord) return (int)a * KeySlots + s;
        return -1;
    }

    /// Every action keeps a key, the pad-only essentials keep a button, nothing reserved is bound
    /// and no two clashing actions share a key or a button.
    public bool IsValid()
    {
        for (int a = 0; a < Count; a++)
        {
            bool anyKey = false;
            for (int s = 0; s < KeySlots; s++)
            {
                var k = _keys[a * KeySlots + s];
                if (k.IsNone) continue;
                if (IsReserved(k)) return false;
                anyKey = true;
                for (int b = a + 1; b < Count; b++)
                    if (Clash((InputAction)a, (InputAction)b) && FindKey((InputAction)b, k) >= 0) return false;
            }
            if (!anyKey) return false;
            var p = _pad[a];
            if (p is null) { if (NeedsPad((InputAction)a)) return false; continue; }
            if (IsReserved(p.Value)) return false;
            for (int b = a + 1; b < Count; b++)
                if (Clash((InputAction)a, (InputAction)b) && _pad[b] == p) return false;
        }
        return true;
    }

    /// Is the same as the defaults: nothing needs storing.
    public bool IsDefault()
    {
        var d = new ActionBindings();
        return _keys.AsSpan().SequenceEqual(d._keys) && _pad.AsSpan().SequenceEqual(d._pad);
    }

    // --- the stored form ------------------------------------------------------------------

    /// {"version":1,"left":{"keys":["Left","A"],"pad":"Left"},…,"capture":{"keys":["F12","RightShift+P"],"pad":""}}
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            for (int a = 0; a < Count; a++)
            {
                w.WriteStartObject(Names[a]);
                w.WriteStartArray("keys");
                for (int s = 0; s < KeySlots; s++) w.WriteStringValue(ChordName(_keys[a * KeySlots + s]));
                w.WriteEndArray();
                w.WriteString("pad", _pad[a]?.ToString() ?? "");
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    static string ChordName(KeyChord c) => c.IsNone ? "" : c.Modifier == Key.None ? c.Key.ToString() : c.Modifier + "+" + c.Key;

    /// Reads the stored form. Anything damaged — not JSON, another version, an unknown key name,
    /// a set that breaks the rules — gives null and a reason; actions the text leaves out keep
    /// their defaults.
    public static ActionBindings? FromJson(string text, out string problem)
    {
        problem = "";
        var b = new ActionBindings();
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not an object"; return null; }
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version))
            {
                problem = "no version";
                return null;
            }
            if (version != FormatVersion) { problem = "version " + version.ToString(System.Globalization.CultureInfo.InvariantCulture); return null; }
            for (int a = 0; a < Count; a++)
            {
                if (!root.TryGetProperty(Names[a], out var entry)) continue;
                if (entry.ValueKind != JsonValueKind.Object) { problem = Names[a] + " is not an object"; return null; }
                if (entry.TryGetProperty("keys", out var keys))
                {
                    if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() > KeySlots) { problem = Names[a] + " keys"; return null; }
                    int s = 0;
                    foreach (var k in keys.EnumerateArray())
                    {
                        if (k.ValueKind != JsonValueKind.String || !TryParseChord(k.GetString()!, out var chord)) { problem = Names[a] + " key " + k; return null; }
                        b._keys[a * KeySlots + s++] = chord;
                    }
                    for (; s < KeySlots; s++) b._keys[a * KeySlots + s] = default;
                }
                if (entry.TryGetProperty("pad", out var pad))
                {
                    if (pad.ValueKind != JsonValueKind.String) { problem = Names[a] + " pad"; return null; }
                    var name = pad.GetString()!;
                    if (name.Length == 0) b._pad[a] = null;
                    else if (TryParseEnum(name, out PadButton button)) b._pad[a] = button;
                    else { problem = Names[a] + " pad " + name; return null; }
                }
            }
        }
        // Half of a surrogate pair in the text throws before parsing; escaped in it, on reading.
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            problem = "not JSON (" + e.Message + ")";
            return null;
        }
        if (!b.IsValid()) { problem = "keys shared or missing"; return null; }
        return b;
    }

    static bool TryParseChord(string s, out KeyChord chord)
    {
        chord = default;
        if (s.Length == 0) return true;
        int plus = s.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) { bool ok = TryParseEnum(s, out Key k); chord = new(k); return ok && k != Key.None; }
        if (!TryParseEnum(s[..plus], out Key mod) || !IsModifier(mod) || !TryParseEnum(s[(plus + 1)..], out Key key) || key == Key.None) return false;
        chord = new(key, mod);
        return true;
    }

    // Names only: Enum.TryParse also takes numbers, which would let "7" through as a key.
    static bool TryParseEnum<T>(string s, out T value) where T : struct, Enum
    {
        value = default;
        if (s.Length == 0 || !char.IsAsciiLetter(s[0])) return false;
        return Enum.TryParse(s, ignoreCase: false, out value) && Enum.IsDefined(value);
    }

    /// The stored bindings, or the defaults with one warning when what is stored is damaged.
    public void Load(IPreferences prefs)
    {
        if (!prefs.HasKey(PreferenceKey)) return;
        var stored = FromJson(prefs.GetString(PreferenceKey), out var problem);
        if (stored is null)
        {
            Log.Warning("controls: stored bindings unreadable (" + problem + "); using the defaults");
            ResetToDefaults();
            return;
        }
        CopyFrom(stored);
    }

    public void Save(IPreferences prefs)
    {
        if (IsDefault()) prefs.DeleteKey(PreferenceKey);
        else prefs.SetString(PreferenceKey, ToJson());
        prefs.Save();
    }
}
