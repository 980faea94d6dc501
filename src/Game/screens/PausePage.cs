using Dropling.Game.Gameplay;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// "Pause": holds the run while it is open. Resume goes on through the countdown; the options
/// open over it; the menu ends the run as a death would, through the result screen, so the run's
/// coins and counts are kept.
public sealed class PausePage : PageClass
{
    /// Set in the scene; no operation uses them.
    public ReciprocalPage? Reciprocal_Page;
    public PlayerControl? m_Control;
    public Button? Resume_Btn;
    public Button? Option_Btn;
    public Button? Menu_Btn;
    public Button? Back_Btn;

    public override void Init() => GameManager.instance?.Pause();

    /// Resume: the countdown, which resumes the run when it closes.
    public void OK()
    {
        var pages = PageManager.instance;
        pages?.Open(PageNames.Reciprocal);
        pages?.Close(PageNames.Pause);
    }

    public void Options() => PageManager.instance?.Open(PageNames.Option);

    /// Back to the menu by way of the result screen, as when the character dies, but with no
    /// revival offer: the player chose to stop.
    public void Menu()
    {
        var pages = PageManager.instance;
        pages?.Close(PageNames.Pause);
        pages?.Open(PageNames.Result);
        GameManager.instance?.Over();
    }
}

/// The desktop's ways into the pause page during a running run: the Pause action (Esc and the
/// gamepad's Start unless rebound), and the window losing the focus. Pause on the open pause page
/// resumes. A countdown that is running when the focus goes is held and starts again from 3 when
/// it comes back, so the run never goes on behind another window.
public sealed class PauseKeys : Behaviour
{
    public PausePage? Pause_Page;

    Action<bool>? _onFocus;

    protected override void Created()
    {
        _onFocus = FocusChanged;
        Engine.FocusChanged += _onFocus;
    }

    protected override void Destroyed()
    {
        if (_onFocus is not null) Engine.FocusChanged -= _onFocus;
    }

    protected override void Frame()
    {
        var input = Engine.Input;
        if (!input.ActionDown(InputAction.Pause)) return;
        if (Pause_Page is { IsOpen: true })
        {
            // A press that is also Back (Esc is both by default) has already resumed through the
            // page's back; under the options or the controls the pause stays. As a confirm it waits
            // for a page that is still opening (Start held down or mashed).
            if (!input.ActionDown(InputAction.Back) && Engine.UI.ActiveScope?.gameObject == Pause_Page.gameObject
                && !Engine.UI.ScopeSettlingAt(Engine.Time)) Pause_Page.OK();
            return;
        }
        PauseIfRunning();
    }

    /// What the HUD's pause button does, but only while the run is running.
    public void PauseIfRunning()
    {
        if (GameManager.instance is not { GameStatus: GameManager.StateRunning }) return;
        if (Pause_Page is { IsOpen: true }) return;
        GameUI.instance?.Pause();
    }

    public void FocusChanged(bool focused)
    {
        if (focused)
        {
            Pause_Page?.Reciprocal_Page?.Release();
            return;
        }
        Pause_Page?.Reciprocal_Page?.Hold();
        PauseIfRunning();
    }
}
