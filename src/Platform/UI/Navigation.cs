using System.Numerics;
using Dropling.Platform.Input;

namespace Dropling.Platform.UI;

/// The keyboard and gamepad focus: which scope is active, which control holds the focus, and how
/// arrows, the d-pad and the stick move it by the controls' places on the canvas.
internal sealed class Navigation
{
    const float StickOn = 0.5f, StickOff = 0.3f;

    readonly List<FocusScope> _scopes = [];
    readonly List<UIElement> _candidates = new(64);
    KeyRepeat _up, _down, _left, _right, _tab;
    bool _stickUp, _stickDown, _stickLeft, _stickRight;
    long _serial;

    public UIElement? Selected { get; private set; }
    /// The ring shows while the keys or the pad are in use; the mouse hides it.
    public bool FocusVisible { get; private set; }
    public FocusScope? Active { get; private set; }

    public void Register(FocusScope s)
    {
        if (!_scopes.Contains(s)) _scopes.Add(s);
        s.ShownSerial = ++_serial;
        s.Fresh = true;
    }

    public void Unregister(FocusScope s) => _scopes.Remove(s);

    public void HideRing() => FocusVisible = false;

    /// With `reveal` the list holding the control scrolls it wholly into view (the keys walked to
    /// it); a pointer press leaves the list still, or the control would slide out from under the
    /// pointer before its release and the click be lost.
    public void Select(UIElement? e, bool reveal = true)
    {
        if (Active is not null && e is not null) Active.LastSelected = e;
        if (Selected == e) return;
        Selected = e;
        if (e is null || !reveal) return;
        for (var o = e.gameObject.Parent; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IScrollIntoView view) continue;
                try { view.ScrollIntoView(e); }
                catch (Exception ex) { Log.Error("scroll into view failed: " + ex); }
                return;
            }
        }
    }

    /// Picks the top-most shown scope; when it changes, the focus goes to the new scope's first
    /// control, or back where it was if the scope was only covered by one that has closed.
    public void UpdateScope(double now)
    {
        var top = Top();
        if (top == Active) return;
        Active = top;
        // A key held down before this scope came up never repeats into it: it acts again only
        // once pressed anew.
        ResetRepeats();
        if (top is null)
        {
            Selected = null;
            return;
        }
        top.QuietUntil = now + top.settleTime;
        UIElement? target;
        if (!top.Fresh && IsCandidate(top.LastSelected, top)) target = top.LastSelected;
        else if (IsCandidate(top.firstSelected, top)) target = top.firstSelected;
        else target = First(top);
        top.Fresh = false;
        Select(target);
    }

    FocusScope? Top()
    {
        FocusScope? top = null;
        int topOrder = 0;
        for (int i = 0; i < _scopes.Count; i++)
        {
            var s = _scopes[i];
            if (!s.gameObject.ActiveInHierarchy) continue;
            int order = CanvasOrder(s.gameObject);
            if (top is null || order > topOrder || (order == topOrder && s.ShownSerial > top.ShownSerial))
            {
                top = s;
                topOrder = order;
            }
        }
        return top;
    }

    /// Up, down, Tab, the stick and the Left, Right, Confirm and Back actions, while no field is
    /// being edited and no page waits for a new binding.
    public void ReadKeys(InputState input, double now)
    {
        UpdateStick(input, out bool su, out bool sd, out bool sl, out bool sr);
        if (Active is null || input.Listening)
        {
            ResetRepeats();
            return;
        }
        if (_up.Update(input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.Up) || su,
                input.GetKey(Key.Up) || input.GetPadButton(PadButton.Up) || _stickUp, now)) Move(new Vector2(0, -1));
        if (_down.Update(input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.Down) || sd,
                input.GetKey(Key.Down) || input.GetPadButton(PadButton.Down) || _stickDown, now)) Move(new Vector2(0, 1));
        if (_left.Update(input.ActionDown(InputAction.Left) || sl, input.ActionHeld(InputAction.Left) || _stickLeft, now)) Move(new Vector2(-1, 0));
        if (_right.Update(input.ActionDown(InputAction.Right) || sr, input.ActionHeld(InputAction.Right) || _stickRight, now)) Move(new Vector2(1, 0));
        if (_tab.Update(input.GetKeyDown(Key.Tab), input.GetKey(Key.Tab), now)) Step(input.GetKey(Key.Shift) ? -1 : 1);
        bool submit = input.ActionDown(InputAction.Confirm);
        bool back = input.ActionDown(InputAction.Back);
        if ((submit || back) && StillOpening(Active, now))
        {
            // Swallowed, and the scope stays quiet for another settle time after it.
            Active.QuietUntil = now + Active.settleTime;
            return;
        }
        if (submit) Submit();
        // The active scope may have changed under a submit; back goes to the one the player sees.
        if (back && Active is { } scope) Back(scope);
    }

    /// True while the scope the next frame's keys go to still ignores confirm and back; a scope
    /// shown since the last frame is just opening.
    public bool Settling(double now)
    {
        var top = Top();
        if (top is null) return false;
        if (top != Active) return top.settleTime > 0 || StillOpening(top, now);
        return StillOpening(top, now);
    }

    /// Still opening: within its settle time, or its own opening motion is under way.
    static bool StillOpening(FocusScope scope, double now)
    {
        if (now + 1e-6 < scope.QuietUntil) return true;
        if (scope.opening is null) return false;
        try { return scope.opening(); }
        catch (Exception ex)
        {
            Log.Error("opening check of " + scope.gameObject.Name + " failed: " + ex);
            return false;
        }
    }

    /// While a field is edited it takes the keys; the pad's Confirm or Back button and Tab end the edit.
    public void ReadKeysWhileEditing(InputState input, InputField field)
    {
        UpdateStick(input, out _, out _, out _, out _);
        ResetRepeats();
        if (input.PadActionDown(InputAction.Confirm) || input.PadActionDown(InputAction.Back)) field.EndEdit();
        else if (input.GetKeyDown(Key.Tab))
        {
            field.EndEdit();
            FocusVisible = true;
            Step(input.GetKey(Key.Shift) ? -1 : 1);
        }
    }

    void ResetRepeats()
    {
        _up.Reset(); _down.Reset(); _left.Reset(); _right.Reset(); _tab.Reset();
    }

    void UpdateStick(InputState input, out bool up, out bool down, out bool left, out bool right)
    {
        float x = input.GamepadHorizontal, y = input.GamepadVertical;
        bool u = y > (_stickUp ? StickOff : StickOn), d = y < -(_stickDown ? StickOff : StickOn);
        bool l = x < -(_stickLeft ? StickOff : StickOn), r = x > (_stickRight ? StickOff : StickOn);
        up = u && !_stickUp; down = d && !_stickDown; left = l && !_stickLeft; right = r && !_stickRight;
        _stickUp = u; _stickDown = d; _stickLeft = l; _stickRight = r;
    }

    /// The first key press after mouse use only shows the ring where the focus is.
    bool Reveal(FocusScope scope)
    {
        bool wasVisible = FocusVisible;
        FocusVisible = true;
        if (IsCandidate(Selected, scope)) return wasVisible;
        Select(IsCandidate(scope.firstSelected, scope) ? scope.firstSelected : First(scope));
        return false;
    }

    void Move(Vector2 dir)
    {
        var scope = Active!;
        if (!Reveal(scope)) return;
        var best = Nearest(Selected!, dir, scope);
        if (best is not null) Select(best);
    }

    void Step(int by)
    {
        var scope = Active;
        if (scope is null || !Reveal(scope)) return;
        Collect(scope);
        SortReadingOrder(_candidates);
        int i = _candidates.IndexOf(Selected!);
        if (i < 0 || _candidates.Count == 0) return;
        Select(_candidates[(i + by + _candidates.Count) % _candidates.Count]);
    }

    void Submit()
    {
        var scope = Active!;
        FocusVisible = true;
        // Nothing is activated that the player could not see was focused.
        if (!IsCandidate(Selected, scope))
        {
            Select(IsCandidate(scope.firstSelected, scope) ? scope.firstSelected : First(scope));
            return;
        }
        Activate(Selected!);
    }

    static void Activate(UIElement e)
    {
        switch (e)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.PointerUp(t.CanvasRect.Center, inside: true); break;
            case InputField f: f.Focus(); break;
            default:
                var sel = SelectableOf(e.gameObject);
                if (sel?.onSubmit is null) break;
                try { sel.onSubmit(); }
                catch (Exception ex) { Log.Error("selectable " + e.gameObject.Name + " failed: " + ex); }
                break;
        }
    }

    static void Back(FocusScope scope)
    {
        if (scope.back is null) return;
        try { scope.back(); }
        catch (Exception ex) { Log.Error("back of " + scope.gameObject.Name + " failed: " + ex); }
    }

    // --- geometry -------------------------------------------------------------------------

    /// The closest control in a direction: those overlapping the focused one across the
    /// direction (in its beam) first, then the nearest within 45° by the gaps along and across.
    UIElement? Nearest(UIElement from, Vector2 dir, FocusScope scope)
    {
        Collect(scope);
        var (fc, fs) = from.CanvasRect;
        bool vertical = dir.Y != 0;
        float fAlong = (vertical ? fs.Y : fs.X) / 2, fAcross = (vertical ? fs.X : fs.Y) / 2;
        UIElement? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c == from) continue;
            var (cc, cs) = c.CanvasRect;
            var v = cc - fc;
            float along = vertical ? v.Y * dir.Y : v.X * dir.X;
            float across = MathF.Abs(vertical ? v.X : v.Y);
            float cAlong = (vertical ? cs.Y : cs.X) / 2, cAcross = (vertical ? cs.X : cs.Y) / 2;
            // Its near edge must lie beyond the focused control's centre: a neighbour in the same
            // row a few pixels lower is not "below".
            if (along - cAlong < 0 || along <= 0) continue;
            float alongGap = MathF.Max(0, along - fAlong - cAlong);
            float acrossGap = MathF.Max(0, across - fAcross - cAcross);
            // Out of the beam, only within 45° of the direction: Right on a bottom button does not
            // jump to a control far up the page.
            if (acrossGap > 0 && across > along) continue;
            float score = acrossGap > 0 ? 1e6f + alongGap + acrossGap * 2 : alongGap + across * 0.1f;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    UIElement? First(FocusScope scope)
    {
        Collect(scope);
        UIElement? first = null;
        for (int i = 0; i < _candidates.Count; i++)
            if (first is null || ReadsBefore(_candidates[i], first)) first = _candidates[i];
        return first;
    }

    /// Reading order: rows top to bottom (centres within half a control's height share a row),
    /// then left to right.
    static bool ReadsBefore(UIElement a, UIElement b)
    {
        var (ca, sa) = a.CanvasRect;
        var (cb, sb) = b.CanvasRect;
        float tolerance = MathF.Min(sa.Y, sb.Y) / 2;
        if (MathF.Abs(ca.Y - cb.Y) > tolerance) return ca.Y < cb.Y;
        return ca.X < cb.X;
    }

    static void SortReadingOrder(List<UIElement> list)
    {
        // Insertion sort: a page holds a few dozen controls, and it keeps equal ones in tree order.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && ReadsBefore(x, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    void Collect(FocusScope scope)
    {
        _candidates.Clear();
        CollectIn(scope.gameObject, scope);
    }

    void CollectIn(SceneObject o, FocusScope scope)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        // A nested scope is a page of its own.
        if (o != scope.gameObject)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is FocusScope) return;
        var control = ControlOn(o);
        if (control is not null) _candidates.Add(control);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectIn(children[i], scope);
    }

    /// The element on an object that takes the focus, if any.
    internal static UIElement? ControlOn(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Button { interactable: true } b: return b;
                case Toggle { interactable: true } t: return t;
                case InputField { interactable: true } f: return f;
            }
        }
        if (SelectableOf(o) is not { interactable: true }) return null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIElement e) return e;
        return null;
    }

    internal static bool IsControl(UIElement? e) => e is not null && e.gameObject.ActiveInHierarchy && ControlOn(e.gameObject) == e;

    static bool IsCandidate(UIElement? e, FocusScope scope)
    {
        if (!IsControl(e)) return false;
        for (var o = e!.gameObject; o is not null; o = o.Parent)
        {
            if (o == scope.gameObject) return true;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is FocusScope) return false;
        }
        return false;
    }

    static Selectable? SelectableOf(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s) return s;
        return null;
    }

    static int CanvasOrder(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var comps = p.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c) return c.sortingOrder;
        }
        return int.MinValue;
    }

    internal bool IsInActiveScope(UIElement? e) => Active is not null && IsCandidate(e, Active);
}
