using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// One page dot under the character grid; its Point shows on the page in view.
public sealed class SkinPoint : Behaviour
{
    /// The grid page this dot selects.
    public int Index;
    [RunTime] public SkinPage? Page;
    public Image? Field;
    public Image? Point;

    public void Init(SkinPage page) => Page = page;

    public void OnClick()
    {
        if (Page is null) return;
        Page.SetIndex(Index);
    }

    public void Show() => Point?.gameObject.SetActive(true);

    public void Hide() => Point?.gameObject.SetActive(false);
}
