/*
 * Checks when the red dots for store, characters and achievements light up. Loaded builds a play
 * scene from a profile with given coins and owned characters and waits for the catalogues; the
 * tests then change player or manager state and refresh the dots, either directly through Display
 * or by opening the menu page. The dots change only on such a refresh, so state is set first.
 */
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;

namespace Dropling.Game.Tests.Screens;

public sealed class RedPointTests
{
    /// <summary>
    /// Returns the fixture along with the manager; the caller has to dispose the fixture.
    /// </summary>
    static (PlayFixture Fx, RedPointManager Dots) Loaded(int money, params int[] owned)
    {
        var fx = new PlayFixture(new PlayFixtureOptions
        {
            Prefs = Hub.Named("Ann", money, more: d =>
            {
                // Sixteen slots at 0, with 2 written for each owned character, so the indexes
                // passed in must lie between 0 and 15.
                d.m_SkinStatus = [.. Enumerable.Repeat(0, 16)];
                foreach (var i in owned) d.m_SkinStatus[i] = 2;
            }),
        });
        // Both catalogues have to be in, since Display leaves the dots alone before that.
        fx.FramesUntil(() => fx.Framework.SkinManager.IsLoaded && fx.Framework.StoreManager.IsLoaded);
        return (fx, Hub.Page<RedPointManager>(fx));
    }

    // One character owned: the next egg is the second tier's, 100 coins.
    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    [InlineData(5000, true)]
    public void The_store_dot_shows_from_the_next_eggs_price_on(int money, bool shown)
    {
        var (fx, dots) = Loaded(money, 0);
        using var _ = fx;
        dots.Display();
        Assert.Equal(shown, dots.StoreRedPoint!.ActiveSelf);
    }

    [Fact]
    public void With_every_store_character_owned_no_amount_of_coins_lights_the_store()
    {
        // Owns 0 to 13 and leaves 14 and 15 unowned, so those two do not count as store
        // characters.
        var (fx, dots) = Loaded(1_000_000, [.. Enumerable.Range(0, 14)]);
        using var _ = fx;
        dots.Display();
        Assert.False(dots.StoreRedPoint!.ActiveSelf);
    }

    [Fact]
    public void Past_the_last_tier_the_last_price_holds()
    {
        var (fx, dots) = Loaded(150, 0, 1, 2);
        using var _ = fx;
        var store = fx.Framework.StoreManager;
        // Two tiers only, three characters owned: priced at the second tier (100).
        store.StoreDatas = [store.StoreDatas[0], store.StoreDatas[1]];
        // Replaces the 150 coins of the profile before the first refresh, so the test sits exactly
        // on the price: 100 lights the dot and 99 does not.
        fx.Framework.PlayerManager.m_Data.Money = 100;
        dots.Display();
        Assert.True(dots.StoreRedPoint!.ActiveSelf);
        fx.Framework.PlayerManager.m_Data.Money = 99;
        dots.Display();
        Assert.False(dots.StoreRedPoint.ActiveSelf);
    }

    [Fact]
    public void Before_the_catalogue_is_in_the_dots_stay_as_they_were()
    {
        var (fx, dots) = Loaded(5000, 0);
        using var _ = fx;
        fx.Framework.SkinManager.IsLoaded = false;
        // Both dots now have a reason to light, with 5000 coins and a new character, so only the
        // missing catalogue holds them back.
        fx.Framework.PlayerManager.NewSkin = true;
        dots.Display();
        Assert.False(dots.SkinRedPoint!.ActiveSelf);
        Assert.False(dots.StoreRedPoint!.ActiveSelf);
        fx.Framework.SkinManager.IsLoaded = true;
        dots.Display();
        Assert.True(dots.SkinRedPoint.ActiveSelf);
        Assert.True(dots.StoreRedPoint.ActiveSelf);
    }

    [Fact]
    public void A_new_character_and_a_waiting_reward_light_their_dots_at_the_next_menu_opening()
    {
        var (fx, dots) = Loaded(0, 0);
        using var _ = fx;
        var player = fx.Framework.PlayerManager;
        player.GetSkin(3);
        player.NewAchievement = true;
        // The flags alone change nothing on screen until the menu opens.
        Assert.False(dots.SkinRedPoint!.ActiveSelf);
        fx.Framework.PageManager.Open(PageNames.Meun);
        fx.Frames(1);
        Assert.True(dots.SkinRedPoint.ActiveSelf);
        Assert.True(dots.AchievementRedPoint!.ActiveSelf);
        // The character screen clears its flag; the menu shows it gone when it opens again.
        player.NewSkin = false;
        // The menu is still open, and opening it again is enough to refresh the dots.
        fx.Framework.PageManager.Open(PageNames.Meun);
        Assert.False(dots.SkinRedPoint.ActiveSelf);
    }
}
