using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;

namespace Dropling.Game.Screens;

/// Developer preview (--page Hatch): once the catalogue is in, hatches a character on the store's
/// stage, winds the sequence on to its 2.5 s mark at once and holds it there, so a screenshot shows
/// the character landed in front of its rays whatever the frame count. The hatch grants the
/// character to the preview's own sample profile only.
public sealed class GetSkinPreview : Behaviour
{
    public const string Name = "Hatch";
    public const float Mark = 2.5f;

    bool _done;

    protected override void Frame()
    {
        if (_done || PlayerManager.instance is not { IsLoaded: true } player || SkinManager.instance is not { IsLoaded: true }) return;
        var pages = PageManager.instance;
        StorePage? store = null;
        if (pages is not null)
            foreach (var p in pages.Page_List)
                if (p is StorePage s) store = s;
        if (store is null) return;
        _done = true;
        pages!.CloseAll();
        var list = player.GetSkinList();
        int row = list.Count > 0 ? list[0] : player.m_Data.CurSkin;
        store.AchievementInit();
        store.GetSkin(row);
        // A 60 Hz clock's worth of tween steps, then everything of the sequence stops where it is.
        for (int i = 0; i < (int)(Mark * 60); i++) Engine.Tweens.Update(1f / 60);
        store.HoldSequence();
    }
}
