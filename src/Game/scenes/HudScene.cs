using System.Numerics;
using Dropling.Game.Art;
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

/// Lays out the in-run display on its canvas: along the top the pause button and three plates
/// (level, hit points, coins), and the hit-point bar that hovers over the character. Pictures are
/// drawn at 4 canvas pixels per art pixel, as all the interface is.
public static class HudScene
{
    public const string CanvasName = "HUD";
    /// The top row sits just under the trap along the top of the shaft (40 canvas pixels).
    public const float TopRowY = -560;
    public const float RowHeight = 72;
    public const float FontSize = 40;
    /// Over the character's own hit-point number (0.85 above its feet, 0.3 tall), so the two do
    /// not overlap whichever character is played.
    public const float HPSpace = 1.1f;
    const float Px = 4; // canvas pixels per art pixel

    public static Hud Build(Scene scene, SceneObject? player = null)
    {
        var res = scene.Engine.Resources;
        var canvas = scene.Add(CanvasName).At(Canvas.Width / 2, Canvas.Height / 2).With(new Canvas { sortingOrder = Layers.Hud });

        var pause = new Button
        {
            size = new Vector2(18 * Px, 18 * Px),
            normalSprite = HudArt.Optional(res, ArtPaths.Hud.PauseButton),
            pressedSprite = HudArt.Optional(res, ArtPaths.Hud.PauseButtonPressed),
        };
        // Without its round plate the button is the icon alone, drawn by its own colour: clear.
        if (pause.normalSprite is null) pause.color = new Color(1, 1, 1, 0);
        var pauseObj = scene.Add("Pause_Btn", canvas).At(-306, TopRowY).With(pause);
        scene.Add("Icon", pauseObj).With(Icon(HudArt.Sprite(res, ArtPaths.Hud.PauseIcon, HudArt.PauseStandIn)));

        var level = Plate(scene, canvas, "Level", -158, 200, HudArt.Sprite(res, ArtPaths.Hud.Level, HudArt.LevelIconStandIn), Color.white);
        var hp = Plate(scene, canvas, "HP", 34, 160, HudArt.Sprite(res, ArtPaths.Hud.Heart, HudArt.HeartIconStandIn), Color.white);
        var money = Plate(scene, canvas, "GameMoney", 234, 216, HudArt.Sprite(res, ArtPaths.Hud.Coin, HudArt.CoinIconStandIn), new Color(1f, 0.87f, 0.36f));

        // Placed every step over the character; off-screen until the first one.
        var hpGroup = scene.Add("HPGroup", canvas).At(0, -2000);
        scene.Add("HP_Back", hpGroup).With(new Image
        {
            sprite = HudArt.Sprite(res, ArtPaths.Hud.HpBack, HudArt.HpBackStandIn), size = new Vector2(22 * Px, 6 * Px), sliced = true, raycastTarget = false,
        });
        var fill = HudArt.Optional(res, ArtPaths.Hud.HpFill);
        // Cropped from the left rather than sliced, so the level reads as a cut, not a squeeze.
        var slider = new Image
        {
            sprite = fill, size = new Vector2(20 * Px, 4 * Px), fillMethod = FillMethod.Horizontal, raycastTarget = false,
            color = fill is null ? Color.FromBytes(0x5c, 0xb8, 0x4a) : Color.white,
        };
        scene.Add("HP_Slider", hpGroup).With(slider);

        var ui = new GameUI
        {
            GameMoney_Txt = money, Level_Txt = level, HPGroup = hpGroup, HP_Txt = hp, HP_Slider = slider,
            Player = player, Space = HPSpace,
        };
        scene.Add("GameUI").With(ui);
        pause.AddListener(ui.Pause);

        var effects = new EffectManager();
        scene.Add("EffectManager").With(effects);
        return new Hud { GameUI = ui, Canvas = canvas, PauseButton = pause, Effects = effects };
    }

    /// A dark plate centred at x with an icon at its left and a number after it; the label is
    /// named after the field it fills ("Level" → "Level_Txt").
    static Label Plate(Scene scene, SceneObject canvas, string name, float x, float width, Sprite icon, Color textColor)
    {
        var plate = new Image { sprite = HudArt.Optional(scene.Engine.Resources, ArtPaths.Hud.Panel), size = new Vector2(width, RowHeight), sliced = true, raycastTarget = false };
        if (plate.sprite is null) plate.color = new Color(0.1f, 0.08f, 0.14f, 0.8f);
        var plateObj = scene.Add(name + "_Plate", canvas).At(x, TopRowY).With(plate);
        float left = -width / 2;
        scene.Add(name + "_Icon", plateObj).At(left + 8 + 7 * Px, 0).With(Icon(icon));
        float textLeft = left + 8 + 14 * Px + 8, textRight = width / 2 - 12;
        var label = new Label { text = "0", fontSize = FontSize, size = new Vector2(textRight - textLeft, RowHeight - 8), alignment = TextAnchor.MiddleLeft, color = textColor, wrap = false };
        scene.Add(name + "_Txt", plateObj).At((textLeft + textRight) / 2, 0).With(label);
        return label;
    }

    static Image Icon(Sprite sprite) => new() { sprite = sprite, size = new Vector2(14 * Px, 14 * Px), raycastTarget = false };
}
