/*
 * Fuzzes the parsing of stored control bindings, first by a direct call and then through an engine
 * started on the same text. The base class picks an input from Structured or by mutating the
 * samples, and its Check calls Run, which returns null or the promise that was broken. The direct
 * parse, a set or null, is the yardstick for what the engine must end up with. Run builds new
 * preferences, log and engine for each input.
 */
using System.Text;
using CsCheck;
using Dropling.Platform;
using Dropling.Platform.Input;

namespace Dropling.Fuzzing.Targets;

/// The stored key and button bindings, as the engine reads them from the preferences at start.
/// A readable value gives a set that keeps every rule (every action reachable, no clash) and
/// stores back to itself; anything else gives the defaults and one warning.
public sealed class ControlsTarget : FuzzTarget
{
    public override string Name => "controls";

    static readonly byte[][] s_samples = BuildSamples();

    /// <summary>
    /// Runs before KeyNames and PadNames are set, as static fields initialise in textual order, so
    /// it must not use them.
    /// </summary>
    static byte[][] BuildSamples()
    {
        var b = new ActionBindings();
        b.BindKey(InputAction.Left, 0, Key.J);
        b.BindKey(InputAction.Capture, 1, new KeyChord(Key.K, Key.Ctrl));
        b.BindPad(InputAction.Confirm, PadButton.X);
        b.BindPad(InputAction.Fullscreen, PadButton.Y);
        return [Encoding.UTF8.GetBytes(b.ToJson()), Encoding.UTF8.GetBytes(new ActionBindings().ToJson())];
    }

    public override IReadOnlyList<byte[]> Samples => s_samples;

    static readonly string[] KeyNames = [.. Enum.GetNames<Key>(), "Alt+Enter", "RightShift+P", "Ctrl+K", "Shift+Tab", "A+B", "", "7", "Jump"];
    static readonly string[] PadNames = [.. Enum.GetNames<PadButton>(), "", "Jump", "3"];

    static string KeyName(PCG p) => "\"" + KeyNames[p.Next((uint)KeyNames.Length)] + "\"";
    static string PadName(PCG p) => "\"" + PadNames[p.Next((uint)PadNames.Length)] + "\"";

    protected override byte[] Structured(PCG pcg)
    {
        var fields = new List<Field> { new("version", p => p.Next(6) == 0 ? JsonFuzz.Int(p) : "1") };
        // Each action draws up to 3 keys without regard to the others, so two actions can claim
        // the same key and try the clash rule.
        foreach (var a in new[] { "left", "right", "confirm", "back", "pause", "capture", "fullscreen" })
            fields.Add(new(a, p => JsonFuzz.Object(p, [new("keys", q => JsonFuzz.List(q, KeyName, 3)), new("pad", PadName)])));
        // Damage applies here and again inside each action: usually about 1 field in 10 is missing
        // or hostile, but in one object of four it is half.
        return JsonFuzz.Document(pcg, JsonFuzz.Object(pcg, fields));
    }

    protected override string? Run(byte[] input)
    {
        var text = Wtf8.Decode(input);
        var read = ActionBindings.FromJson(text, out var problem);
        if (read is null)
        {
            if (problem.Length == 0) return "refused without a reason";
        }
        else
        {
            LastAccepted = true;
            if (!read.IsValid()) return "accepted a set that breaks the rules";
            var again = ActionBindings.FromJson(read.ToJson(), out var second);
            if (again is null) return "its own stored form was refused: " + second;
            if (again.ToJson() != read.ToJson()) return "the stored form did not read back the same";
        }
        // As the engine meets it at start.
        var prefs = new MemoryPreferences();
        // The raw text is stored even when refused above, so the engine has to reach the same
        // verdict itself.
        prefs.SetString(ActionBindings.PreferenceKey, text);
        var log = new MemoryLogSink();
        var e = new Engine(new EngineServices { Preferences = prefs, Log = log });
        bool warned = false;
        // Matched by level and message prefix, so rewording the engine's warning makes refused
        // inputs fail below.
        foreach (var l in log.Lines) warned |= l.Level == LogLevel.Warning && l.Message.StartsWith("controls: stored bindings unreadable", StringComparison.Ordinal);
        if (read is null && (!e.Input.Bindings.IsDefault() || !warned)) return "a damaged value did not give the defaults with a warning";
        if (read is not null && (warned || e.Input.Bindings.ToJson() != read.ToJson())) return "a readable value was not the one used";
        return null;
    }
}
