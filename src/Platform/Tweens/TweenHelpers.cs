/*
 * Starts tweens through the Tweens member of the object's engine and returns the handle, so
 * options such as a delay or ease can be chained in the same frame. Each helper passes the
 * animated object as the tween's state to static lambdas, which capture nothing and so need no
 * closure per tween. The start value is not taken here: the getter reads it once any delay is
 * over. SetTarget then marks the tween with the object that KillTweens later looks for.
 */
using System.Numerics;
using Dropling.Platform.Audio;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Platform.Tweens;

/// The tweens the game starts on its objects. Each is targeted at the object (or component) it
/// moves, so KillTarget stops it.
public static class TweenHelpers
{
    public static Tween TweenPosition(this SceneObject o, Vector3 end, float duration) =>
        o.Engine.Tweens.To(o, static x => x.Position, static (x, v) => x.Position = v, end, duration).SetTarget(o);

    public static Tween TweenLocalPosition(this SceneObject o, Vector3 end, float duration) =>
        o.Engine.Tweens.To(o, static x => x.LocalPosition, static (x, v) => x.LocalPosition = v, end, duration).SetTarget(o);

    public static Tween TweenScale(this SceneObject o, Vector3 end, float duration) =>
        o.Engine.Tweens.To(o, static x => x.LocalScale, static (x, v) => x.LocalScale = v, end, duration).SetTarget(o);

    public static Tween TweenColor(this Renderer r, Color end, float duration) =>
        r.Engine.Tweens.To(r, static x => x.color, static (x, v) => x.color = v, end, duration).SetTarget(r);

    public static Tween TweenColor(this UIElement e, Color end, float duration) =>
        e.Engine.Tweens.To(e, static x => x.color, static (x, v) => x.color = v, end, duration).SetTarget(e);

    /// <summary>
    /// Each write takes the current colour and replaces just its alpha, so red, green and blue
    /// changed elsewhere during the fade are kept. A TweenColor on the same element writes alpha
    /// too, so the two would overwrite each other.
    /// </summary>
    public static Tween TweenFade(this UIElement e, float alpha, float duration) =>
        e.Engine.Tweens.To(e, static x => x.color.a, static (x, v) => x.color = x.color with { a = v }, alpha, duration).SetTarget(e);

    public static Tween TweenFillAmount(this Image i, float end, float duration) =>
        i.Engine.Tweens.To(i, static x => x.fillAmount, static (x, v) => x.fillAmount = v, end, duration).SetTarget(i);

    public static Tween TweenVolume(this AudioSource s, float end, float duration) =>
        s.Engine.Tweens.To(s, static x => x.volume, static (x, v) => x.volume = v, end, duration).SetTarget(s);

    /// A named material float such as "_FlashValue".
    public static Tween TweenFloat(this SpriteRenderer r, string name, float end, float duration) =>
        r.Engine.Tweens.To(new MaterialFloat(r, name), static m => m.Value, static (m, v) => m.Value = v, end, duration).SetTarget(r);

    /// <summary>
    /// Has the same target as a fill tween on this image, so killing by target stops both.
    /// </summary>
    public static Tween TweenFlash(this Image i, float end, float duration) =>
        i.Engine.Tweens.To(i, static x => x.flashValue, static (x, v) => x.flashValue = v, end, duration).SetTarget(i);

    /// <summary>
    /// Looks for the object itself as target; a tween aimed at one of its components, such as a
    /// renderer's colour, has that component as target instead.
    /// </summary>
    public static int KillTweens(this SceneObject o, bool complete = false) => o.Engine.Tweens.KillTarget(o, complete);
    public static int KillTweens(this Component c, bool complete = false) => c.Engine.Tweens.KillTarget(c, complete);
}

/// <summary>
/// Joins renderer and name in one object, because a tween hands a single state to its getter and
/// setter. The tween is targeted at the renderer, since callers never hold this object to kill by.
/// </summary>
sealed class MaterialFloat(SpriteRenderer renderer, string name)
{
    public float Value
    {
        get => renderer.GetFloat(name);
        set => renderer.SetFloat(name, value);
    }
}
