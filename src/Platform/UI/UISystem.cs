using System.Numerics;
using Dropling.Platform.Input;

namespace Dropling.Platform.UI;

/// Routes the pointer to the top-most shown control that catches input, and typed text to the
/// focused field. Runs once per frame before the frame hooks.
public sealed class UISystem
{
    readonly List<Canvas> _canvases = [];
    readonly List<Joystick> _joysticks = [];
    UIElement? _pressed;
    bool _pointerOnUI;
    internal readonly ScrollRouting Scrolls = new();

    public InputField? Focused { get; internal set; }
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

    /// Screen pixels to canvas pixels (the screen is the canvas scaled to its width and height).
    public static Vector2 ToCanvas(Vector2 screen, IScreen s) =>
        new(screen.X * Canvas.Width / Math.Max(1, s.Width), screen.Y * Canvas.Height / Math.Max(1, s.Height));

    internal void Process(Engine engine)
    {
        var input = engine.Input;
        var p = ToCanvas(input.PointerPosition, engine.Screen);
        if (input.PointerPressed)
        {
            _pressed = HitTest(p);
            _pointerOnUI = _pressed is not null;
            if (Focused is not null && _pressed != Focused) Focused.EndEdit();
            _pressed?.PointerDown(p);
            Scrolls.Press(_pressed, p);
            if (_pressed is null && engine.MainCamera is not null)
            {
                var world = engine.MainCamera.ScreenToWorldPoint(input.PointerPosition);
                for (int i = 0; i < _joysticks.Count; i++) _joysticks[i].Press(new Vector2(world.X, world.Y));
            }
        }
        else if (input.PointerHeld)
        {
            if (Scrolls.Drag(p) is { } view && _pressed != view) { _pressed?.PointerCancel(); _pressed = view; }
            _pressed?.PointerDrag(p);
            if (engine.MainCamera is not null)
            {
                var world = engine.MainCamera.ScreenToWorldPoint(input.PointerPosition);
                for (int i = 0; i < _joysticks.Count; i++) _joysticks[i].Drag(new Vector2(world.X, world.Y));
            }
        }
        else if (input.PointerReleased)
        {
            var target = _pressed;
            _pressed = null;
            Scrolls.Release();
            _pointerOnUI = false;
            if (target is not null && target.gameObject.ActiveInHierarchy) target.PointerUp(p, target.Contains(p) && HitTest(p) == target);
            for (int i = 0; i < _joysticks.Count; i++) _joysticks[i].Release();
        }
        Focused?.ReadKeys(input);
        Scrolls.Frame(this, input, p);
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
        if (o.Get<ScrollView>() is { } clip && !clip.Contains(p)) return null; // rows scrolled out of view
        var children = o.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(children[i], p);
            if (hit is not null) return hit;
        }
        var comps = o.Components;
        // Controls before plain pictures on the same object: a button's own image must not swallow it.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIElement e and (Button or Toggle or InputField) && e.raycastTarget && e.Contains(p)) return e;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIElement e && e.raycastTarget && e.Contains(p)) return e;
        return null;
    }
}
