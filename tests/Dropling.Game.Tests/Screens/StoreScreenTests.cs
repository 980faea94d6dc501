/*
 * Covers the egg shop: paying and hatching, the odds of the draw, the price tiers, the coin reward
 * for a video, and the way in and out. The number of characters owned links these, since it
 * selects the tier, and with it both the price and the reward. Tests set money and collection with
 * `Ready`, open the store and give it 40 frames to settle, then act and step frames to follow the
 * animations. Payment and the new character are expected at once, while labels are checked after
 * the hatch.
 */
using System.Numerics;
using Dropling.Game.Localisation;
using Dropling.Game.Progression;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform.UI;
using static Dropling.Game.Tests.Screens.Collection;

namespace Dropling.Game.Tests.Screens;

public sealed class StoreScreenTests
{
    /// Frames enough for a whole hatch (7.45 s) and a little more.
    const int WholeHatch = 470;

    /// <summary>
    /// The argument is how many characters are owned, not a row counted from 0: a new player owns
    /// one, so the first egg costs Price(fx, 1).
    /// </summary>
    static int Price(PlayFixture fx, int owned) => fx.Framework.StoreManager.GetData(owned).PRICE;

    [Fact]
    public void Exactly_the_price_buys_an_egg_leaving_0_and_moves_the_price_a_tier()
    {
        // The starting money must be given when the fixture is made, so a first fixture serves
        // only to read the prices.
        using var probe = Ready();
        int first = Price(probe, 1), second = Price(probe, 2);
        // Closed early so that two games do not overlap. The using statement disposes it again at
        // the end of the test, so Dispose must bear a second call.
        probe.Dispose();
        using var fx = Ready(money: first);
        Open(fx, PageNames.Store, 40);
        var store = Store(fx);
        Assert.Equal("X" + first, store.Price_txt!.text);
        int mark = Mark(fx);
        Hub.Click(fx, store.Buy_Btn!);
        Assert.Equal(0, Data(fx).Money);
        // The live data and the stored copy are both already paid, before the hatch has run;
        // quitting during the animation cannot bring the coins back.
        Assert.Equal(0, Stored(fx.Prefs).Money);
        // Two owned at this point means that the character is granted on buying, not when the egg
        // opens.
        Assert.Equal(2, fx.Framework.PlayerManager.GetMySkinCost());
        // Only the first three sounds are fixed, in order; whatever the hatch adds later is left
        // open.
        Assert.Equal([StorePage.PaySound, StorePage.ClickSound, StorePage.MagicSound], SoundsSince(fx, mark).Take(3));
        fx.Frames(WholeHatch);
        Assert.False(store.IsHatching);
        Assert.Equal("X" + second, store.Price_txt.text);
        Assert.Equal("0", store.Money_txt!.text);
    }

    [Fact]
    public void Short_of_coins_the_button_shakes_and_nothing_changes()
    {
        using var fx = Ready(money: 5);
        Open(fx, PageNames.Store, 40);
        var store = Store(fx);
        var before = fx.Prefs.GetString(PlayerManager.PrefsKey, "");
        int mark = Mark(fx);
        store.Buy();
        Assert.Equal([StorePage.ShortSound], SoundsSince(fx, mark));
        // Read with no frame in between, so the button must jump to 1.2 inside Buy itself and then
        // shrink back within the 22 frames, about 0.37 s.
        Assert.Equal(1.2f, store.Buy_Btn!.gameObject.LocalScale.X, 3);
        Assert.False(store.IsHatching);
        fx.Frames(22);
        Assert.Equal(1f, store.Buy_Btn.gameObject.LocalScale.X, 3);
        Assert.Equal(before, fx.Prefs.GetString(PlayerManager.PrefsKey, ""));
        Assert.Contains(fx.Log.Lines, l => l.Message == "金錢不足");
    }

    [Fact]
    public void Two_taps_in_one_frame_pay_once_and_hatch_once()
    {
        using var fx = Ready(money: 100000);
        Open(fx, PageNames.Store, 40);
        var store = Store(fx);
        // Three attempts without a frame between them, so the guard must be set inside the first
        // call. The money would cover more than one egg, so it cannot be what stops the others.
        store.Buy_Btn!.Click();
        store.Buy_Btn.Click();
        store.Buy();
        Assert.Equal(100000 - Price(fx, 1), Data(fx).Money);
        Assert.Equal(2, fx.Framework.PlayerManager.GetMySkinCost());
        // Nor do the keys reach the slid-out controls while it hatches.
        store.ShowAds();
        store.Home();
        // One second is well inside the 7.45 s hatch, so the calls above were made and judged
        // while the egg was still opening.
        fx.Frames(60);
        Assert.True(store.IsOpen);
        Assert.Equal(2, fx.Framework.PlayerManager.GetMySkinCost());
    }

    /// <summary>
    /// Each row gives the key of the text expected on the button at the end, and whether the rest
    /// of the collection is owned too.
    /// </summary>
    public static TheoryData<string, bool> LastOnes => new()
    {
        // the last hatchable character is one of the first kind; the others of other kinds are locked
        { "Store_Unlock", false },
        // every character but the last store one is owned already
        { "Store_AllOwned", true },
    };

    [Theory, MemberData(nameof(LastOnes))]
    public void The_last_hatchable_character_is_always_drawn_then_the_button_explains(string key, bool everythingElse)
    {
        // Several seeds, because a draw that could miss the only candidate might still hit it by
        // luck with one.
        for (int seed = 1; seed <= 5; seed++)
        {
            // Owned: every dinosaur but 5; with everythingElse, every other character too.
            int[] owned = everythingElse ? [.. Enumerable.Range(1, 15).Where(i => i != 5)] : [1, 2, 3, 4];
            // In the first case only DINOSAUR is unlocked, so characters of other kinds remain but
            // cannot hatch; in the second all four kinds are open and only 5 is missing. Both
            // leave exactly one candidate.
            using var fx = Ready(money: 100000, owned: owned, more: d => d.UnLockMonsterTypes = everythingElse ? ["DINOSAUR", "BIRD", "ROBOT", "LEGEND"] : ["DINOSAUR"]);
            fx.Engine.Random.Seed(seed);
            Open(fx, PageNames.Store, 40);
            var store = Store(fx);
            Assert.Equal([5], store.Skins);
            store.Buy();
            Assert.Equal(5, store.PlayerIndex);
            fx.Frames(WholeHatch);
            Assert.Empty(store.Skins);
            Assert.False(store.Buy_Btn!.interactable);
            var texts = fx.Engine.Scene.FindComponent<LanguageManager>()!;
            Assert.Equal(texts.GetText(key), store.Price_txt!.text);
            Assert.False(store.Price_Icon!.gameObject.ActiveSelf);
            int money = Data(fx).Money;
            // Calls Buy directly, past the disabled button, to show that the method itself refuses
            // when nothing is left to hatch.
            store.Buy();
            Assert.Equal(money, Data(fx).Money);
        }
    }

    [Fact]
    public void The_draw_gives_every_hatchable_character_the_same_chance()
    {
        using var fx = Ready();
        // A fixed seed makes the statistics repeatable, so the test cannot fail now and then by
        // chance.
        fx.Engine.Random.Seed(12345);
        Open(fx, PageNames.Store, 40);
        var store = Store(fx);
        var skins = store.Skins;
        Assert.Equal(5, skins.Count);
        const int draws = 20000;
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < draws; i++)
        {
            int row = store.Draw();
            counts[row] = counts.GetValueOrDefault(row) + 1;
        }
        // Needed besides the sum below: a character never drawn has no entry in counts and would
        // add nothing to it.
        Assert.Equal(skins.Order(), counts.Keys.Order());
        // Chi-square with 4 degrees of freedom: 18.47 is the 0.1 % point.
        double expected = (double)draws / skins.Count;
        // With 20000 draws over 5 characters, 4000 are expected each; one drawn 4100 times adds
        // 100 * 100 / 4000 = 2.5.
        double chi = counts.Values.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < 18.47, "chi-square " + chi);
    }

    [Fact]
    public void A_tier_table_shorter_than_the_characters_owned_prices_at_its_last_row()
    {
        using var fx = Ready(money: 5000, owned: [1, 2, 3, 4]);
        var tiers = fx.Framework.StoreManager.StoreDatas;
        // Leaves two tiers while the player owns five characters, the four granted and the first
        // one, so the lookup runs past the end and must settle on tiers[1].
        tiers.RemoveRange(2, tiers.Count - 2);
        Open(fx, PageNames.Store, 40);
        var store = Store(fx);
        Assert.Equal("X" + tiers[1].PRICE, store.Price_txt!.text);
        Assert.Equal("X" + tiers[1].REWARD, store.Reward_txt!.text);
        store.Buy();
        Assert.Equal(5000 - tiers[1].PRICE, Data(fx).Money);
    }

    [Fact]
    public void The_video_reward_flies_8_coins_and_pays_the_tier_in_force_when_the_last_lands()
    {
        using var fx = Ready(money: 0);
        // Set before opening, since the button for the video is expected to be visible once the
        // page is open.
        fx.Ads.RewardedReady = true;
        Open(fx, PageNames.Store, 40);
        var store = Store(fx);
        Assert.True(store.Ads_Btn!.gameObject.ActiveSelf);
        Hub.Click(fx, store.Ads_Btn);
        Assert.Contains(fx.Ads.Calls, c => c.StartsWith("ShowRewardedVideo", StringComparison.Ordinal));
        fx.Ads.RaiseRewarded("store");
        // The tier moves while the coins fly: a character granted meanwhile.
        fx.Framework.PlayerManager.GetSkin(9);
        // Worked out after the extra character is granted, so it is the reward of the new tier,
        // not of the one in force when the video ended.
        int reward = fx.Framework.StoreManager.GetData(fx.Framework.PlayerManager.GetMySkinCost()).REWARD;
        var shown = new List<int>();
        int paidAt = -1;
        for (int f = 1; f <= 120; f++)
        {
            fx.Frames(1);
            shown.Add(store.Obj_List.Count);
            // Keeps the first frame with money, counted from 1. The three stages of the last coin
            // add up to 0.4 + 0.35 + 0.5 = 1.25 s, or 75 frames, which the range below surrounds.
            if (paidAt < 0 && Data(fx).Money > 0) paidAt = f;
        }
        Assert.Equal(8, store.Obj_List.Count);
        // Eight different objects, so no coin was listed twice to make up the number.
        Assert.Equal(8, store.Obj_List.Distinct().Count());
        // One every 0.05 s, the first after 0.05 s: three frames apart.
        Assert.Equal(1, shown.IndexOf(1) / 3 + 1);
        // The list index is the frame minus one: the eighth coin is due at 8 * 0.05 = 0.4 s, frame
        // 24, index 23.
        Assert.InRange(shown.IndexOf(8), 22, 25);
        // The last coin: 0.4 s to appear, 0.35 s of scatter, 0.5 s onto the counter.
        Assert.InRange(paidAt, 73, 78);
        Assert.Equal(reward, Data(fx).Money);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), store.Money_txt!.text);
        Assert.All(store.Obj_List, c => Assert.False(c.gameObject.ActiveSelf));
        Assert.Equal(Vector3.One, store.TargetUI!.LocalScale);
        // A second reward for the same video pays nothing.
        fx.Ads.RaiseRewarded("store");
        fx.Frames(120);
        Assert.Equal(reward, Data(fx).Money);
    }

    [Fact]
    public void Leaving_with_coins_in_the_air_pays_the_reward_once()
    {
        using var fx = Ready(money: 0);
        fx.Ads.RewardedReady = true;
        Open(fx, PageNames.Store, 40);
        var store = Store(fx);
        store.ShowAds();
        fx.Ads.RaiseRewarded("store");
        // Ten frames fall well before the payment at about frame 75, so the coins are still flying
        // when the player leaves.
        fx.Frames(10);
        store.Home();
        fx.Frames(20);
        Assert.False(store.IsOpen);
        Assert.True(fx.Framework.PageManager.IsOpen(PageNames.Meun));
        int reward = fx.Framework.StoreManager.GetData(1).REWARD;
        Assert.Equal(reward, Data(fx).Money);
        // Longer than the flight would have taken, so a coin that still landed after the exit
        // would show up as a second payment.
        fx.Frames(120);
        Assert.Equal(reward, Data(fx).Money);
    }

    [Fact]
    public void Without_a_video_the_offer_is_hidden_and_a_tap_only_logs()
    {
        using var fx = Ready();
        Open(fx, PageNames.Store, 40);
        var store = Store(fx);
        Assert.False(store.Ads_Btn!.gameObject.ActiveSelf);
        // Called directly because the button is hidden; the method has to check for a video by
        // itself.
        store.ShowAds();
        Assert.Contains(fx.Log.Lines, l => l.Message == "目前沒有廣告");
        Assert.DoesNotContain(fx.Ads.Calls, c => c.StartsWith("ShowRewardedVideo", StringComparison.Ordinal));
    }

    [Fact]
    public void Opening_fades_in_slides_the_controls_in_and_home_fades_out_to_the_menu()
    {
        using var fx = Ready();
        Hub.Click(fx, Hub.In<Button>(fx, PageNames.Meun, "Store_Btn"));
        var store = Store(fx);
        Assert.True(store.IsOpen);
        Assert.False(fx.Framework.PageManager.IsOpen(PageNames.Meun));
        Assert.True(store.Mask!.raycastTarget);
        // Checked before any frame runs: every control starts away from its resting place, so the
        // equality further down proves that it moved there.
        for (int i = 0; i < store.UI_Arr.Length; i++) Assert.NotEqual(store.Pos_Arr[i].Position, store.UI_Arr[i].Position);
        fx.Frames(20);
        // The mask catches taps during the fade and must let them through once it is clear, or the
        // store could not be used.
        Assert.False(store.Mask.raycastTarget);
        Assert.Equal(0f, store.Mask.color.a, 3);
        fx.Frames(60);
        for (int i = 0; i < store.UI_Arr.Length; i++) Assert.Equal(store.Pos_Arr[i].Position, store.UI_Arr[i].Position);
        Assert.Same(store.Buy_Btn, fx.Engine.UI.Selected);
        Assert.Equal(StorePage.Track, fx.Engine.Scene.FindComponent<Dropling.Game.Audio.BGMManager>()!.TempClip?.Name);
        Hub.Press(fx, Dropling.Platform.Input.Key.Escape);
        // Still open right after the key: the page closes only at the end of the fade, within the
        // 14 frames that follow.
        Assert.True(store.IsOpen);
        fx.Frames(14);
        Assert.False(store.IsOpen);
        Assert.True(fx.Framework.PageManager.IsOpen(PageNames.Meun));
    }
}
