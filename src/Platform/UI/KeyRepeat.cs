namespace Dropling.Platform.UI;

/// A held key or button that acts again after a delay and then at a steady rate, as players
/// expect of arrows and Backspace. Timed on the engine clock, so tests drive it with frames.
public struct KeyRepeat
{
    public const float Delay = 0.4f, Interval = 0.08f;
    double _next;
    bool _active;

    /// True on the press and at each repeat while held.
    public bool Update(bool pressed, bool held, double now)
    {
        if (pressed)
        {
            _active = true;
            _next = now + Delay;
            return true;
        }
        if (!held || !_active)
        {
            _active = false;
            return false;
        }
        // A small tolerance so that a delay of 24 frames at 60 Hz is not stretched to 25 by rounding.
        if (now + 1e-6 < _next) return false;
        _next += Interval;
        // After a stall, go on from now instead of firing a burst.
        if (_next <= now) _next = now + Interval;
        return true;
    }

    public void Reset() => _active = false;
}
