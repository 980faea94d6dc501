using Dropling.Game.Progression;
using Dropling.Platform;

namespace Dropling.Game.Screens.Framework;

/// The three red dots of the menu: an egg the coins can buy, a new character, an achievement
/// reward waiting. They change only when Display is asked, never between.
public sealed class RedPointManager : Behaviour
{
    public static RedPointManager? instance => Singleton<RedPointManager>.Get();

    public SceneObject? SkinRedPoint;
    public SceneObject? StoreRedPoint;
    public SceneObject? AchievementRedPoint;

    public void Display()
    {
        var skins = SkinManager.instance;
        var player = PlayerManager.instance;
        if (skins is null || !skins.IsLoaded || player is null || !player.IsLoaded) return;
        // The store's tiers may still be on their way; the store dot then keeps its state rather
        // than pricing the next egg from an empty table.
        var store = StoreManager.instance;
        if (store is not null && store.IsLoaded)
        {
            int price = store.GetData(player.GetMySkinCost()).PRICE;
            bool any = player.GetSkinList().Count > 0;
            StoreRedPoint?.SetActive(any && player.m_Data.Money >= price);
        }
        SkinRedPoint?.SetActive(player.NewSkin);
        AchievementRedPoint?.SetActive(player.NewAchievement);
    }
}
