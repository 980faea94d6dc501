using Dropling.Game.Progression;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Tests.Screens;

/// What the collection's tests share: a returning player on the menu with the tables in, and the
/// sounds played since a mark.
static class Collection
{
    /// A named player owning the given rows (character 0 always), on the menu, everything loaded.
    public static PlayFixture Ready(int money = 0, int[]? owned = null, int curSkin = 0, bool art = false, IPreferences? prefs = null,
        Action<PlayerData>? more = null, string culture = "en-US")
    {
        prefs ??= Hub.Named("Ann", money, curSkin, d =>
        {
            d.m_SkinStatus = [.. new int[16]];
            d.m_SkinStatus[0] = 2;
            foreach (var i in owned ?? []) d.m_SkinStatus[i] = 2;
            more?.Invoke(d);
        });
        var fx = new PlayFixture(new PlayFixtureOptions { Prefs = prefs, Art = art, CultureName = culture });
        fx.FramesUntil(() => fx.Framework.PlayerManager.IsLoaded && fx.Framework.SkinManager.IsLoaded && fx.Framework.StoreManager.IsLoaded
            && fx.Framework.AchievementManager.AchievementDatas.Count > 0);
        fx.Frames(60);
        return fx;
    }

    public static SkinPage Skin(PlayFixture fx) => fx.Engine.Scene.FindComponent<SkinPage>()!;
    public static StorePage Store(PlayFixture fx) => fx.Engine.Scene.FindComponent<StorePage>()!;
    public static AchievementPage Achievements(PlayFixture fx) => fx.Engine.Scene.FindComponent<AchievementPage>()!;
    public static PlayerData Data(PlayFixture fx) => fx.Framework.PlayerManager.m_Data;

    public static void Open(PlayFixture fx, string page, int frames = 2)
    {
        fx.Framework.PageManager.Open(page);
        fx.Frames(frames);
    }

    static RecordingAudioDevice Audio(PlayFixture fx) => (RecordingAudioDevice)fx.Engine.Audio;

    public static int Mark(PlayFixture fx) => Audio(fx).OneShots.Count;

    public static List<string> SoundsSince(PlayFixture fx, int mark) => [.. Audio(fx).OneShots.Skip(mark).Select(s => s.Clip)];

    /// The stored profile, as a restart would read it.
    public static PlayerData Stored(IPreferences prefs) => PlayerDataJson.Read(prefs.GetString(PlayerManager.PrefsKey, ""), out _)!;
}
