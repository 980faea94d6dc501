/*
 * Checks the short life of a pooled sparkle: it is taken and shown, plays for between 8 and 10
 * frames, then hides itself, which makes it free for the next taker. The later tests hide it early
 * and take the same object again, to show that neither the old timer nor the old picture frame
 * carries over.
 */
using Dropling.Game.Gameplay;

namespace Dropling.Game.Tests.Gameplay.Hud;

public sealed class GetEffectTests
{
    readonly HudFixture _f = new();

    GetEffect Take()
    {
        var e = GetEffectPool.instance!.GetObj()!;
        // The pool hands out a hidden object and regards it as free until it is shown, so the
        // caller must activate it before playing.
        e.gameObject.SetActive(true);
        return e;
    }

    [Fact]
    public void A_sparkle_plays_and_hides_itself_after_a_moment()
    {
        var e = Take();
        e.Play();
        Assert.True(e.Effect!.IsPlaying);
        _f.Engine.Frame(8); // 0.133 s
        Assert.True(e.gameObject.ActiveSelf);
        _f.Engine.Frame(2);
        Assert.False(e.gameObject.ActiveSelf);
        Assert.Same(e, GetEffectPool.instance!.GetObj());
    }

    [Fact]
    public void A_sparkle_hidden_early_and_played_again_keeps_its_full_time()
    {
        var e = Take();
        e.Play();
        _f.Engine.Frame(3);
        e.Hide();
        var again = Take();
        Assert.Same(e, again);
        again.Play();
        // 10 frames since the first play but only 7 since the second: a leftover timer would
        // already have hidden it.
        _f.Engine.Frame(7); // past the first play's end, short of the second's
        Assert.True(again.gameObject.ActiveSelf);
        _f.Engine.Frame(3);
        Assert.False(again.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_sparkle_picture_plays_from_its_start_on_every_show()
    {
        var e = Take();
        var look = e.gameObject.Get<Platform.Graphics.SpriteRenderer>()!;
        e.Play();
        _f.Engine.Frame(5); // into its third frame
        Assert.EndsWith("S3", look.sprite!.Name, StringComparison.Ordinal);
        e.Hide();

        var again = Take();
        Assert.Same(e, again);
        again.Play();
        // One frame after replaying, the first picture must show; an animation that merely resumed
        // would go on from S3.
        _f.Engine.Frame();
        Assert.EndsWith("S1", look.sprite!.Name, StringComparison.Ordinal);
    }
}
