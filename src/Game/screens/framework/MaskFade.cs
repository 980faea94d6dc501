using Dropling.Platform.Graphics;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens.Framework;

/// The full-screen black mask that pages fade in and out through. Fading in it holds the pointer
/// until it is clear; fading out it holds it from the start, so no click lands mid-fade.
public static class MaskFade
{
    public static void In(Image? mask, float time, Ease? ease = null)
    {
        if (mask is null) return;
        mask.KillTweens();
        mask.fillAmount = 1;
        mask.color = Color.black;
        mask.raycastTarget = true;
        var t = mask.TweenColor(new Color(0, 0, 0, 0), time);
        if (ease is Ease e) t.SetEase(e);
        t.OnComplete(mask, static m => m.raycastTarget = false);
    }

    public static void Out(Image? mask, float time)
    {
        if (mask is null) return;
        mask.KillTweens();
        mask.fillAmount = 1;
        mask.color = new Color(0, 0, 0, 0);
        mask.raycastTarget = true;
        mask.TweenColor(Color.black, time);
    }
}
