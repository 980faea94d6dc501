using Dropling.Platform;

namespace Dropling.Game.Screens.Framework;

/// The base of every screen: a behaviour on the page's panel, which is hidden while the page is
/// closed. Screens override the two hooks: Init runs on every open after the panel is shown (so it
/// may start routines and tweens), OnClose on every close before the panel is hidden.
/// Opening shows the panel first, so the page's Created and Shown hooks run before Init, and its
/// Started hook after it, on the next step or frame.
public class PageClass : Behaviour
{
    /// Caption of the page; nothing displays it.
    public string Title = "";
    /// Non-empty: opening by name makes this page the manager's current page. Empty: an overlay.
    public string PageName = "";
    /// Written by PageManager.SetBackName; nothing reads it.
    public string BackName = "";
    public bool IsOpen;

    public virtual void Init() { }

    public virtual void OnClose() { }

    /// True while the page's opening motion (a slide, a pop) is still under way: until it ends
    /// the page ignores confirm and back from the keys and the pad.
    public virtual bool IsOpening => false;

    /// `IsOpening` as a cached check for the page's focus scope.
    public Func<bool> IsStillOpening => _isOpening ??= () => IsOpening;
    Func<bool>? _isOpening;

    /// No check of the current state: opening an open page runs its Init again.
    public void Open()
    {
        IsOpen = true;
        gameObject.SetActive(true);
        Init();
    }

    /// Closing a closed page runs its OnClose again.
    public void Close()
    {
        IsOpen = false;
        OnClose();
        gameObject.SetActive(false);
    }

    public string GetTitle() => Title;

    public string GetName() => PageName;

    public void ExitApp() => Engine.Quit();

    public void CancelExit() => Log.Info("取消了離開");
}
