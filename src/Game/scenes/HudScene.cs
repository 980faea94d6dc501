using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Scenes;

/// The HUD's objects, for those who wire or inspect it.
public sealed class Hud
{
    public required GameUI GameUI { get; init; }
    public required SceneObject Canvas { get; init; }
    public required Button PauseButton { get; init; }
    public required EffectManager Effects { get; init; }
}

/// Lays out the in-run display on its canvas: the pause button, the level and the coins along the
/// top, and the hit-point bar that follows the character. The layout numbers live here; icons are
/// drawn at 4 canvas pixels per art pixel, the bar at 2.
public static class HudScene
{
    /// Below the pages, which open over a running game.
    public const int CanvasOrder = 10;
    /// The top row sits just under the trap along the top of the shaft (40 canvas pixels).
    public const float TopRowY = -560;
    /// Just over the character's head (0.55 tall), under its own hit-point number.
    public const float HPSpace = 0.62f;
    public static readonly Color HPFill = Color.FromBytes(0xe8, 0x5a, 0x4f);

    public static Hud Build(Scene scene, SceneObject? player = null)
    {
        var res = scene.Engine.Resources;
        var canvas = scene.Add("HUD").At(Canvas.Width / 2, Canvas.Height / 2).With(new Canvas { sortingOrder = CanvasOrder });

        var pause = new Button { size = new Vector2(84, 84), normalSprite = HudArt.Sprite(res, HudArt.PauseIcon, HudArt.PauseStandIn) };
        scene.Add("Pause_Btn", canvas).At(-300, TopRowY).With(pause);

        scene.Add("Level_Icon", canvas).At(-210, TopRowY).With(Icon(HudArt.Sprite(res, HudArt.LevelIcon, HudArt.LevelIconStandIn)));
        var level = new Label { text = "0", fontSize = 48, size = new Vector2(160, 64), alignment = TextAnchor.MiddleLeft };
        scene.Add("Level_Txt", canvas).At(-100, TopRowY).With(level);

        scene.Add("Money_Icon", canvas).At(130, TopRowY).With(Icon(HudArt.Sprite(res, HudArt.CoinIcon, HudArt.CoinIconStandIn)));
        var money = new Label { text = "0", fontSize = 48, size = new Vector2(200, 64), alignment = TextAnchor.MiddleLeft, color = new Color(1f, 0.85f, 0.3f) };
        scene.Add("GameMoney_Txt", canvas).At(260, TopRowY).With(money);

        // Placed every step over the character; it starts off-screen until then.
        var hpGroup = scene.Add("HPGroup", canvas).At(0, -2000);
        scene.Add("HP_Back", hpGroup).With(new Image { sprite = HudArt.Sprite(res, HudArt.BarBack, HudArt.BarBackStandIn), size = new Vector2(48, 16), raycastTarget = false });
        // A flat colour, filled from the left; the track's rim shows around it.
        var slider = new Image { size = new Vector2(44, 8), color = HPFill, fillMethod = FillMethod.Horizontal, raycastTarget = false };
        scene.Add("HP_Slider", hpGroup).With(slider);
        var hpText = new Label { text = "", fontSize = 20, size = new Vector2(36, 24), alignment = TextAnchor.MiddleRight };
        scene.Add("HP_Txt", hpGroup).At(-44, 0).With(hpText);

        var ui = new GameUI
        {
            GameMoney_Txt = money, Level_Txt = level, HPGroup = hpGroup, HP_Txt = hpText, HP_Slider = slider,
            Player = player, Space = HPSpace,
        };
        scene.Add("GameUI").With(ui);
        pause.AddListener(ui.Pause);

        var effects = new EffectManager();
        scene.Add("EffectManager").With(effects);
        return new Hud { GameUI = ui, Canvas = canvas, PauseButton = pause, Effects = effects };
    }

    static Image Icon(Sprite sprite) => new() { sprite = sprite, size = new Vector2(56, 56), raycastTarget = false };
}
