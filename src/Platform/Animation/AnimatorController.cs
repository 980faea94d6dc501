using Dropling.Platform.Graphics;
namespace Dropling.Platform.Animation;

public enum AnimatorParameterType { Float, Bool, Trigger }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat = 0, bool DefaultBool = false);

/// Float parameters compare with Greater/Less; bools with True/False; a trigger condition holds while
/// the trigger is set, and the transition that uses it consumes it.
public enum AnimatorConditionMode { Greater, Less, True, False, Trigger }

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0);

/// One flipbook: frame sprites by resource path, shown at FrameRate frames per second.
public sealed record AnimatorState(string Name, IReadOnlyList<string> Frames, float FrameRate, bool Loop)
{
    /// Seconds one pass through the frames takes (at least one frame's worth, so empty states still end).
    public float Length => Math.Max(Frames.Count, 1) / (FrameRate > 0 ? FrameRate : 1);
}

/// From is a state name or null for "Any" (tested before the current state's own transitions).
/// With HasExitTime the transition waits until the state's normalised time reaches ExitTime
/// (1 = one full pass through its frames).
public sealed record AnimatorTransition(
    string? From,
    string To,
    IReadOnlyList<AnimatorCondition> Conditions,
    bool HasExitTime = false,
    float ExitTime = 1,
    bool CanTransitionToSelf = false);

/// A sprite state machine as data: parameters with defaults, states, transitions. Immutable once
/// built; the playing side is <see cref="AnimatorRuntime"/>, so many runtimes can share one controller.
public sealed class AnimatorController : IAnimatorController
{
    /// Resolves frame paths to sprites for the machines this controller makes; set by the loader.
    public Func<string, Sprite?>? Sprites { get; set; }

    public IAnimationMachine CreateMachine() => new AnimatorRuntime(Sprites ?? (static _ => null), this);

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; }
    public string DefaultState { get; }

    readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);

    /// Checks the whole graph up front (unknown states or parameters, conditions that do not fit the
    /// parameter's type), so a damaged file fails when it loads, not in the middle of a run.
    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorState> states,
        IReadOnlyList<AnimatorTransition> transitions, string? defaultState = null)
    {
        Name = name;
        Parameters = parameters;
        States = states;
        Transitions = transitions;
        if (states.Count == 0) throw new FormatException("controller " + name + " has no states");
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (string.IsNullOrEmpty(s.Name)) throw new FormatException("controller " + name + ": state without a name");
            if (!_stateIndex.TryAdd(s.Name, i)) throw new FormatException("controller " + name + ": state " + s.Name + " defined twice");
            if (s.FrameRate <= 0 || float.IsNaN(s.FrameRate)) throw new FormatException("controller " + name + ": state " + s.Name + " needs a positive frame rate");
        }
        for (int i = 0; i < parameters.Count; i++)
            if (string.IsNullOrEmpty(parameters[i].Name) || !_parameterIndex.TryAdd(parameters[i].Name, i))
                throw new FormatException("controller " + name + ": parameter name missing or repeated");
        DefaultState = defaultState ?? states[0].Name;
        if (!_stateIndex.ContainsKey(DefaultState)) throw new FormatException("controller " + name + ": unknown default state " + DefaultState);
        foreach (var t in transitions)
        {
            if (t.From is not null && !_stateIndex.ContainsKey(t.From)) throw new FormatException("controller " + name + ": transition from unknown state " + t.From);
            if (!_stateIndex.ContainsKey(t.To)) throw new FormatException("controller " + name + ": transition to unknown state " + t.To);
            foreach (var c in t.Conditions)
            {
                if (!_parameterIndex.TryGetValue(c.Parameter, out int p)) throw new FormatException("controller " + name + ": condition on unknown parameter " + c.Parameter);
                var type = parameters[p].Type;
                bool fits = c.Mode switch
                {
                    AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type == AnimatorParameterType.Float,
                    AnimatorConditionMode.True or AnimatorConditionMode.False => type == AnimatorParameterType.Bool,
                    _ => type == AnimatorParameterType.Trigger,
                };
                if (!fits) throw new FormatException("controller " + name + ": condition " + c.Mode + " does not fit " + type + " parameter " + c.Parameter);
            }
            if (t.From is null && t.HasExitTime) throw new FormatException("controller " + name + ": an Any transition cannot wait for exit time");
        }
    }

    public int StateIndex(string state) => _stateIndex.TryGetValue(state, out int i) ? i : -1;
    public int ParameterIndex(string parameter) => _parameterIndex.TryGetValue(parameter, out int i) ? i : -1;
    public AnimatorState? FindState(string state) => _stateIndex.TryGetValue(state, out int i) ? States[i] : null;
    public AnimatorParameter? FindParameter(string parameter) => _parameterIndex.TryGetValue(parameter, out int i) ? Parameters[i] : null;
}
