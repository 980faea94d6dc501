using Dropling.Platform;

namespace Dropling.Game.Screens.Framework;

/// Stand-in for the page base until the screens exist: a panel shown while open.
public class PageClass : Behaviour
{
    public string Title = "";
    public string PageName = "";
    public string BackName = "";
    public bool IsOpen;

    public void Open()
    {
        IsOpen = true;
        gameObject.SetActive(true);
        Init();
    }

    public void Close()
    {
        IsOpen = false;
        OnClose();
        gameObject.SetActive(false);
    }

    public virtual void Init() { }
    public virtual void OnClose() { }
    public string GetTitle() => Title;
    public string GetName() => PageName;
}
