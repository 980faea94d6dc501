using Dropling.Platform;

namespace Dropling.Game.Screens.Framework;

/// Knows every page by its short name and opens and closes them. Pages do not stack: opening one
/// never closes another, and the manager keeps no history; "back" is each page's own handler.
public sealed class PageManager : Behaviour
{
    /// The marker that scene object names of pages carry around their short name.
    public const string Marker = "[Page]";

    public static PageManager? instance => Singleton<PageManager>.Get();

    /// Every page of the scene, in scene order; filled by the scene builder.
    public List<PageClass> Page_List = [];
    public Dictionary<string, PageClass> Page_Dic = [];
    /// The last page opened by name whose PageName is non-empty; closing it leaves it here.
    [RunTime] public PageClass? CurPage;

    bool _registered;

    protected override void Created() => Init();

    /// Registers each page under its object's name less every "[Page]" marker.
    public void Init()
    {
        for (int i = 0; i < Page_List.Count; i++) Enter(Page_List[i]);
        _registered = true;
    }

    /// Lists a page in scene order; one added after the manager was created is registered at once.
    public void Register(PageClass page)
    {
        Page_List.Add(page);
        if (_registered) Enter(page);
    }

    void Enter(PageClass page)
    {
        var key = page.gameObject.Name.Replace(Marker, "", StringComparison.Ordinal);
        // Names must be unique; the first page keeps a name so scene order decides, not chance.
        if (!Page_Dic.TryAdd(key, page))
            Log.Warning("page name registered twice: " + key);
    }

    public void Open(string name)
    {
        if (string.IsNullOrEmpty(name) || !Page_Dic.TryGetValue(name, out var page)) return;
        if (string.IsNullOrEmpty(page.PageName))
        {
            page.Open();
            Log.Info("Open:" + name);
            return;
        }
        CurPage = page;
        SetTitle();
        page.Open();
    }

    public void SetTitle() => Log.Info("CurPage:" + CurPage?.PageName);

    public void Close(string name)
    {
        if (string.IsNullOrEmpty(name) || !Page_Dic.TryGetValue(name, out var page)) return;
        page.Close();
    }

    public void Close() => CurPage?.Close();

    /// Every page, open or not, so each one's OnClose runs.
    public void CloseAll()
    {
        for (int i = 0; i < Page_List.Count; i++) Page_List[i].Close();
    }

    public bool IsOpen(string name) => Page_Dic.TryGetValue(name, out var page) && page.IsOpen;

    public void SetBackName(string Target, string Value)
    {
        if (Page_Dic.TryGetValue(Target, out var page)) page.BackName = Value;
    }

    public bool IsOpenAnyone()
    {
        for (int i = 0; i < Page_List.Count; i++)
            if (Page_List[i].IsOpen) return true;
        return false;
    }
}
