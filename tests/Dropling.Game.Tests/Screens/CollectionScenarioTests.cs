using Dropling.Game.Progression;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Animation;
using static Dropling.Game.Tests.Screens.Collection;

namespace Dropling.Game.Tests.Screens;

/// A player's sessions, restarted between them: runs earn coins, the store hatches, the character
/// screen chooses, the next run and the menu wear the choice, achievements pay out; the profile stays
/// consistent throughout.
public sealed class CollectionScenarioTests
{
    static void Consistent(PlayerData d, int coinsEarned, int coinsSpent)
    {
        Assert.True(d.Money >= 0);
        Assert.Equal(d.AllMoney - coinsSpent, d.Money);
        Assert.True(d.AllMoney >= coinsEarned);
        Assert.All(d.m_SkinStatus, s => Assert.True(s is 0 or 2, "status " + s));
        Assert.Equal(2, d.m_SkinStatus[d.CurSkin]);
    }

    [Fact]
    public void Sessions_of_runs_store_characters_and_achievements_keep_the_profile_whole()
    {
        var prefs = Hub.Named("Ann", 0, more: d => d.m_SkinStatus = [2]);
        int earned = 0, spent = 0;
        var hatched = new List<int>();
        for (int session = 0; session < 6; session++)
        {
            using var fx = Ready(prefs: prefs, art: session == 0);
            var player = fx.Framework.PlayerManager;
            Consistent(player.m_Data, earned, spent);
            // A run: started from the menu, ended by a fall; its coins banked as the result
            // screen banks them.
            fx.Framework.PageManager.CloseAll();
            fx.Shaft.Game.Play();
            fx.Frames(30);
            fx.Shaft.Player.Die();
            fx.Frames(5);
            fx.Shaft.Game.GetMoney(400);
            earned += 400;
            fx.Framework.PageManager.CloseAll();
            Open(fx, PageNames.Store, 40);
            var store = Store(fx);
            int price = store.storeData!.PRICE;
            int before = player.GetMySkinCost();
            store.Buy();
            if (store.IsHatching)
            {
                spent += price;
                hatched.Add(store.PlayerIndex);
                Assert.Equal(before + 1, player.GetMySkinCost());
            }
            fx.Frames(470);
            store.Home();
            fx.Frames(20);
            // The character screen chooses the newest character.
            Open(fx, PageNames.Skin);
            var skin = Skin(fx);
            int newest = hatched.Count > 0 ? hatched[^1] : 0;
            skin.SetIndex(newest / skin.Obj_List.Count);
            var cell = skin.Obj_List.Single(c => c.Row == newest);
            cell.OnClick();
            Assert.Equal(newest, player.m_Data.CurSkin);
            skin.Back();
            fx.Frames(60);
            // The menu wears it, and so does the shaft's character for the next run.
            var menu = fx.Engine.Scene.FindComponent<MeunPage>()!;
            Assert.True(menu.IsOpen);
            if (session == 0)
            {
                var res = fx.Engine.Resources;
                Assert.Same(res.Load<AnimatorController>(SkinManager.MenuAnimatorPath(newest)), menu.Player!.runtimeAnimatorController);
                Assert.Same(res.Load<AnimatorController>(SkinManager.ShaftAnimatorPath(newest)), fx.Shaft.Player.Anim!.runtimeAnimatorController);
            }
            // Every reward waiting is collected, each paying once.
            var achievements = fx.Framework.AchievementManager;
            for (int id = 0; id < achievements.AchievementDatas.Count; id++)
            {
                var a = achievements.AchievementDatas[id];
                if (a.m_Data.IsGet || a.m_Data.CurValue < a.m_Ref.Value) continue;
                Open(fx, PageNames.Achievement);
                var row = Achievements(fx).Obj_List.Single(r => r.Data == a);
                row.GetAchievement();
                row.GetAchievement();
                if (a.m_Ref.RewardType == "MONEY") earned += a.m_Ref.RewardValue;
                if (a.m_Ref.RewardType == "SKIN")
                {
                    // A legend-kind character hatches in the store.
                    Assert.Equal("LEGEND", fx.Framework.SkinManager.GetData(a.m_Ref.RewardValue).m_Ref.MonsterType);
                    Assert.True(Store(fx).IsHatching);
                    hatched.Add(a.m_Ref.RewardValue);
                    fx.Frames(470);
                    Store(fx).Home();
                    fx.Frames(20);
                }
                if (!fx.Framework.PageManager.IsOpen(PageNames.Meun)) Open(fx, PageNames.Meun, 60);
            }
            Consistent(player.m_Data, earned, spent);
        }
        var final = Stored(prefs);
        Consistent(final, earned, spent);
        // Every character obtained once, the legend of owning six among them.
        Assert.Equal(hatched.Count, hatched.Distinct().Count());
        Assert.Contains(14, hatched);
        Assert.Equal(hatched.Count + 1, final.m_SkinStatus.Count(s => s == 2));
    }
}
