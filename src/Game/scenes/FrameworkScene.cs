using System.Numerics;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Scenes;

/// What the framework builder made, for the other builders to reference.
public sealed class FrameworkObjects
{
    public required SceneObject Managers { get; init; }
    public required PageManager PageManager { get; init; }
    public required PlayerManager PlayerManager { get; init; }
    public required SkinManager SkinManager { get; init; }
    public required StoreManager StoreManager { get; init; }
    public required AchievementManager AchievementManager { get; init; }
    /// The canvas the screens put their pages on.
    public required SceneObject PagesCanvas { get; init; }
    public required SystemDialog SystemDialog { get; init; }
    /// Held by the backend manager and the screens that wait on the backend.
    public required LoadingPage LoadingPage { get; init; }
}

/// The managers of the progression data and the screen framework, the pages canvas, the loading
/// overlay and the system dialog, for the play scene.
public static class FrameworkScene
{
    public const string PagesCanvasName = "Pages Canvas", LoadingCanvasName = "Loading Canvas", DialogCanvasName = "Dialog Canvas";

    public static FrameworkObjects Build(Scene scene, SceneObject? managersParent = null, GameSettings? settings = null)
    {
        var managers = scene.Add("Framework Managers", managersParent);
        var pageManager = new PageManager();
        scene.Add("PageManager", managers).With(pageManager);
        var player = new PlayerManager();
        scene.Add("PlayerManager", managers).With(player);
        var skins = Table(scene, managers, "SkinManager", new SkinManager(), settings);
        var store = Table(scene, managers, "StoreManager", new StoreManager(), settings);
        var achievements = Table(scene, managers, "AchievementManager", new AchievementManager(), settings);
        Table(scene, managers, "LanguageManager", new Localisation.LanguageManager(), settings);

        var pages = scene.Add(PagesCanvasName).At(Canvas.Width / 2, Canvas.Height / 2).With(new Canvas { sortingOrder = Layers.Pages });
        var loading = BuildLoading(scene);
        var dialog = BuildDialog(scene);
        achievements.m_SystemDialog = dialog;

        return new FrameworkObjects
        {
            Managers = managers,
            PageManager = pageManager,
            PlayerManager = player,
            SkinManager = skins,
            StoreManager = store,
            AchievementManager = achievements,
            PagesCanvas = pages,
            SystemDialog = dialog,
            LoadingPage = loading,
        };
    }

    static T Table<T>(Scene scene, SceneObject parent, string name, T manager, GameSettings? settings) where T : DataManager
    {
        // Left empty, the managers read the addresses from the GameSettings service at start.
        if (settings is not null)
        {
            manager.TablesBaseUrl = settings.tablesBaseUrl;
            manager.SheetId = settings.sheetId;
        }
        scene.Add(name, parent).With(manager);
        return manager;
    }

    /// A dimming panel that swallows input, with a turning ring of dots in the middle. Held by
    /// reference, never opened by name.
    static LoadingPage BuildLoading(Scene scene)
    {
        var canvas = scene.Add(LoadingCanvasName).At(Canvas.Width / 2, Canvas.Height / 2).With(new Canvas { sortingOrder = Layers.Loading });
        var page = new LoadingPage { Title = "Loading" };
        // A scope with nothing to focus: while it is up, the keys reach no page below it.
        var o = scene.Add(PageManager.Marker + "Loading", canvas).Hidden().With(page).With(new FocusScope());
        scene.Add("Dim", o).With(new Panel { size = new Vector2(Canvas.Width, Canvas.Height), color = new Color(0, 0, 0, 0.45f) });
        var ring = scene.Add("Spinner", o).With(new Spinner());
        const int dots = 8;
        for (int i = 0; i < dots; i++)
        {
            float a = i * MathF.Tau / dots;
            var dot = new Image { size = new Vector2(18, 18), color = new Color(1, 1, 1, 0.25f + 0.75f * i / (dots - 1)), raycastTarget = false };
            scene.Add("Dot", ring).At(MathF.Cos(a) * 46, MathF.Sin(a) * 46).With(dot);
        }
        return page;
    }

    static SystemDialog BuildDialog(Scene scene)
    {
        var canvas = scene.Add(DialogCanvasName).At(Canvas.Width / 2, Canvas.Height / 2).With(new Canvas { sortingOrder = Layers.Dialog });
        var dialog = new SystemDialog();
        var o = scene.Add("SystemDialog", canvas).Hidden();
        var mask = new Image { size = new Vector2(Canvas.Width, Canvas.Height), color = Color.clear };
        scene.Add("Mask", o).With(mask);
        var field = new Image { size = new Vector2(600, 120), color = new Color(0, 0, 0, 0.5f), raycastTarget = false };
        var box = scene.Add("Field", o).At(0, 120).With(field);
        var text = new Label { size = new Vector2(560, 100), fontSize = 34, color = Color.white, raycastTarget = false };
        scene.Add("Info_txt", box).With(text);
        dialog.Mask = mask;
        dialog.Field = field;
        dialog.Info_txt = text;
        o.Add(dialog);
        return dialog;
    }
}
