using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Gameplay;
using Dropling.Game.Screens;
using Dropling.Game.Tests.Screens;
using Dropling.Platform;

namespace Dropling.Game.Tests.Gameplay;

/// Reduced motion changes what is drawn, never how the run plays; and no flash, in any mode,
/// comes more than three times a second.
public sealed class ReducedMotionTests
{
    static RunFixture Landed(bool reduced, int seed = 1, bool autopilot = false)
    {
        var fx = new RunFixture(seed: seed, autopilot: autopilot);
        fx.Preferences.SetInt(ReducedMotion.PreferenceKey, reduced ? 1 : 0);
        fx.Play();
        Assert.True(fx.FramesUntil(() => fx.FloorUnderPlayer() is not null, 120), "the character never landed");
        return fx;
    }

    /// A seeded run steered by the autopilot for 40 s, then left alone until it ends: every step's
    /// place and hit points, and how it ended.
    static List<string> Trace(bool reduced)
    {
        var fx = Landed(reduced, seed: 7, autopilot: true);
        var trace = new List<string>();
        for (int f = 0; f < 60 * 150 && fx.Game.GameStatus != GameManager.StateOver; f++)
        {
            if (f == 60 * 40) fx.Engine.Scene.FindObject("Autopilot")!.SetActive(false);
            fx.Engine.Frame();
            var p = fx.Player.gameObject.Position;
            trace.Add(FormattableString.Invariant($"{f} {p.X:R} {p.Y:R} {fx.Player.HP} {fx.Game.FloorLevel}"));
        }
        trace.Add(FormattableString.Invariant($"end {fx.Game.GameStatus} level {fx.Game.FloorLevel} coins {fx.Game.Money} time {fx.Game.Timer:R} hurt {fx.Player.HURTHP_Value}"));
        return trace;
    }

    [Fact]
    public void A_seeded_autopilot_run_ends_identically_with_reduced_motion_on_and_off()
    {
        var off = Trace(reduced: false);
        var on = Trace(reduced: true);
        // The run must have been hurt and have ended, or the comparison shows little.
        Assert.StartsWith("end " + GameManager.StateOver, off[^1]);
        Assert.DoesNotContain("hurt 0", off[^1]);
        Assert.Equal(off.Count, on.Count);
        for (int i = 0; i < off.Count; i++) Assert.True(off[i] == on[i], $"step {i}: off \"{off[i]}\", on \"{on[i]}\"");
    }

    /// Onsets of the character's white flash, in seconds, sampled from its sprite each frame while
    /// it is hurt every `every` frames for three seconds.
    static List<double> FlashOnsets(RunFixture fx, out float highest, int every = 1)
    {
        var onsets = new List<double>();
        var render = fx.Player.Render!;
        float last = render.GetFloat(ArtPaths.Players.FlashValue);
        highest = 0;
        for (int f = 0; f < 180; f++)
        {
            if (f % every == 0) fx.Player.Hurt(0);
            fx.Engine.Frame();
            float v = render.GetFloat(ArtPaths.Players.FlashValue);
            if (v > last + 0.25f) onsets.Add(fx.Engine.Time);
            highest = MathF.Max(highest, v);
            last = v;
        }
        return onsets;
    }

    static int MostInOneSecond(List<double> onsets)
    {
        int most = 0;
        for (int i = 0; i < onsets.Count; i++)
        {
            int n = 0;
            for (int j = i; j < onsets.Count && onsets[j] < onsets[i] + 1; j++) n++;
            most = Math.Max(most, n);
        }
        return most;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(12)]
    [InlineData(15)]
    [InlineData(20)]
    public void Hurts_however_often_flash_at_most_three_times_a_second(int everyFrames)
    {
        var fx = Landed(reduced: false);
        var onsets = FlashOnsets(fx, out float highest, everyFrames);
        Assert.True(highest > 0.5f, "the hurts never flashed: " + highest);
        Assert.InRange(MostInOneSecond(onsets), 1, 3);
        // The hurts themselves all counted: only the drawing is held back.
        Assert.Equal(GameManager.StateRunning, fx.Game.GameStatus);
    }

    [Fact]
    public void With_reduced_motion_a_hurt_does_not_flash_but_gives_the_collider_back_on_time()
    {
        var fx = Landed(reduced: true);
        FlashOnsets(fx, out float highest);
        Assert.Equal(0f, highest);
        fx.Engine.Frame(30);
        var col = fx.Player.Col2d!;
        fx.Player.Hurt(0);
        col.enabled = false;
        fx.Engine.Frame(11);
        Assert.False(col.enabled);
        fx.Engine.Frame(2);
        Assert.True(col.enabled);
    }

    [Fact]
    public void With_reduced_motion_the_view_does_not_shake()
    {
        var fx = Landed(reduced: true);
        var shake = fx.Shaft.Camera.gameObject.Get<ViewShake>()!;
        var home = fx.Shaft.Camera.gameObject.Position;
        fx.Player.Hurt(1);
        Assert.False(shake.IsShaking);
        fx.Engine.Frame(5);
        Assert.Equal(home, fx.Shaft.Camera.gameObject.Position);
        // Turned off again, the next hurt shakes.
        fx.Preferences.SetInt(ReducedMotion.PreferenceKey, 0);
        fx.Player.Hurt(1);
        Assert.True(shake.IsShaking);
    }

    [Fact]
    public void With_reduced_motion_the_death_figure_fades_where_it_fell_without_turning_over()
    {
        var fx = Landed(reduced: true);
        var fig = fx.Player.DeathFx!;
        var start = fx.Player.gameObject.Position;
        fx.Player.Hurt(12);
        int frames = 0;
        while (fig.IsPlaying && frames < 120)
        {
            Assert.Equal(start, fig.gameObject.Position);
            Assert.Equal(0f, fig.Anim!.speed);
            fx.Engine.Frame();
            frames++;
        }
        // Same length as ever: nothing that waits on it moves.
        Assert.InRange(frames / 60f, DeathEffect.Length - 0.05f, DeathEffect.Length + 0.05f);
    }
}
