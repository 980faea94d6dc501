using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// The player's "ReducedMotion" (1 on, 0 off; off when missing): no view shake, no spinning or
/// tumbling figures, no light rays, slides that jump to their place and no white flashes. It
/// changes only what is drawn: every timer, tween length the rules wait on and physics step stays
/// as it is, so a run plays out the same either way. Read where it is used, so a change in the
/// options takes effect at the next use.
public static class ReducedMotion
{
    public const string PreferenceKey = "ReducedMotion";

    /// No flash starts sooner than this after the last one began, in any mode: at most three a second.
    public const float MinFlashGap = 0.34f;

    public static bool IsOn(Engine engine) => engine.Preferences.GetInt(PreferenceKey, 0) != 0;

    /// A slide's length: none with reduced motion (the tween still runs and completes at once).
    public static float Slide(Engine engine, float seconds) => IsOn(engine) ? 0 : seconds;
}
