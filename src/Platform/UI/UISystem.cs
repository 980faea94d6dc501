using System.Numerics;
using Dropling.Platform.Input;

namespace Dropling.Platform.UI;

/// Routes the pointer to the top-most shown control that catches input, typed text to the field
/// being edited, and the keys and gamepad to the focus of the active `FocusScope`. Runs once per
/// frame before the frame hooks.
public sealed class UISystem
{
    readonly List<Canvas> _canvases = [];
    readonly List<Joystick> _joysticks = [];
    readonly Navigation _nav = new();
    UIElement? _pressed, _hovered, _litHover, _litFocus;
    bool _pointerOnUI;
    internal readonly ScrollRouting Scrolls = new();
    Vector2 _lastPointer;

    /// The field being edited.
    public InputField? Focused { get; internal set; }
    /// The player's text size: labels are drawn at their own size times this, shrunk where the
    /// text would not fit its box.
    public float TextScale { get; set; } = 1f;
    /// The control with the keyboard and gamepad focus (shown with a ring while the keys are in use).
    public UIElement? Selected
    {
        get => _nav.Selected;
        set => _nav.Select(value);
    }
    /// True while the keys or the pad are in use, so the focused control shows its ring.
    public bool FocusVisible => _nav.FocusVisible;
    /// The top-most shown focus scope, whose controls the keys move among.
    public FocusScope? ActiveScope => _nav.Active;
    /// The control under the pointer while no button is held.
    public UIElement? Hovered => _hovered;
    /// True while the top-most scope is still opening at engine time `now`, so Enter / Space / A
    /// and Esc / B read then would do nothing. The keys of a frame are read at the time the
    /// frame before ended: `Engine.Time` between frames.
    public bool ScopeSettlingAt(double now) => _nav.Settling(now);
    /// True while the current press started on a control, so gameplay ignores it.
    public bool PointerOverUI => _pointerOnUI;
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        int i = 0;
        while (i < _canvases.Count && _canvases[i].sortingOrder <= c.sortingOrder) i++;
        _canvases.Insert(i, c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void Register(Joystick j) { if (!_joysticks.Contains(j)) _joysticks.Add(j); }
    internal void Unregister(Joystick j) => _joysticks.Remove(j);
    internal void Register(FocusScope s) => _nav.Register(s);
    internal void Unregister(FocusScope s) => _nav.Unregister(s);

    /// Screen pixels to canvas pixels (the screen is the canvas scaled to its width and height).
    public static Vector2 ToCanvas(Vector2 screen, IScreen s) =>
        new(screen.X * Canvas.Width / Math.Max(1, s.Width), screen.Y * Canvas.Height / Math.Max(1, s.Height));

    internal void Process(Engine engine)
    {
        var input = engine.Input;
        var p = ToCanvas(input.PointerPosition, engine.Screen);
        _nav.UpdateScope(engine.Time);
        // Mouse use hides the focus ring until a key is pressed again.
        if (input.PointerPressed || Vector2.DistanceSquared(p, _lastPointer) > 4) _nav.HideRing();
        _lastPointer = p;

        // A release and a press in one frame: the release ends the earlier press, so it goes first.
        if (input.PointerReleased) Release(p);
        if (input.PointerPressed) Press(engine, p);
        else if (input.PointerHeld) Drag(engine, p);

        var editing = Focused;
        if (editing is not null)
        {
            editing.ReadKeys(input);
            _nav.ReadKeysWhileEditing(input, editing);
        }
        else _nav.ReadKeys(input, engine.Time);
        Scrolls.Frame(this, input, p);
        UpdateHighlights(input, p);
    }

    void Press(Engine engine, Vector2 p)
    {
        var input = engine.Input;
        _pressed = HitTest(p);
        _pointerOnUI = _pressed is not null;
        if (Focused is not null && _pressed != Focused) Focused.EndEdit();
        if (_nav.IsInActiveScope(_pressed)) _nav.Select(_pressed, reveal: false);
        _pressed?.PointerDown(p);
        Scrolls.Press(_pressed, p);
        if (_pressed is null && engine.MainCamera is not null)
        {
            var world = engine.MainCamera.ScreenToWorldPoint(input.PointerPosition);
            for (int i = 0; i < _joysticks.Count; i++) _joysticks[i].Press(new Vector2(world.X, world.Y));
        }
    }

    void Drag(Engine engine, Vector2 p)
    {
        // Past its threshold a scroll view takes the press over from the row it began on.
        if (Scrolls.Drag(p) is { } view && _pressed != view) { _pressed?.PointerCancel(); _pressed = view; }
        _pressed?.PointerDrag(p);
        if (engine.MainCamera is null) return;
        var world = engine.MainCamera.ScreenToWorldPoint(engine.Input.PointerPosition);
        for (int i = 0; i < _joysticks.Count; i++) _joysticks[i].Drag(new Vector2(world.X, world.Y));
    }

    void Release(Vector2 p)
    {
        var target = _pressed;
        _pressed = null;
        Scrolls.Release();
        _pointerOnUI = false;
        if (target is not null && target.gameObject.ActiveInHierarchy) target.PointerUp(p, target.Contains(p) && HitTest(p) == target);
        for (int i = 0; i < _joysticks.Count; i++) _joysticks[i].Release();
    }

    void UpdateHighlights(InputState input, Vector2 p)
    {
        _hovered = null;
        if (!input.PointerHeld)
        {
            var hit = HitTest(p);
            if (Navigation.IsControl(hit)) _hovered = hit;
        }
        var hover = _nav.FocusVisible ? null : _hovered;
        var focus = _nav.FocusVisible && Navigation.IsControl(_nav.Selected) ? _nav.Selected : null;
        if (_litHover is not null) _litHover.IsHighlighted = false;
        if (_litFocus is not null) _litFocus.IsHighlighted = _litFocus.ShowsFocus = false;
        _litHover = hover;
        _litFocus = focus;
        if (hover is not null) hover.IsHighlighted = true;
        if (focus is not null) focus.IsHighlighted = focus.ShowsFocus = true;
    }
    /// The top-most shown element under a canvas point that catches input.
    public UIElement? HitTest(Vector2 canvasPoint)
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.gameObject.ActiveInHierarchy) continue;
            var hit = HitIn(c.gameObject, canvasPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    static UIElement? HitIn(SceneObject o, Vector2 p)
    {
        if (!o.ActiveInHierarchy) return null;
        // One pass over the components: the clip, the first control and the first picture that
        // catch the point. Controls win over plain pictures on the same object, so a button's own
        // image does not swallow it; children, drawn on top, win over both.
        var comps = o.Components;
        UIElement? control = null, element = null;
        bool clipped = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIElement e) continue;
            if (e is ScrollView clip && !clipped)
            {
                if (!clip.Contains(p)) return null; // rows scrolled out of view
                clipped = true;
            }
            if (!e.raycastTarget || (control is not null && element is not null)) continue;
            bool isControl = e is Button or Toggle or InputField;
            if (isControl ? control is not null : element is not null) continue;
            if (!e.Contains(p)) continue;
            if (isControl) control = e;
            else element = e;
        }
        var children = o.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (!c.ActiveInHierarchy) continue;
            var hit = HitIn(c, p);
            if (hit is not null) return hit;
        }
        return control ?? element;
    }
}
