using Dropling.Platform.Graphics;

namespace Dropling.Platform.Animation;

/// Plays an <see cref="AnimatorController"/>: parameter values, the current state and its clock.
/// Update(dt) advances the clock by dt × Speed, then takes at most one transition: "Any" transitions
/// first, then the current state's own, each list in file order. A transition fires when all its
/// conditions hold (and, with an exit time, once the state has played that far); the triggers it tested
/// are consumed. A trigger no transition uses stays set until one does or ResetTrigger clears it.
/// Steady Update allocates nothing: the controller is compiled into arrays when it is set, and frame
/// sprites are resolved once per frame path and kept.
public sealed class AnimatorRuntime : IAnimationMachine
{
    bool IAnimationMachine.Play(string state)
    {
        if (_controller is null || _controller.StateIndex(state) < 0) return false;
        Play(state);
        return true;
    }

    readonly Func<string, Sprite?> _resolve;
    AnimatorController? _controller;

    // Compiled form of the controller.
    float[] _values = [];
    AnimatorParameterType[] _types = [];
    CompiledTransition[] _any = [];
    CompiledTransition[][] _byState = [];
    Sprite?[][] _sprites = [];
    bool[][] _resolved = [];
    HashSet<string>? _warned;

    int _state = -1;
    float _time;

    public AnimatorRuntime(Func<string, Sprite?> resolveSprite, AnimatorController? controller = null)
    {
        _resolve = resolveSprite;
        Controller = controller;
    }

    /// Playback rate; 0 freezes the clock (the game's Stop), 1 is normal. Transitions without an exit
    /// time still follow the parameters while frozen.
    public float Speed { get; set; } = 1;

    /// Swapping keeps the value of every parameter whose name and type the new controller shares and
    /// restarts at the new controller's default state; other parameters take the new defaults.
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            var oldController = _controller;
            var oldValues = _values;
            _controller = value;
            if (value is null)
            {
                _values = []; _types = []; _any = []; _byState = []; _sprites = []; _resolved = [];
                _state = -1; _time = 0;
                return;
            }
            Compile(value);
            if (oldController is not null)
                for (int i = 0; i < _values.Length; i++)
                {
                    var p = value.Parameters[i];
                    int old = oldController.ParameterIndex(p.Name);
                    if (old >= 0 && oldController.Parameters[old].Type == p.Type) _values[i] = oldValues[old];
                }
            _state = value.StateIndex(value.DefaultState);
            _time = 0;
        }
    }

    public bool TryRestart()
    {
        if (_controller is null) return false;
        var parameters = _controller.Parameters;
        for (int i = 0; i < _values.Length; i++)
        {
            var p = parameters[i];
            _values[i] = p.Type switch
            {
                AnimatorParameterType.Float => p.DefaultFloat,
                AnimatorParameterType.Bool => p.DefaultBool ? 1 : 0,
                _ => 0,
            };
        }
        _state = _controller.StateIndex(_controller.DefaultState);
        _time = 0;
        return true;
    }

    /// Name of the current state; "" without a controller.
    public string CurrentState => _state >= 0 ? _controller!.States[_state].Name : "";

    /// Seconds spent in the current state (already scaled by Speed).
    public float StateTime => _time;

    /// Passes through the current state's frames: 1 at the end of the first pass.
    public float NormalizedTime => _state >= 0 ? _time / _controller!.States[_state].Length : 0;

    public int CurrentFrameIndex
    {
        get
        {
            if (_state < 0) return 0;
            var s = _controller!.States[_state];
            int n = s.Frames.Count;
            if (n <= 1) return 0;
            int f = (int)MathF.Floor(_time * s.FrameRate);
            if (f < 0) return 0;
            return s.Loop ? f % n : Math.Min(f, n - 1);
        }
    }

    public Sprite? CurrentSprite
    {
        get
        {
            if (_state < 0) return null;
            var frames = _controller!.States[_state].Frames;
            if (frames.Count == 0) return null;
            int f = CurrentFrameIndex;
            if (!_resolved[_state][f])
            {
                _sprites[_state][f] = _resolve(frames[f]);
                _resolved[_state][f] = true;
            }
            return _sprites[_state][f];
        }
    }

    public bool IsInState(string name) => _state >= 0 && _controller!.States[_state].Name == name;

    public void SetFloat(string name, float value) { int i = Find(name, AnimatorParameterType.Float); if (i >= 0) _values[i] = value; }
    public void SetBool(string name, bool value) { int i = Find(name, AnimatorParameterType.Bool); if (i >= 0) _values[i] = value ? 1 : 0; }
    public void SetTrigger(string name) { int i = Find(name, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 1; }
    public void ResetTrigger(string name) { int i = Find(name, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 0; }
    public float GetFloat(string name) { int i = Find(name, AnimatorParameterType.Float); return i >= 0 ? _values[i] : 0; }
    public bool GetBool(string name) { int i = Find(name, AnimatorParameterType.Bool); return i >= 0 && _values[i] != 0; }
    public bool GetTrigger(string name) { int i = Find(name, AnimatorParameterType.Trigger); return i >= 0 && _values[i] != 0; }

    /// Jumps straight to a state at its first frame, whatever the transitions say.
    public void Play(string stateName)
    {
        if (_controller is null) return;
        int s = _controller.StateIndex(stateName);
        if (s < 0)
        {
            WarnOnce("state", stateName);
            return;
        }
        _state = s;
        _time = 0;
    }

    public void Update(float dt)
    {
        if (_state < 0) return;
        if (dt > 0 && Speed > 0) _time += dt * Speed;
        if (!TryTransitions(_any, true)) TryTransitions(_byState[_state], false);
    }

    bool TryTransitions(CompiledTransition[] list, bool any)
    {
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var t = ref list[i];
            if (any && t.To == _state && !t.CanTransitionToSelf) continue;
            if (t.HasExitTime && NormalizedTime < t.ExitTime) continue;
            if (!Holds(t.Conditions)) continue;
            for (int c = 0; c < t.Conditions.Length; c++)
                if (t.Conditions[c].Mode == AnimatorConditionMode.Trigger) _values[t.Conditions[c].Parameter] = 0;
            _state = t.To;
            _time = 0;
            return true;
        }
        return false;
    }

    bool Holds(CompiledCondition[] conditions)
    {
        for (int c = 0; c < conditions.Length; c++)
        {
            float v = _values[conditions[c].Parameter];
            bool ok = conditions[c].Mode switch
            {
                AnimatorConditionMode.Greater => v > conditions[c].Threshold,
                AnimatorConditionMode.Less => v < conditions[c].Threshold,
                AnimatorConditionMode.False => v == 0,
                _ => v != 0,
            };
            if (!ok) return false;
        }
        return true;
    }

    int Find(string name, AnimatorParameterType type)
    {
        if (_controller is null) return -1;
        int i = _controller.ParameterIndex(name);
        if (i >= 0 && _types[i] == type) return i;
        WarnOnce(type.ToString(), name);
        return -1;
    }

    // A misspelt name in game code would otherwise fail silently; one line per name is enough.
    void WarnOnce(string kind, string name)
    {
        _warned ??= [];
        if (_warned.Add(kind + ":" + name))
            Log.Warning("animator " + _controller!.Name + " has no " + kind + " " + name);
    }

    void Compile(AnimatorController c)
    {
        _values = new float[c.Parameters.Count];
        _types = new AnimatorParameterType[c.Parameters.Count];
        for (int i = 0; i < _values.Length; i++)
        {
            var p = c.Parameters[i];
            _types[i] = p.Type;
            _values[i] = p.Type switch
            {
                AnimatorParameterType.Float => p.DefaultFloat,
                AnimatorParameterType.Bool => p.DefaultBool ? 1 : 0,
                _ => 0,
            };
        }
        var any = new List<CompiledTransition>();
        var byState = new List<CompiledTransition>[c.States.Count];
        for (int i = 0; i < byState.Length; i++) byState[i] = [];
        foreach (var t in c.Transitions)
        {
            var conditions = new CompiledCondition[t.Conditions.Count];
            for (int k = 0; k < conditions.Length; k++)
                conditions[k] = new CompiledCondition(c.ParameterIndex(t.Conditions[k].Parameter), t.Conditions[k].Mode, t.Conditions[k].Threshold);
            var ct = new CompiledTransition(c.StateIndex(t.To), conditions, t.HasExitTime, t.ExitTime, t.CanTransitionToSelf);
            if (t.From is null) any.Add(ct);
            else byState[c.StateIndex(t.From)].Add(ct);
        }
        _any = [.. any];
        _byState = new CompiledTransition[byState.Length][];
        _sprites = new Sprite?[byState.Length][];
        _resolved = new bool[byState.Length][];
        for (int i = 0; i < byState.Length; i++)
        {
            _byState[i] = [.. byState[i]];
            _sprites[i] = new Sprite?[c.States[i].Frames.Count];
            _resolved[i] = new bool[c.States[i].Frames.Count];
        }
        _warned = null;
    }

    readonly record struct CompiledCondition(int Parameter, AnimatorConditionMode Mode, float Threshold);

    readonly record struct CompiledTransition(int To, CompiledCondition[] Conditions, bool HasExitTime, float ExitTime, bool CanTransitionToSelf);
}
