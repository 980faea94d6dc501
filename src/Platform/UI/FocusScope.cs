namespace Dropling.Platform.UI;

/// Marks a page or a dialog for the keys and the gamepad: while it is the top-most shown scope
/// (highest canvas order, then the most recently shown), arrows and the d-pad move the focus
/// among its controls, Enter / Space / A activate, Esc / B run `back`. Opening it puts the focus
/// on `firstSelected`; when a scope above it closes, the focus comes back where it was.
public sealed class FocusScope : Component
{
    /// What Esc and gamepad B do: the same action as the page's back button.
    public Action? back { get; set; }
    /// Where the focus goes when the scope opens; null picks the first control in reading order.
    public UIElement? firstSelected { get; set; }
    /// Seconds after the scope comes to the top during which Enter / Space / A and Esc / B do
    /// nothing, so presses made to skip the screen before it never act on this one. Each press
    /// ignored meanwhile keeps the scope closed to them for as long again: a burst of presses that
    /// began before the scope was shown runs out on it. 0: keys act at once.
    public float settleTime { get; set; }
    /// True while the scope's own opening (a slide, a pop) is still under way; confirm and back
    /// wait for it as for `settleTime`.
    public Func<bool>? opening { get; set; }

    internal long ShownSerial;
    // Engine time before which confirm and back are ignored.
    internal double QuietUntil;
    // Shown since it was last active: focus starts at firstSelected rather than where it was.
    internal bool Fresh;
    internal UIElement? LastSelected;

    internal override void OnActivated() => Engine.UI.Register(this);
    internal override void OnDeactivated() => Engine.UI.Unregister(this);
    internal override void OnDestroyedInternal() => Engine.UI.Unregister(this);
}

/// Lets the keys and the pad focus an element that is not a control (a list row, a picture):
/// put it on the element's object; Enter runs `onSubmit`.
public sealed class Selectable : Component
{
    public bool interactable { get; set; } = true;
    public Action? onSubmit { get; set; }
}

/// A container that brings a child into view when the child takes the focus (the scroll view).
public interface IScrollIntoView
{
    void ScrollIntoView(UIElement e);
}
