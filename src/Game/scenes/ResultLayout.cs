using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Localisation;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;
using static Dropling.Game.Scenes.HubWidgets;

namespace Dropling.Game.Scenes;

/// The result screen over the dimmed shaft: a panel with the title, the run's level (with the
/// new-record mark), the best and the coins earned, with a share button beside the title; below it
/// the doubled choice through a video and, at the bottom centre, "OK". The burst's coins start around the coins line and fly on the
/// page-effects layer; the coin display that pops is the HUD's.
public static class ResultLayout
{
    public const float PanelY = -240, PanelHeight = 460;
    public const float DoubleY = PauseLayout.PrimaryY - 64 - 16 - 64, OKY = PauseLayout.PrimaryY;
    /// The panel's lines on the page, one step apart, so no line stands off on its own.
    public const float TitleY = -410, LevelY = -330, NewBestY = -260, BestY = -180, CoinsLineY = -100;

    public static ResultPage Build(Scene scene, PlayObjects play, RankUPPage rankUp)
    {
        var framework = play.Framework;
        var page = new ResultPage { Loading_Page = framework.LoadingPage, RankUP_Page = rankUp };
        var o = PagesScene.AddPage(scene, framework.PagesCanvas, framework.PageManager, PageNames.Result, page);
        PagesScene.AddBackdrop(scene, o, Dim);

        var panel = Panel(scene, o, "Panel", 0, PanelY, 624, PanelHeight);
        Text(scene, panel, "Title", 0, TitleY - PanelY, 420, 72, TextRows.Result_Title, TitleSize, Gold);
        // Share the run where players look for it, beside the title; the menu has the same button.
        var share = RoundButton(scene, panel, "Share_Btn", 250, TitleY - PanelY, ArtPaths.Icons.Share, 5);
        share.AddListener(() => Online.ShareManager.instance?.ShareScreenShot());

        // The run's level, large, with the record mark under it when it beat the best.
        Icon(scene, panel, "Level_Icon", -200, LevelY - PanelY, ArtPaths.Icons.Level, 4);
        Text(scene, panel, "Level", -40, LevelY - PanelY, 220, 56, TextRows.Result_Level, BodySize, Light, TextAnchor.MiddleLeft);
        page.Level_txt = Value(scene, panel, "Level_txt", 180, LevelY - PanelY, 180, 76, 72, Light, TextAnchor.MiddleRight);
        var record = scene.Add("NewBest", panel).At(0, NewBestY - PanelY).Hidden();
        Icon(scene, record, "Star", -150, 0, ArtPaths.Icons.Star, 3);
        Text(scene, record, "NewBest_txt", 30, 0, 320, 52, TextRows.Result_NewBest, 36, Gold);
        page.NewBest_Obj = record;

        Icon(scene, panel, "Best_Icon", -200, BestY - PanelY, ArtPaths.Icons.Crown, 3);
        Text(scene, panel, "Best", -40, BestY - PanelY, 220, 48, TextRows.Result_Best, BodySize, Light, TextAnchor.MiddleLeft);
        page.Best_txt = Value(scene, panel, "Best_txt", 180, BestY - PanelY, 180, 56, 40, Light, TextAnchor.MiddleRight);

        Icon(scene, panel, "Coins_Icon", -200, CoinsLineY - PanelY, ArtPaths.Icons.Coin, 4);
        Text(scene, panel, "Coins", -40, CoinsLineY - PanelY, 220, 48, TextRows.Result_Coins, BodySize, Light, TextAnchor.MiddleLeft);
        page.Coins_txt = Value(scene, panel, "Coins_txt", 180, CoinsLineY - PanelY, 180, 72, 56, Gold, TextAnchor.MiddleRight);

        // The burst rises from around the coins line.
        var starts = new List<SceneObject>();
        for (int i = 0; i < 5; i++) starts.Add(scene.Add("SpwanPos" + i, o).At(-200 + 100 * i, CoinsLineY + 20 * (i % 2)));
        page.SpwanPos = [.. starts];

        var group = scene.Add("Group", o);
        var ads = SkinButton(scene, Tint.Green, 560, 128);
        var adsObj = scene.Add("Ads_Btn", group).At(0, DoubleY).With(ads);
        Icon(scene, adsObj, "Icon", -232, -4, ArtPaths.Icons.Video, 4);
        Text(scene, adsObj, "Caption", -40, -4, 300, 104, TextRows.Result_Double, 32, Light);
        page.DoubleMoney_txt = Value(scene, adsObj, "DoubleMoney_txt", 196, -4, 132, 64, 44, Light);
        var ok = SkinButton(scene, Tint.Yellow, 420, 128);
        var okObj = scene.Add("OK_Btn", group).At(0, OKY).With(ok);
        page.Money_txt = Text(scene, okObj, "Money_txt", 0, -4, 380, 100, TextRows.Result_OK, 44, Ink);

        page.Group = group;
        page.Ads_Btn = adsObj;
        page.OK_Btn = ok;
        page.Double_Btn = ads;
        // The coins pop on the HUD's display, where the banked total then shows.
        page.TargetUI = play.Hud.GameUI.GameMoney_Txt?.gameObject.Parent;
        ok.AddListener(page.GetMoney);
        ads.AddListener(page.ShowAds);
        // Esc / B takes the coins as they are: the way on, never a way around the choice.
        PagesScene.SetFocus(o, ok, page.GetMoney);
        play.Online.Result_Page = page;
        rankUp.Result_Page = page;
        return page;
    }
}
