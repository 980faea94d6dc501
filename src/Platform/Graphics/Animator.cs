namespace Dropling.Platform.Graphics;

/// A state machine that picks the sprite to show: states with frames, transitions on parameters.
public interface IAnimationMachine
{
    void SetFloat(string name, float value);
    void SetBool(string name, bool value);
    void SetTrigger(string name);
    void ResetTrigger(string name);
    /// False when the state does not exist.
    bool Play(string state);
    float Speed { get; set; }
    string CurrentState { get; }
    Sprite? CurrentSprite { get; }
    void Update(float dt);
    /// Back to the state it began in, every parameter at its default; false when it cannot, and a
    /// fresh machine is made instead.
    bool TryRestart() => false;
}

/// Loaded from a data file by resource path; each animator gets its own running machine.
public interface IAnimatorController
{
    string Name { get; }
    IAnimationMachine CreateMachine();
}

/// Drives the sprite of its object from a controller: a SpriteRenderer in the world, or an Image on
/// a canvas (the menu character, the egg, a leaderboard row's face). Parameters are kept here too,
/// so a swapped controller starts with the current values, and tests can read what the game set.
public sealed class Animator : Component
{
    readonly Dictionary<string, float> _floats = [];
    readonly Dictionary<string, bool> _bools = [];
    readonly List<string> _triggers = [];
    IAnimatorController? _controller;
    // Each controller's machine is kept, so swapping back to one (the store's stage showing a
    // character hatched before) restarts it instead of building it again.
    readonly Dictionary<IAnimatorController, IAnimationMachine> _machines = new(ReferenceEqualityComparer.Instance);
    IAnimationMachine? _machine;
    SpriteRenderer? _renderer;
    UI.Image? _image;
    float _speed = 1f;

    public IAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            if (value is null)
            {
                _machine = null;
                return;
            }
            if (!_machines.TryGetValue(value, out var machine) || !machine.TryRestart())
                _machines[value] = machine = value.CreateMachine();
            _machine = machine;
            _machine.Speed = _speed;
            foreach (var kv in _floats) _machine.SetFloat(kv.Key, kv.Value);
            foreach (var kv in _bools) _machine.SetBool(kv.Key, kv.Value);
        }
    }

    public float speed
    {
        get => _speed;
        set { _speed = value; if (_machine is not null) _machine.Speed = value; }
    }

    public string CurrentState => _machine?.CurrentState ?? "";
    /// Triggers fired since the last clear, for tests and diagnostics.
    public IReadOnlyList<string> FiredTriggers => _triggers;

    public void SetFloat(string name, float v) { _floats[name] = v; _machine?.SetFloat(name, v); }
    public void SetBool(string name, bool v) { _bools[name] = v; _machine?.SetBool(name, v); }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name)
    {
        if (_triggers.Count < 64) _triggers.Add(name);
        _machine?.SetTrigger(name);
    }

    public void ResetTrigger(string name) => _machine?.ResetTrigger(name);
    public void ClearFiredTriggers() => _triggers.Clear();

    public void Play(string state)
    {
        if (_machine is not null && !_machine.Play(state))
            Log.Warning("animation state not found: " + state + " in " + (_controller?.Name ?? "?"));
    }

    internal override void OnActivated()
    {
        _renderer ??= gameObject.Get<SpriteRenderer>();
        _image ??= gameObject.Get<UI.Image>();
        Engine.Animators.Add(this);
    }

    internal override void OnDeactivated() => Engine.Animators.Remove(this);

    internal void Advance(float dt)
    {
        if (_machine is null) return;
        _machine.Update(dt);
        var s = _machine.CurrentSprite;
        if (s is null) return;
        if (_renderer is not null) _renderer.sprite = s;
        if (_image is not null) _image.sprite = s;
    }
}

/// Animators advance once per frame while shown.
public sealed class AnimatorSystem
{
    readonly List<Animator> _list = [];
    internal void Add(Animator a) { if (!_list.Contains(a)) _list.Add(a); }
    internal void Remove(Animator a) => _list.Remove(a);

    internal void Advance(float dt)
    {
        for (int i = 0; i < _list.Count; i++) _list[i].Advance(dt);
    }
}
