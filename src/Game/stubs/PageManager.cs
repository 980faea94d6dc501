using Dropling.Platform;

namespace Dropling.Game.Screens.Framework;

/// Stand-in for the page manager until the screens exist: opens and closes the scene's pages by
/// the name of their object less "[Page]"; a name with no page is ignored.
public sealed class PageManager : Behaviour
{
    public static PageManager? instance => Singleton<PageManager>.Get();

    public List<PageClass> Page_List = [];
    public Dictionary<string, PageClass> Page_Dic = [];
    public PageClass? CurPage;

    protected override void Created() => Init();

    public void Init()
    {
        for (int i = 0; i < Page_List.Count; i++)
            Page_Dic[Page_List[i].gameObject.Name.Replace("[Page]", "", StringComparison.Ordinal)] = Page_List[i];
    }

    public void Open(string name)
    {
        if (string.IsNullOrEmpty(name) || !Page_Dic.TryGetValue(name, out var page)) return;
        if (page.PageName.Length == 0)
        {
            page.Open();
            Log.Info("Open:" + name);
            return;
        }
        CurPage = page;
        Log.Info("CurPage:" + page.PageName);
        page.Open();
    }

    public void Close(string name)
    {
        if (!string.IsNullOrEmpty(name) && Page_Dic.TryGetValue(name, out var page)) page.Close();
    }

    public bool IsOpen(string name) => Page_Dic.TryGetValue(name, out var page) && page.IsOpen;
}
