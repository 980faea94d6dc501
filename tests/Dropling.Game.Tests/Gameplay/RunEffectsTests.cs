using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Game.Tests.Gameplay.Hud;

namespace Dropling.Game.Tests.Gameplay;

/// The view's shake on a hurt, the death's figure, and the HUD giving way over the character.
/// None of them may change what the run does or when.
public sealed class RunEffectsTests
{
    static RunFixture Landed()
    {
        var fx = new RunFixture().Play();
        Assert.True(fx.FramesUntil(() => fx.FloorUnderPlayer() is not null, 120), "the character never landed");
        return fx;
    }

    static Vector3 CameraAt(RunFixture fx) => fx.Shaft.Camera.gameObject.Position;

    [Fact]
    public void A_hurt_shakes_the_view_and_puts_it_back_where_the_fit_keeps_it()
    {
        var fx = Landed();
        var home = CameraAt(fx);
        fx.Player.Hurt(4);
        float most = 0;
        for (int i = 0; i < 30; i++)
        {
            fx.Engine.Frame();
            most = MathF.Max(most, Vector3.Distance(CameraAt(fx), home));
        }
        Assert.InRange(most, 0.02f, 0.2f);                  // seen, but a couple of art pixels, not a lurch
        Assert.Equal(home, CameraAt(fx));                   // exactly back, no drift left over
        Assert.False(fx.Shaft.Camera.gameObject.Get<ViewShake>()!.IsShaking);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_stored_preference_turns_the_shake_off_and_on(int stored, bool shakes)
    {
        var fx = Landed();
        fx.Preferences.SetInt(ViewShake.PreferenceKey, stored);
        var home = CameraAt(fx);
        fx.Player.Hurt(4);
        bool moved = false;
        for (int i = 0; i < 20; i++)
        {
            fx.Engine.Frame();
            moved |= CameraAt(fx) != home;
        }
        Assert.Equal(shakes, moved);
    }

    [Fact]
    public void The_shake_is_on_when_nothing_is_stored()
    {
        var fx = Landed();
        Assert.False(fx.Preferences.HasKey(ViewShake.PreferenceKey));
        Assert.True(fx.Shaft.Camera.gameObject.Get<ViewShake>()!.IsOn);
    }

    [Fact]
    public void A_death_ends_the_run_at_once_while_its_figure_hops_and_tumbles_out()
    {
        var fx = Landed();
        var fig = fx.Player.DeathFx!;
        var start = fx.Player.gameObject.Position;
        fx.Player.Hurt(12);
        // Nothing waits for the figure: the character is gone and the run over in the same call.
        Assert.False(fx.Player.gameObject.ActiveSelf);
        Assert.Equal(GameManager.StateOver, fx.Game.GameStatus);
        Assert.True(fig.IsPlaying);
        Assert.Equal(start, fig.gameObject.Position);

        float highest = float.MinValue;
        int frames = 0;
        while (fig.IsPlaying && frames < 120)
        {
            fx.Engine.Frame();
            frames++;
            if (fig.gameObject.ActiveSelf) highest = MathF.Max(highest, fig.gameObject.Position.Y);
        }
        Assert.True(highest > start.Y + 0.2f, "the figure did not hop");
        Assert.InRange(frames / 60f, DeathEffect.Length - 0.05f, DeathEffect.Length + 0.05f);
        Assert.False(fig.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_new_run_clears_a_figure_still_in_the_air()
    {
        var fx = Landed();
        fx.Player.Hurt(12);
        fx.Engine.Frame(5);
        Assert.True(fx.Player.DeathFx!.IsPlaying);
        fx.Game.Init();
        fx.Game.Play();
        Assert.False(fx.Player.DeathFx.gameObject.ActiveSelf);
        Assert.True(fx.Player.gameObject.ActiveSelf);
    }

    // --- the HUD over the character ------------------------------------------------------

    /// The character rising into the trap under the hit-point plate, as floors carry it there.
    static readonly Vector3 AtTrapUnderHP = new(34f / 128f, 4.14f, 0);

    [Fact]
    public void The_plate_over_the_character_gives_way_and_comes_back_when_it_leaves()
    {
        var hud = new HudFixture();
        var clear = hud.Hud.Clearance!;
        Assert.Equal(4, clear.GroupCount);                   // pause, level, hit points, coins
        hud.Player.Position = AtTrapUnderHP;
        hud.Seconds(0.3f);
        Assert.Equal(clear.ClearAlpha, clear.AlphaOf(2), 3);  // the hit-point plate
        Assert.Equal(1f, clear.AlphaOf(0));                  // the pause button far to the left
        Assert.Equal(clear.ClearAlpha, hud.UI.HP_Txt!.color.a, 3);

        hud.Player.Position = new Vector3(0, 0, 0);
        hud.Seconds(0.3f);
        for (int g = 0; g < clear.GroupCount; g++) Assert.Equal(1f, clear.AlphaOf(g));
        Assert.Equal(1f, hud.UI.HP_Txt!.color.a);
    }

    [Fact]
    public void A_hidden_character_hides_nothing()
    {
        var hud = new HudFixture();
        hud.Player.Position = AtTrapUnderHP;
        hud.Seconds(0.3f);
        hud.Player.SetActive(false);
        hud.Seconds(0.3f);
        Assert.Equal(1f, hud.Hud.Clearance!.AlphaOf(2));
    }

    [Fact]
    public void The_plates_never_reach_down_over_the_trap()
    {
        var hud = new HudFixture();
        // The trap's lower edge on the canvas: 40 pixels from the top.
        float trapBottom = Scenes.ShaftScene.TrapHeight * 128;
        foreach (var label in new[] { hud.UI.Level_Txt!, hud.UI.HP_Txt!, hud.UI.GameMoney_Txt! })
        {
            var plate = label.gameObject.Parent!.Get<Dropling.Platform.UI.Image>()!;
            var (c, s) = plate.CanvasRect;
            Assert.True(c.Y - s.Y / 2 >= trapBottom, label.gameObject.Name + "'s plate reaches over the trap");
        }
    }
}
