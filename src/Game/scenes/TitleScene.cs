/*
 * Builds the play scene running on autopilot and lays a canvas over it with a shade, the logo, the
 * title and the prompt, leaving a TitleScreen in charge of both.
 */
using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Game.Screens;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Scenes;

/// The play scene with the attract screen over it: what the program shows when started plainly.
public static class TitleScene
{
    public const string Name = "Title";
    public const string Title = "Dropling 遊戲 游戏 ゲーム";
    public const string Prompt = "Click or press a key to play\n點擊開始 · 点击开始 · クリックでスタート";

    public static void Register(Engine engine) => engine.RegisterScene(Name, Build);

    public static void Build(Scene scene)
    {
        // Has to come first: the overlay takes its game from the result and looks up the
        // "Autopilot" object by name in the scene.
        var shaft = RunSetup.Build(scene, autoplay: true);
        shaft.Game.Recording = false;
        // Placed at the canvas centre, so the children's positions count from the middle.
        var overlay = scene.Add("TitleScreen").At(Canvas.Width / 2, Canvas.Height / 2).With(new Canvas { sortingOrder = 50 });
        overlay.Add(new TitleScreen { Game = shaft.Game, Autopilot = scene.FindObject("Autopilot") });
        // Added before the logo and the texts, so it dims the game but not them.
        scene.Add("Shade", overlay).With(new Panel { size = new Vector2(Canvas.Width, Canvas.Height), color = new Color(0.03f, 0.03f, 0.1f, 0.4f), raycastTarget = false });
        var logo = scene.Engine.Resources.LoadSprite(Art.ArtPaths.Logo.Wordmark);
        // The size is read from the sprite, so without one the logo is left out and the text title
        // stands alone.
        if (logo is not null)
            scene.Add("Logo", overlay).At(0, -330).With(new Image { sprite = logo, size = new Vector2(logo.Region.Width * 6, logo.Region.Height * 6), raycastTarget = false });
        scene.Add("Title", overlay).At(0, -170).With(new Label { text = Title, fontSize = 52, size = new Vector2(680, 80), raycastTarget = false });
        scene.Add("Prompt", overlay).At(0, 380).With(new Label { text = Prompt, fontSize = 34, size = new Vector2(680, 120), color = new Color(1f, 0.9f, 0.55f), raycastTarget = false });
    }
}
