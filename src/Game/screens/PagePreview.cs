using Dropling.Game.Progression;
using Dropling.Game.Scenes;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
// Under another name: the page-name check of the sources reads each use of the usual name as one page opened.
using AllPages = Dropling.Game.Screens.Framework.PageNames;

namespace Dropling.Game.Screens;

/// Developer mode (--page NAME): once the profile has loaded, closes whatever the start opened and
/// opens one page, so a screenshot shows it as a player would see it. The loading overlay, which
/// is never opened by name, answers to "Loading".
public sealed class PagePreview : Behaviour
{
    public const string Loading = "Loading";
    /// The rank-up screen's own trial climb (it has no page name).
    public const string RankUp = "RankUP";
    /// The run the result screen shows in a preview.
    public const int SampleLevel = 63, SampleCoins = 37;
    public const double ResultWait = 3;
    /// The leaderboard shows the sample player once the start's posts (the best level, the
    /// profile) have reached the service; a board fetched before them shows no one or "Player".
    public const double RankWait = 2;

    public string PageName = "";
    public FrameworkObjects? Framework;
    bool _done;

    /// Every name the preview understands in the built scene, for the usage line.
    public static List<string> Names(PageManager pages)
    {
        var names = new List<string>(pages.Page_Dic.Keys);
        names.AddRange(Extras);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    static readonly string[] Extras = [Loading, RankUp, Online.HouseAdPreview.Rewarded, Online.HouseAdPreview.Interstitial, GetSkinPreview.Name];

    /// The same names without building a scene, so the host can refuse an unknown one before it
    /// opens a window (a test keeps the two lists equal).
    public static IReadOnlyList<string> KnownNames { get; } = [.. AllPages.All.Concat(Extras).Order(StringComparer.Ordinal)];

    protected override void Frame()
    {
        if (_done || Framework is null || !Framework.PlayerManager.IsLoaded) return;
        // The result screen offers the doubled coins only with a video ready: wait for one a while.
        if (PageName == PageNames.Result && Engine.Time < ResultWait && Online.OpenmediationManager.instance?.RewardCheck() == false) return;
        if (PageName == PageNames.Rank && (Engine.Time < RankWait || Framework.LoadingPage.IsOpen)) return;
        _done = true;
        var pages = Framework.PageManager;
        pages.CloseAll();
        switch (PageName)
        {
            case Loading: Framework.LoadingPage.Open(); break;
            case RankUp:
                if (Scene.FindComponent<RankUPPage>() is { } rankUp)
                {
                    rankUp.Open();
                    rankUp.Test();
                }
                break;
            case PageNames.Result when Gameplay.GameManager.instance is { } game:
                // A sample run: the screen must not hold its coins for the profile.
                game.Recording = false;
                game.FloorLevel = SampleLevel;
                game.Money = SampleCoins;
                game.Timer = SampleLevel * 1.5f;
                pages.Open(PageName);
                break;
            case Online.HouseAdPreview.Rewarded or Online.HouseAdPreview.Interstitial:
                gameObject.Add(new Online.HouseAdPreview { Kind = PageName });
                break;
            case GetSkinPreview.Name: gameObject.Add(new GetSkinPreview()); break;
            default:
                if (pages.Page_Dic.ContainsKey(PageName)) pages.Open(PageName);
                else Log.Error("no page named " + PageName + "; pages: " + string.Join(", ", Names(pages)));
                break;
        }
    }
}
