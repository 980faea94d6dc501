using System.Numerics;
using Dropling.Platform.Graphics;

namespace Dropling.Platform.UI;

/// The root of a screen overlay laid out on the 720 × 1280 canvas (pixels, y down). Children place
/// themselves relative to their parent's centre; the desktop scales the canvas to the window.
public sealed class Canvas : Component
{
    public const float Width = 720, Height = 1280;
    public int sortingOrder { get; set; }
    /// Canvas pixels per art pixel for the pictures on this canvas (whole numbers keep pixels square).
    public float artScale { get; set; } = 4;

    internal override void OnActivated() => Engine.UI.Register(this);
    internal override void OnDeactivated() => Engine.UI.Unregister(this);
    internal override void OnDestroyedInternal() => Engine.UI.Unregister(this);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// A rectangle on a canvas. One that catches input hides what lies below it from the pointer.
public abstract class UIElement : Component
{
    public Vector2 size { get; set; } = new(100, 100);
    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; }
    /// Owned by the renderer (laid-out text and the like); the engine layer never reads it.
    public object? RendererCache { get; set; }
    /// Under the pointer (not pressed) or holding the keyboard / gamepad focus.
    public bool IsHighlighted { get; internal set; }
    /// Highlighted because it holds the focus while the keys or the pad are in use: only then is
    /// a ring drawn. A pointer's hover lights a control without one.
    public bool ShowsFocus { get; internal set; }

    /// Centre and size in canvas pixels.
    public (Vector2 Center, Vector2 Size) CanvasRect
    {
        get
        {
            var s = gameObject.LossyScale;
            return (gameObject.Position2, new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y)));
        }
    }

    /// Whether a canvas point lies on the element, turned with the object's rotation about its centre.
    public bool Contains(Vector2 canvasPoint)
    {
        var (c, s) = CanvasRect;
        var d = canvasPoint - c;
        float deg = gameObject.Rotation;
        if (deg != 0)
        {
            float r = -deg * (MathF.PI / 180f), cos = MathF.Cos(r), sin = MathF.Sin(r);
            d = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        return MathF.Abs(d.X) <= s.X / 2 && MathF.Abs(d.Y) <= s.Y / 2;
    }

    /// The canvas this element sits on, or null outside any.
    public Canvas? Canvas
    {
        get
        {
            for (var o = gameObject; o is not null; o = o.Parent)
                if (o.Get<Canvas>() is { } c) return c;
            return null;
        }
    }

    internal virtual void PointerDown(Vector2 p) { }
    internal virtual void PointerDrag(Vector2 p) { }
    internal virtual void PointerUp(Vector2 p, bool inside) { }
    /// The press was taken over (a scroll view began a drag): no click follows.
    internal virtual void PointerCancel() { }
}

/// Horizontal fills from the left, Vertical from the bottom, Radial360 clockwise from the top.
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// A picture on a canvas. It turns with its object's rotation about its centre (the canvas is y
/// down, so a positive angle turns it clockwise, the way its children's positions turn). An
/// Animator on the same object drives its sprite.
public class Image : UIElement
{
    public Image() => raycastTarget = true;
    public Sprite? sprite { get; set; }
    public float fillAmount { get; set; } = 1f;
    public FillMethod fillMethod { get; set; }
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    /// Draw the sprite stretched by its nine-slice borders rather than scaled.
    public bool sliced { get; set; }
    public bool preserveAspect { get; set; }
    /// Named material float, as for sprites (the egg's "_FlashValue").
    public float flashValue { get; set; }

    /// Sizes the image to its sprite at the canvas's art scale (4 canvas pixels per art pixel unless
    /// the canvas says otherwise), so every art pixel stays square.
    public void SetNativeSize() => SetNativeSize(Canvas?.artScale ?? 4);

    public void SetNativeSize(float artScale)
    {
        if (sprite is null) return;
        size = new Vector2(sprite.Region.Width * artScale, sprite.Region.Height * artScale);
    }
}

/// A plain coloured or pictured rectangle; catches input by default, so it works as a mask.
public sealed class Panel : Image;

public sealed class Label : UIElement
{
    public string text { get; set; } = "";
    public float fontSize { get; set; } = 32;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool wrap { get; set; } = true;
    /// Above 0, a one-line label whose text is wider than it draws smaller, down to this size,
    /// and below that cuts the text with "…": it never runs off its box.
    public float minFontSize { get; set; }
    /// Set by the localisation so each language draws with its own face; empty follows the game's.
    public string language { get; set; } = "";
}

/// A pressable control with a picture per state. A state without its own picture shows the next
/// one down: pressed → highlighted → selected → normal; disabled shows its own or the normal one.
public sealed class Button : UIElement
{
    readonly List<Action> _onClick = [];

    public Button() => raycastTarget = true;
    public bool interactable { get; set; } = true;
    public Sprite? normalSprite { get; set; }
    public Sprite? highlightedSprite { get; set; }
    public Sprite? pressedSprite { get; set; }
    public Sprite? selectedSprite { get; set; }
    public Sprite? disabledSprite { get; set; }
    /// The chosen one of a set (the character in use, the open tab); the page sets it.
    public bool isSelected { get; set; }
    /// The picture that shows the button's state.
    public Image? targetGraphic { get; set; }
    public bool IsPressed { get; private set; }

    public void AddListener(Action a) => _onClick.Add(a);
    public void RemoveAllListeners() => _onClick.Clear();

    /// Runs the click listeners as a player's click would.
    public void Click()
    {
        if (!interactable || !gameObject.ActiveInHierarchy) return;
        for (int i = 0; i < _onClick.Count; i++)
        {
            try { _onClick[i](); }
            catch (Exception e) { Log.Error("button " + gameObject.Name + " failed: " + e); }
        }
    }

    public Sprite? CurrentSprite
    {
        get
        {
            if (!interactable) return disabledSprite ?? normalSprite;
            var s = isSelected ? selectedSprite ?? normalSprite : normalSprite;
            if (IsHighlighted || IsPressed) s = highlightedSprite ?? s;
            if (IsPressed) s = pressedSprite ?? s;
            return s;
        }
    }

    internal override void PointerDown(Vector2 p) => IsPressed = interactable;
    internal override void PointerCancel() => IsPressed = false;
    internal override void PointerUp(Vector2 p, bool inside)
    {
        bool was = IsPressed;
        IsPressed = false;
        if (was && inside) Click();
    }
}

public sealed class ToggleGroup : Component
{
    internal readonly List<Toggle> Toggles = [];
    public bool allowSwitchOff { get; set; }

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var t in Toggles) if (t != on && t.isOn) t.SetIsOn(false, notify: true);
    }
}

public sealed class Toggle : UIElement
{
    readonly List<Action<bool>> _onValueChanged = [];
    bool _isOn;
    ToggleGroup? _group;

    public Toggle() => raycastTarget = true;
    public bool interactable { get; set; } = true;
    public Sprite? onSprite { get; set; }
    public Sprite? offSprite { get; set; }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Toggles.Remove(this);
            _group = value;
            _group?.Toggles.Add(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => SetIsOn(value, notify: true);
    }

    public void AddListener(Action<bool> a) => _onValueChanged.Add(a);

    /// Sets the state without telling listeners, as a page does when it shows stored settings.
    public void SetIsOnWithoutNotify(bool v) => SetIsOn(v, notify: false);

    internal void SetIsOn(bool v, bool notify)
    {
        if (_isOn == v) return;
        _isOn = v;
        if (v) _group?.TurnOthersOff(this);
        if (!notify) return;
        for (int i = 0; i < _onValueChanged.Count; i++)
        {
            try { _onValueChanged[i](v); }
            catch (Exception e) { Log.Error("toggle " + gameObject.Name + " failed: " + e); }
        }
    }

    internal override void PointerUp(Vector2 p, bool inside)
    {
        if (!inside || !interactable) return;
        if (_isOn && _group is not null && !_group.allowSwitchOff) return;
        isOn = !_isOn;
    }
}
