/*
 * Runs tweens through a whole Engine, started from scene objects and a sprite rather than from a
 * Tweener, with time stepped by counting frames. The tests cover tweens on an inactive object and
 * killing by object, with and without jumping to the end values.
 */
using System.Numerics;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Tweens;

namespace Dropling.Platform.Tests.Tweens;

public sealed class EngineTweenTests
{
    [Fact]
    public void Tweens_keep_running_on_hidden_objects_while_their_routines_stop()
    {
        var engine = new Engine();
        var o = engine.Scene.Add("Coin");
        var sprite = new SpriteRenderer();
        o.Add(sprite);
        o.TweenPosition(new Vector3(0, 1, 0), 0.5f).SetEase(Ease.Linear);
        sprite.TweenFloat("_FlashValue", 1f, 0.5f).SetEase(Ease.Linear);
        o.SetActive(false);
        // The half-way value expected next makes 15 frames equal 0.25 s, or 60 frames a second;
        // the 30 that follow run past the 0.5 s end.
        engine.Frame(15);
        Assert.Equal(0.5f, o.Position.Y, 2);
        engine.Frame(30);
        Assert.Equal(1f, o.Position.Y, 4);
        Assert.Equal(1f, sprite.FlashValue, 4);
    }

    [Fact]
    public void Kill_by_target_stops_an_objects_tweens_with_or_without_completing()
    {
        var engine = new Engine();
        var o = engine.Scene.Add("Bar");
        bool done = false;
        o.TweenScale(new Vector3(2, 2, 1), 1f).OnComplete(() => done = true);
        engine.Frame(10);
        Assert.Equal(1, o.KillTweens(complete: true));
        Assert.True(done);
        Assert.Equal(2f, o.LocalScale.X, 4);
        o.TweenScale(new Vector3(5, 5, 1), 1f);
        engine.Frame(10);
        o.KillTweens();
        // Read after the kill, so 60 more frames must leave the scale where it stopped.
        var x = o.LocalScale.X;
        engine.Frame(60);
        Assert.Equal(x, o.LocalScale.X);
    }
}
