/*
 * Checks the store's egg-hatching sequence: when its sounds and stage changes come, what state it
 * leaves behind, and when the new character is saved. Run starts a hatch with GetSkin, steps the
 * engine one frame at a time and records the first moment each named event is seen, as seconds
 * since the start. The timing, repeat and reduced-motion tests read that record, so an event name
 * must be spelt the same in Run and in Timings. The other tests look at the stored profile and at
 * rows outside the catalogue.
 */
using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Progression;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform.Audio;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;
using static Dropling.Game.Tests.Screens.Collection;

namespace Dropling.Game.Tests.Screens;

public sealed class HatchTests
{
    /// Runs a hatch frame by frame on the 60 Hz fake clock and notes when each sound first played
    /// and when each stage change first showed.
    static Dictionary<string, double> Run(PlayFixture fx, StorePage store, int row)
    {
        // Holds only the first time of each event; Note ignores a name it already has, so a state
        // that lasts for many frames keeps its starting time.
        var seen = new Dictionary<string, double>();
        var audio = (RecordingAudioDevice)fx.Engine.Audio;
        // Sounds played before the hatch are skipped by starting at the current count, which lets
        // a second Run on the same fixture record its own sounds.
        int mark = audio.OneShots.Count;
        double start = fx.Engine.Time;
        void Note(string what)
        {
            if (!seen.ContainsKey(what)) seen[what] = Math.Round(fx.Engine.Time - start, 3);
        }
        store.GetSkin(row);
        // Read before any frame has passed, so the state GetSkin sets at once is recorded at
        // exactly 0.
        Note("egg:" + store.Egg!.CurrentState);
        // 480 frames are 8 s, which leaves about half a second after the last expected step at
        // 7.45 s.
        for (int f = 0; f < 480; f++)
        {
            fx.Frames(1);
            for (; mark < audio.OneShots.Count; mark++) Note("sound:" + audio.OneShots[mark].Clip);
            Note("egg:" + store.Egg.CurrentState);
            if (store.Player!.gameObject.ActiveSelf) Note("figure shown");
            // The figure is also inactive before it appears, so hiding counts only once it has
            // been shown. The mask's "dark gone" below needs "dark" first for the same reason.
            if (seen.ContainsKey("figure shown") && !store.Player.gameObject.ActiveSelf) Note("figure hidden");
            if (store.FlashImg_List[0].gameObject.ActiveSelf) Note("rays shown");
            if (store.FlashImg_List[0].color.a >= 1f) Note("rays full");
            if (store.Egg_Img!.color.a <= 0.001f) Note("egg gone");
            if (store.Egg_Img.flashValue >= 1f) Note("egg white");
            if (store.Player.CurrentState == "Idle" && store.Player.gameObject.ActiveSelf && store.Player.gameObject.Position == store.PlayerPos!.Position && seen.ContainsKey("figure shown")) Note("figure landed");
            if (store.AnimMask!.gameObject.ActiveSelf) Note("dark begins");
            if (store.AnimMask.color.a >= 1f) Note("dark");
            if (seen.ContainsKey("dark") && !store.AnimMask.gameObject.ActiveSelf) Note("dark gone");
            // IsHatching drops while the mask is still fading: the table expects it at 6.70 s and
            // "dark gone" only at 7.45 s.
            if (!store.IsHatching) Note("controls back");
        }
        return seen;
    }

    /// <summary>
    /// Expected seconds from the call to GetSkin. Each row becomes a test case of its own, with a
    /// fresh fixture and a whole hatch of row 3.
    /// </summary>
    public static TheoryData<string, double> Timings => new()
    {
        { "sound:" + StorePage.MagicSound, 0 },
        { "egg:" + ArtPaths.Store.EggShakeState, 0 },
        { "egg:" + ArtPaths.Store.EggBrokenState, 0.75 },
        { "sound:" + StorePage.ExplosionSound, 1.15 },
        { "sound:" + StorePage.AppearSound, 1.35 },
        { "figure shown", 1.35 },
        { "egg gone", 1.45 },
        { "rays shown", 1.45 },
        { "rays full", 2.45 },
        { "figure landed", 2.45 },
        { "sound:" + StorePage.DoneSound, 2.45 },
        { "egg white", 3.0 },
        { "dark begins", 5.95 },
        { "dark", 6.70 },
        { "controls back", 6.70 },
        { "figure hidden", 6.70 },
        { "dark gone", 7.45 },
    };

    [Theory, MemberData(nameof(Timings))]
    public void Each_step_of_the_hatch_comes_at_its_time(string what, double at)
    {
        using var fx = Ready(art: true);
        var store = Store(fx);
        Open(fx, PageNames.Store, 60);
        var seen = Run(fx, store, 3);
        Assert.True(seen.TryGetValue(what, out var t), what + " never happened");
        // Within a frame of the time (a step lands on the first frame at or after it).
        Assert.InRange(t, at - 0.001, at + 1.5 / 60);
    }

    [Fact]
    public void The_stage_ends_clean_and_a_second_hatch_plays_the_same_sequence()
    {
        using var fx = Ready(money: 100000, art: true);
        var store = Store(fx);
        Open(fx, PageNames.Store, 60);
        var first = Run(fx, store, 3);
        // Run both after the first hatch and after the second, since anything left over from one
        // hatch would be the next one's starting state.
        void Clean()
        {
            Assert.False(store.FlashImg_List[0].gameObject.ActiveSelf);
            Assert.All(store.FlashImg_List, r => Assert.Equal(0f, r.color.a, 3));
            Assert.Equal(Color.white, store.Egg_Img!.color);
            Assert.Equal(0f, store.Egg_Img.flashValue);
            Assert.Equal(Vector3.One, store.Egg_Img.gameObject.LocalScale);
            Assert.Equal(ArtPaths.Store.EggIdleState, store.Egg!.CurrentState);
            Assert.False(store.Player!.gameObject.ActiveSelf);
            Assert.False(store.AnimMask!.gameObject.ActiveSelf);
            Assert.False(store.NewCharacter!.ActiveSelf);
            for (int i = 0; i < store.UI_Arr.Length; i++) Assert.Equal(store.Pos_Arr[i].Position, store.UI_Arr[i].Position);
        }
        Clean();
        var second = Run(fx, store, 4);
        // The times are relative to each run's own start and rounded to a millisecond, so the two
        // records can be compared exactly although the second begins much later on the clock.
        Assert.Equal(first, second);
        Clean();
        Assert.Equal(2, fx.Framework.PlayerManager.m_Data.m_SkinStatus[3]);
        Assert.Equal(2, fx.Framework.PlayerManager.m_Data.m_SkinStatus[4]);
    }

    [Fact]
    public void The_character_belongs_to_the_player_from_the_first_step_even_after_a_quit()
    {
        // Sixteen rows with only the first one owned (status 2), so a purchase must bring the
        // number of owned rows to two.
        var prefs = Hub.Named("Ann", 1000, more: d => d.m_SkinStatus = [2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        using (var fx = Ready(prefs: prefs))
        {
            Open(fx, PageNames.Store, 40);
            Store(fx).Buy();
            // Half a second in, before the egg breaks at 0.75 s; leaving the block then disposes
            // the fixture in the middle of the hatch.
            fx.Frames(30); // the egg is still shaking
            Assert.True(Store(fx).IsHatching);
        }
        var stored = Stored(prefs);
        Assert.Equal(2, stored.m_SkinStatus.Count(s => s == 2));
        Assert.Equal(1000 - 100, stored.Money);
        // A new fixture on the same preferences stands for the next start of the game: it opens on
        // the menu page with both characters owned.
        using var again = Ready(prefs: prefs);
        Assert.Equal(2, again.Framework.PlayerManager.GetMySkinCost());
        Assert.True(again.Framework.PageManager.IsOpen(PageNames.Meun));
    }

    [Fact]
    public void A_row_the_catalogue_lacks_hatches_nothing_and_grants_nothing()
    {
        using var fx = Ready();
        var store = Store(fx);
        Open(fx, PageNames.Store, 40);
        // Copied into a list of its own, because a reference to the live collection would be
        // compared with itself and hide a change.
        var before = fx.Framework.PlayerManager.m_Data.m_SkinStatus.ToList();
        store.GetSkin(99);
        store.GetSkin(-1);
        Assert.False(store.IsHatching);
        Assert.Equal(before, fx.Framework.PlayerManager.m_Data.m_SkinStatus);
        Assert.Contains(fx.Log.Lines, l => l.Message == "no character 99 to hatch");
    }

    [Fact]
    public void With_reduced_motion_the_hatch_keeps_its_times_without_rays_and_its_slides_jump()
    {
        using var normal = Ready(money: 100000, art: true);
        Open(normal, PageNames.Store, 60);
        var expected = Run(normal, Store(normal), 3);
        using var fx = Ready(money: 100000, art: true);
        // Set before the store opens and the hatch starts, so the whole sequence runs under the
        // preference.
        fx.Prefs.SetInt(Dropling.Game.Gameplay.ReducedMotion.PreferenceKey, 1);
        var store = Store(fx);
        Open(fx, PageNames.Store, 60);
        var seen = Run(fx, store, 3);
        Assert.DoesNotContain("rays shown", seen.Keys);
        // A step that never came reads as -1, which no recorded time can be, and the pair puts the
        // step's name in the failure message.
        foreach (var (what, at) in expected)
            if (!what.StartsWith("rays", StringComparison.Ordinal)) Assert.Equal((what, at), (what, seen.GetValueOrDefault(what, -1)));
        // The controls go and come back at once rather than over 0.35 s.
        store.UIExit();
        fx.Frames(1);
        for (int i = 0; i < store.UI_Arr.Length; i++) Assert.Equal(store.OutPos_Arr[i].Position, store.UI_Arr[i].Position);
        store.UIEnter();
        fx.Frames(1);
        for (int i = 0; i < store.UI_Arr.Length; i++) Assert.Equal(store.Pos_Arr[i].Position, store.UI_Arr[i].Position);
    }
}
