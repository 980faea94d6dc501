using Dropling.Game.Gameplay;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;

namespace Dropling.Game.Screens;

/// Developer modes --play and --autoplay: the run starts through the menu's own start button as
/// soon as the menu is ready (a fresh profile takes the name the first-run page proposes). With
/// `Repeat`, a run that ended takes the result screen's plain choice 2 s later (or, with no page
/// open, opens the menu 2 s later), and so on,
/// so the autopilot keeps playing.
public sealed class DeveloperStart : Behaviour
{
    public const float ReturnDelay = 2f;

    public MeunPage? Menu;
    public FirstPage? First;
    public GameManager? Game;
    public PageManager? Pages;
    public bool Repeat;

    bool _started;
    float _over;

    protected override void Frame()
    {
        if (Menu is null || Game is null || Pages is null) return;
        if (First is not null && First.IsOpen && !_started)
        {
            if (First.OK_Btn?.interactable == true) First.Check();
            return;
        }
        // Ready once the fade-in has let go of the mask, as a player's click would need.
        if (Menu.IsOpen && !Menu.IsGo && Menu.Mask?.raycastTarget != true && (Repeat || !_started))
        {
            _started = true;
            Menu.GO();
            return;
        }
        if (!Repeat || Game.GameStatus != GameManager.StateOver) { _over = 0; return; }
        if (Pages.IsOpenAnyone())
        {
            // The result screen: its plain choice after the same delay; it then leads to the menu.
            if (!Pages.Page_Dic.TryGetValue(PageNames.Result, out var page) || page is not ResultPage { IsOpen: true, IsChosen: false } result) { _over = 0; return; }
            _over += Engine.DeltaTime;
            if (_over < ReturnDelay) return;
            _over = 0;
            result.GetMoney();
            return;
        }
        _over += Engine.DeltaTime;
        if (_over < ReturnDelay) return;
        _over = 0;
        Game.Init();
        Pages.Open(PageNames.Meun);
    }
}
