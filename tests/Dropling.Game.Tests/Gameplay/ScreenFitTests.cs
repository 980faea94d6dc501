/*
 * Checks that the camera's view fits the screen, that the run's touch controls stay clear of the
 * banner, and that two small scene components do their work. The fitting tests build a bare engine
 * with one camera through Fit, while the controls test builds the whole play scene. Screens have a
 * fixed size, and a frame must run before anything is read, because the fit happens during the
 * frame.
 */
using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Game.Scenes;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Tests.Gameplay;

public sealed class ScreenFitTests
{
    /// <summary>
    /// Runs one frame before returning, so callers see a camera already fitted; the screen comes
    /// back too, so that a test can resize it.
    /// </summary>
    static (Engine, fix_camera, Camera, FixedScreen) Fit(int w, int h)
    {
        var screen = new FixedScreen(w, h);
        var engine = new Engine(new EngineServices { Screen = screen });
        var cam = new Camera();
        var fit = new fix_camera { camera = cam };
        engine.Scene.Add("Main Camera").With(cam).With(fit);
        engine.Frame();
        return (engine, fit, cam, screen);
    }

    /// <summary>
    /// Width, height, expected half-height and camera y. At 1080x2340 the view is taller than
    /// 720x1280, so 5 * (2340/1080) / (1280/720) = 6.09375, and y drops to 5 - 6.09375 = -1.09375.
    /// The wider 1920x1080 keeps 5.
    /// </summary>
    public static TheoryData<int, int, float, float> Screens => new()
    {
        { 720, 1280, 5f, 0f },
        { 1080, 1920, 5f, 0f },
        { 1080, 2340, 6.09375f, -1.09375f },
        { 1920, 1080, 5f, 0f },
    };

    [Theory, MemberData(nameof(Screens))]
    public void Fits_the_view_and_keeps_the_top_edge(int w, int h, float size, float y)
    {
        var (_, fit, cam, _) = Fit(w, h);
        Assert.Equal(size, cam.orthographicSize, 5);
        Assert.Equal(y, fit.gameObject.Position.Y, 5);
        Assert.Equal(-10f, fit.gameObject.Position.Z, 5);
        // Centre plus half-height is the view's top edge, which must stay at 5 however much is
        // added below.
        Assert.Equal(5f, fit.gameObject.Position.Y + cam.orthographicSize, 5);
        Assert.Equal((float)h, fit.TempHeight);
        Assert.Equal((float)w, fit.TempWidth);
    }

    public static TheoryData<int, int> Windows => new()
    {
        { 720, 1280 }, { 405, 720 }, { 765, 1360 }, { 1080, 2340 }, { 1920, 1080 }, { 1440, 1600 },
    };

    /// Two-hand mode's hints and the joystick at rest: whole and on the view, their bottom edges
    /// above the banner strip along the bottom of the canvas, whatever the window's shape.
    [Theory, MemberData(nameof(Windows))]
    public void The_in_run_controls_rest_above_the_banner_strip_in_every_window(int w, int h)
    {
        var engine = new Engine(new EngineServices { Screen = new FixedScreen(w, h) });
        Shaft? shaft = null;
        engine.RegisterScene("Play", s => shaft = PlayScene.Build(s).Shaft);
        engine.LoadScene("Play");
        engine.Frame();
        var cam = shaft!.Camera;
        // Canvas y grows downwards, so resting above the banner means a smaller y than this one.
        float bannerTop = Canvas.Height / 2 + AdsLayout.BannerTop;
        foreach (var name in new[] { "TouchLeft", "TouchRight", "Joystick" })
        {
            var o = engine.Scene.FindObject(name)!;
            var sprite = o.Get<SpriteRenderer>()!.sprite!;
            // The edges below are taken as half a height either way from the position, which holds
            // only for a centred pivot.
            Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
            var half = sprite.WorldSize / 2;
            var top = cam.WorldToCanvas(o.Position + new Vector3(0, half.Y, 0)).Y;
            var bottom = cam.WorldToCanvas(o.Position - new Vector3(0, half.Y, 0)).Y;
            Assert.True(bottom <= bannerTop - 16, name + " reaches " + bottom + ", the banner starts at " + bannerTop + " (" + w + "x" + h + ")");
            Assert.True(top > Canvas.Height / 2, name + " left the bottom half");
        }
    }

    [Fact]
    public void A_screen_size_change_refits_on_the_next_frame()
    {
        var (engine, _, cam, screen) = Fit(720, 1280);
        screen.Height = 2340;
        screen.Width = 1080;
        // Changing the screen alone moves nothing until a frame runs.
        Assert.Equal(5f, cam.orthographicSize);
        engine.Frame();
        Assert.Equal(6.09375f, cam.orthographicSize, 5);
    }

    [Fact]
    public void AutoRotate_with_speed_2_turns_90_degrees_in_45_steps()
    {
        var engine = new Engine();
        var spin = new AutoRotate { Speed = 2 };
        var o = engine.Scene.Add("Spinner").With(spin);
        engine.Step(45);
        Assert.Equal(90f, o.Rotation, 4);
        Assert.Equal(90f, spin.Temp, 4);
    }

    [Fact]
    public void ManagerGroup_keeps_its_object_across_a_scene_load()
    {
        var engine = new Engine();
        engine.RegisterScene("Play", s => s.Add("Managers").With(new ManagerGroup()));
        // This scene adds nothing, so an object found after loading it must have been carried
        // over.
        engine.RegisterScene("Other", _ => { });
        engine.LoadScene("Play");
        engine.Frame();
        engine.LoadScene("Other");
        Assert.NotNull(engine.Scene.FindObject("Managers"));
    }
}
