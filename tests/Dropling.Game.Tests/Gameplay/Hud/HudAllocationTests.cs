using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Platform;

namespace Dropling.Game.Tests.Gameplay.Hud;

public sealed class HudAllocationTests
{
    /// Plays the run's part towards the HUD in place of the shaft (the run controller stays
    /// waiting): the level on every step, a landing every 0.26 s that heals and pays a coin from a
    /// floor, and now and then a hurt.
    sealed class RunDriver : Behaviour
    {
        public HudFixture Fixture = null!;
        public bool PayCoins = true;
        int _steps, _hp = 12;
        public int Steps => _steps;

        protected override void PhysicsStep()
        {
            _steps++;
            Fixture.UI.DisplayLevel(_steps / 50);
            // The character sways, so the hit-point display moves every step.
            Fixture.Player.Position = new Vector3(MathF.Sin(_steps * 0.05f), -1f, 0);
            if (_steps % 13 == 0)
            {
                _hp = _steps % 91 == 0 ? _hp - 4 : Math.Min(12, _hp + 1);
                if (_hp <= 0) _hp = 12;
                Fixture.UI.DisplayHP(_hp);
                if (PayCoins) Fixture.PayCoin(new Vector3(_steps % 7 * 0.5f - 1.5f, -2f, 0.15f));
            }
        }
    }

    [Fact]
    public void Steady_play_with_the_hud_coins_sparkles_and_sounds_allocates_nothing_per_frame()
    {
        var f = new HudFixture();
        f.Profile.m_Data.Money = 12_345; // past the shared table, so the coin window is in use
        f.Game.AddMoney(0);
        var driver = new RunDriver { Fixture = f };
        f.Engine.Scene.Add("RunDriver").With(driver);
        f.Engine.Frame(600); // warm-up: first landings, first sounds, tweens' pool at its peak
        int money = f.Game.Money, chimes = f.Audio.Count(MoneyObj.BurstSound);
        int objects = f.Pools.Manager.Obj_List.Count;

        // Two stretches, the smaller counted, as for the steps below: a one-off in the runtime on a
        // busy machine is not steady play, while anything the game allocates shows in both.
        long allocated = long.MaxValue;
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Engine.Frame(1500);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // The measured stretch really did pay and bank coins, and the pools did not grow.
        Assert.InRange(f.Game.Money - money, 150, 250);
        Assert.Equal(f.Game.Money - money, f.Audio.Count(MoneyObj.BurstSound) - chimes);
        Assert.Equal((12_345 + f.Game.Money).ToString(System.Globalization.CultureInfo.InvariantCulture), f.UI.GameMoney_Txt!.text);
        Assert.Equal(objects, f.Pools.Manager.Obj_List.Count);
    }

    [Fact]
    public void Physics_steps_with_the_hud_allocate_nothing()
    {
        var f = new HudFixture();
        // Tweens advance with frames, not steps, so steps alone show no coins.
        var driver = new RunDriver { Fixture = f, PayCoins = false };
        f.Engine.Scene.Add("RunDriver").With(driver);
        f.Engine.Frame(120);

        // Two stretches, the smaller counted: a one-off in the runtime (a late tier-up on a busy
        // machine) is not the game's steady play, but the game's own allocation shows in both.
        long allocated = long.MaxValue;
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Engine.Step(1500);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        Assert.True(driver.Steps > 3000);
        Assert.Equal((driver.Steps / 50).ToString(System.Globalization.CultureInfo.InvariantCulture), f.UI.Level_Txt!.text);
    }
}
