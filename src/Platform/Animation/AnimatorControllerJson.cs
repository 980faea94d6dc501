/*
 * Turns the JSON text of one controller into a checked AnimatorController. Parse wraps
 * ParseDocument, which reads parameters, then states, then transitions, and hands the lists to the
 * AnimatorController constructor, where names and references are checked against each other.
 * Parameters must come before transitions, because ParseCondition needs a parameter's type to tell
 * what a bare name means. Malformed JSON, missing fields and broken references surface as
 * FormatException with the controller's name in the message.
 */
using System.Globalization;
using System.Text.Json;

namespace Dropling.Platform.Animation;

/// Reads controllers from JSON:
/// <code>
/// {
///   "defaultState": "Idle",
///   "framePrefix": "Players/Row/3/",            // optional, put in front of every frame path
///   "parameters": [ { "name": "Speed", "type": "float", "default": 0 },
///                   { "name": "Stand", "type": "bool" }, { "name": "Jump", "type": "trigger" } ],
///   "states": [ { "name": "Idle", "frames": ["Idle/S1", "Idle/S2"], "fps": 4, "loop": true } ],
///   "transitions": [ { "from": "Any", "to": "Air", "when": ["Jump"] },
///                    { "from": "Idle", "to": "Walk", "when": ["Speed > 0.5", "Stand"] },
///                    { "from": "Land", "to": "Idle", "exitTime": 1 } ]
/// }
/// </code>
/// Conditions: "P > x" / "P &lt; x" on floats, "P" / "!P" on bools, "P" on triggers. "exitTime" gives the
/// transition an exit time (normalised; 1 = the end of one pass); "self": true lets an Any transition
/// restart the state it is already in.
public static class AnimatorControllerJson
{
    static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static AnimatorController Parse(string name, string json)
    {
        // JsonElement throws InvalidOperationException when asked for properties of a non-object.
        // A state written as 5, for instance, yields no frames and then throws at the "fps"
        // lookup; callers still see a FormatException.
        try { return ParseDocument(name, json); }
        catch (InvalidOperationException e) { throw new FormatException("controller " + name + " has a value of the wrong kind: " + e.Message); }
    }

    static AnimatorController ParseDocument(string name, string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new FormatException("controller " + name + " is not valid JSON: " + e.Message); }
        // Elements are only readable until the document is disposed, so everything is copied into
        // strings, numbers and records inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("controller " + name + " must be a JSON object");
            string prefix = OptionalString(root, "framePrefix") ?? "";

            var parameters = new List<AnimatorParameter>();
            foreach (var p in Array(root, "parameters", name))
            {
                string pname = RequiredString(p, "name", name);
                string type = RequiredString(p, "type", name);
                // A default of the wrong kind is ignored, not rejected: "1" in quotes gives a
                // float 0, and 1 gives a bool false. A trigger's default is not read.
                parameters.Add(type switch
                {
                    "float" => new AnimatorParameter(pname, AnimatorParameterType.Float,
                        p.TryGetProperty("default", out var d) && d.ValueKind == JsonValueKind.Number ? d.GetSingle() : 0),
                    "bool" => new AnimatorParameter(pname, AnimatorParameterType.Bool,
                        DefaultBool: p.TryGetProperty("default", out var b) && b.ValueKind == JsonValueKind.True),
                    "trigger" => new AnimatorParameter(pname, AnimatorParameterType.Trigger),
                    _ => throw new FormatException("controller " + name + ": parameter " + pname + " has unknown type " + type),
                });
            }

            var states = new List<AnimatorState>();
            // A missing list fails here; an empty one gets through and is refused by the
            // constructor.
            foreach (var s in Array(root, "states", name, required: true))
            {
                var frames = new List<string>();
                foreach (var f in Array(s, "frames", name))
                {
                    if (f.ValueKind != JsonValueKind.String) throw new FormatException("controller " + name + ": frame paths must be strings");
                    // Joined without a separator, so the prefix must carry its own slash: "Row/3/"
                    // and "Idle/S1" give "Row/3/Idle/S1".
                    frames.Add(prefix + f.GetString());
                }
                // Falls back to 8 only when absent or not a number; 0 or a negative rate is passed
                // on and the constructor throws.
                float fps = s.TryGetProperty("fps", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetSingle() : 8;
                // Looping is the default, and only a literal false turns it off.
                bool loop = !s.TryGetProperty("loop", out var l) || l.ValueKind != JsonValueKind.False;
                states.Add(new AnimatorState(RequiredString(s, "name", name), frames, fps, loop));
            }

            var byName = new Dictionary<string, AnimatorParameterType>(StringComparer.Ordinal);
            // A repeated name overwrites the earlier type here without complaint; the constructor
            // then rejects the duplicate.
            foreach (var p in parameters) byName[p.Name] = p.Type;

            var transitions = new List<AnimatorTransition>();
            foreach (var t in Array(root, "transitions", name))
            {
                string from = RequiredString(t, "from", name);
                var conditions = new List<AnimatorCondition>();
                // Without "when" the list stays empty, which counts as holding: the transition
                // fires on the state's next update, or once its exit time is reached.
                foreach (var c in Array(t, "when", name))
                {
                    if (c.ValueKind != JsonValueKind.String) throw new FormatException("controller " + name + ": conditions must be strings");
                    conditions.Add(ParseCondition(name, c.GetString()!, byName));
                }
                bool exit = t.TryGetProperty("exitTime", out var e) && e.ValueKind == JsonValueKind.Number;
                bool self = t.TryGetProperty("self", out var sf) && sf.ValueKind == JsonValueKind.True;
                // "Any" is matched by exact case and becomes null, so a state of that name could
                // not have transitions of its own.
                transitions.Add(new AnimatorTransition(from == "Any" ? null : from, RequiredString(t, "to", name), conditions,
                    exit, exit ? e.GetSingle() : 1, self));
            }

            // A null default state makes the constructor pick the first state in the list.
            return new AnimatorController(name, parameters, states, transitions, OptionalString(root, "defaultState"));
        }
    }

    static AnimatorCondition ParseCondition(string name, string text, Dictionary<string, AnimatorParameterType> types)
    {
        text = text.Trim();
        int op = text.IndexOfAny(['>', '<']);
        // "Speed > 0.5" has its operator at index 6, giving "Speed" and 0.5. With the operator at
        // index 0 there is no name, so the text falls through and fails as an unknown parameter.
        if (op > 0)
        {
            string p = text[..op].Trim();
            // Invariant culture keeps the dot as decimal separator on every machine. "Speed >= 1"
            // fails here, since "= 1" is no number.
            if (!float.TryParse(text[(op + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float x))
                throw new FormatException("controller " + name + ": bad threshold in condition \"" + text + "\"");
            // The name is not looked up here; the constructor checks that it exists and is a
            // float.
            return new AnimatorCondition(p, text[op] == '>' ? AnimatorConditionMode.Greater : AnimatorConditionMode.Less, x);
        }
        bool negate = text.StartsWith('!');
        string param = negate ? text[1..].Trim() : text;
        if (!types.TryGetValue(param, out var type)) throw new FormatException("controller " + name + ": condition on unknown parameter " + param);
        if (type == AnimatorParameterType.Trigger)
        {
            if (negate) throw new FormatException("controller " + name + ": a trigger cannot be negated (" + text + ")");
            return new AnimatorCondition(param, AnimatorConditionMode.Trigger);
        }
        // A bare float name also ends up here as True, which the constructor refuses as not
        // fitting its type.
        return new AnimatorCondition(param, negate ? AnimatorConditionMode.False : AnimatorConditionMode.True);
    }

    /// <summary>
    /// An absent property reads as empty unless required, but one present with another kind, null
    /// included, throws.
    /// </summary>
    static IEnumerable<JsonElement> Array(JsonElement e, string property, string name, bool required = false)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(property, out var a))
            return required ? throw new FormatException("controller " + name + " needs \"" + property + "\"") : [];
        if (a.ValueKind != JsonValueKind.Array) throw new FormatException("controller " + name + ": \"" + property + "\" must be an array");
        return a.EnumerateArray();
    }

    /// <summary>
    /// An empty string counts as missing.
    /// </summary>
    static string RequiredString(JsonElement e, string property, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s
            : throw new FormatException("controller " + name + ": missing \"" + property + "\"");

    /// <summary>
    /// Expects an object, which the root check guarantees; a value of another kind reads as null,
    /// like an absent one.
    /// </summary>
    static string? OptionalString(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
