using System.Numerics;
using Dropling.Game.Progression;
using Dropling.Game.Tests.Support;
using Dropling.Platform;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Game.Tests.Screens;

/// What the hub's tests share: a stored profile, clicks and key presses as a player makes them.
static class Hub
{
    public static MemoryPreferences Named(string name = "Ann", int money = 0, int curSkin = 0, Action<PlayerData>? more = null)
    {
        var prefs = new MemoryPreferences();
        var data = new PlayerData { Name = name, Money = money, CurSkin = curSkin, m_SkinStatus = [2], UnLockMonsterTypes = [PlayerManager.FirstKind] };
        more?.Invoke(data);
        prefs.SetString(PlayerManager.PrefsKey, PlayerDataJson.Write(data));
        return prefs;
    }

    /// A press and a release on the element's centre (the fixture's screen is the canvas), after
    /// scrolling it into view as a player would.
    public static void Click(PlayFixture fx, UIElement e)
    {
        if (ScrollView.Around(e) is { } view && view != e) view.ScrollIntoView(e);
        var at = e.gameObject.Position2;
        fx.Engine.Input.SetPointer(at, true);
        fx.Frames(1);
        fx.Engine.Input.SetPointer(at, false);
        fx.Frames(1);
    }

    /// As a player presses: once the page in front has come up (a page still opening ignores
    /// confirm and back).
    public static void Press(PlayFixture fx, Key key)
    {
        Settle(fx.Engine);
        fx.Engine.Input.SetKey(key, true);
        fx.Frames(1);
        fx.Engine.Input.SetKey(key, false);
        fx.Frames(1);
    }

    /// Frames until the page in front takes confirm and back.
    public static void Settle(Engine engine)
    {
        for (int i = 0; i < 240 && engine.UI.ScopeSettlingAt(engine.Time); i++) engine.Frame();
    }

    /// A control of one page by its object's name (other pages reuse names such as "Option_Btn").
    public static T In<T>(PlayFixture fx, string page, string name) where T : UIElement
    {
        var all = new List<T>();
        fx.Engine.Scene.FindObject(Dropling.Game.Screens.Framework.PageManager.Marker + page)!.GetAllInChildren(all);
        return all.Single(c => c.gameObject.Name == name);
    }

    public static T Page<T>(PlayFixture fx) where T : Component => fx.Engine.Scene.FindComponent<T>()!;

    public static Vector3 Pos(SceneObject o) => o.Position;
}
