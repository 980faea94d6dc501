using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Game.Screens;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Scenes;

/// How the program was asked to start, beyond the plain game.
public enum DeveloperMode
{
    None,
    /// The attract screen over a demo run: the plain start until the menus exist.
    Attract,
    /// --play: a run starts at once and starts over 2 s after it ends.
    Play,
    /// --autoplay: the same, steered by the autopilot.
    Autoplay,
    /// --page NAME: one page opened over the waiting shaft with a sample profile.
    PagePreview,
}

/// Developer-only additions to the play scene, kept apart from the scene itself: the attract
/// screen, the run that starts itself, the autopilot and the page preview. Nothing here is part
/// of the game a player gets once the menus are in.
public static class DeveloperScene
{
    public const string Title = "Dropling 遊戲 游戏 ゲーム";
    public const string Prompt = "Click or press a key to play\n點擊開始 · 点击开始 · クリックでスタート";

    public static void Build(Scene scene, PlayObjects play, DeveloperMode mode, string page = "")
    {
        var shaft = play.Shaft;
        switch (mode)
        {
            case DeveloperMode.Attract:
                shaft.Game.Recording = false;
                var pilot = scene.Add("Autopilot").With(new Autopilot { Shaft = shaft });
                scene.Add("QuickRun").With(new QuickRun { Game = shaft.Game, Floors = shaft.Floors });
                AddTitle(scene, shaft, pilot);
                break;
            case DeveloperMode.Play:
            case DeveloperMode.Autoplay:
                scene.Add("QuickRun").With(new QuickRun { Game = shaft.Game, Floors = shaft.Floors });
                if (mode == DeveloperMode.Autoplay) scene.Add("Autopilot").With(new Autopilot { Shaft = shaft });
                break;
            case DeveloperMode.PagePreview:
                scene.Add("PagePreview").With(new PagePreview { PageName = page, Framework = play.Framework });
                break;
        }
    }

    /// The title over the demo run; the first click or key hands a fresh run to the player.
    static void AddTitle(Scene scene, Shaft shaft, SceneObject pilot)
    {
        var overlay = scene.Add("TitleScreen").At(Canvas.Width / 2, Canvas.Height / 2).With(new Canvas { sortingOrder = Layers.Pages });
        overlay.Add(new TitleScreen { Game = shaft.Game, Autopilot = pilot });
        scene.Add("Shade", overlay).With(new Panel { size = new Vector2(Canvas.Width, Canvas.Height), color = new Color(0.03f, 0.03f, 0.1f, 0.4f), raycastTarget = false });
        var logo = scene.Engine.Resources.LoadSprite(Art.ArtPaths.Logo.Wordmark);
        if (logo is not null)
            scene.Add("Logo", overlay).At(0, -330).With(new Image { sprite = logo, size = new Vector2(logo.Region.Width * 6, logo.Region.Height * 6), raycastTarget = false });
        scene.Add("Title", overlay).At(0, -170).With(new Label { text = Title, fontSize = 52, size = new Vector2(680, 80), raycastTarget = false });
        scene.Add("Prompt", overlay).At(0, 380).With(new Label { text = Prompt, fontSize = 34, size = new Vector2(680, 120), color = new Color(1f, 0.9f, 0.55f), raycastTarget = false });
    }
}
