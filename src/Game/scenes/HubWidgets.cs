using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Localisation;
using Dropling.Game.Screens;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Scenes;

/// The controls the hub's pages are made of (first start, menu, options, credits, share panel),
/// in the UI skin at 4 canvas pixels per art pixel. Every caption is a row of the language table.
public static class HubWidgets
{
    public const float Px = 4;
    public const float TitleSize = 52, ButtonSize = 36, BodySize = 30, SmallSize = 28;

    /// Light text on the dark skin, dark text on the light one (both above 4.5 : 1).
    public static readonly Color Light = Color.FromBytes(0xf7, 0xf3, 0xec);
    public static readonly Color Ink = Color.FromBytes(0x1a, 0x14, 0x23);
    public static readonly Color Gold = Color.FromBytes(0xf2, 0xc4, 0x43);
    public static readonly Color Dim = new(0.02f, 0.02f, 0.06f, 0.72f);

    public enum Tint { Yellow, Blue, Green, Red }

    static readonly string[] Normal = [ArtPaths.Skin.ButtonNormal, ArtPaths.Skin.BlueButtonNormal, ArtPaths.Skin.GreenButtonNormal, ArtPaths.Skin.RedButtonNormal];
    static readonly string[] Pressed = [ArtPaths.Skin.ButtonPressed, ArtPaths.Skin.BlueButtonPressed, ArtPaths.Skin.GreenButtonPressed, ArtPaths.Skin.RedButtonPressed];
    static readonly string[] Disabled = [ArtPaths.Skin.ButtonDisabled, ArtPaths.Skin.BlueButtonDisabled, ArtPaths.Skin.GreenButtonDisabled, ArtPaths.Skin.RedButtonDisabled];

    static Sprite? Art(Scene scene, string path) => scene.Engine.Resources.LoadSprite(path);

    /// A nine-slice panel, light or dark.
    public static SceneObject Panel(Scene scene, SceneObject parent, string name, float x, float y, float w, float h, bool dark = true)
    {
        var sprite = Art(scene, dark ? ArtPaths.Skin.PanelDark : ArtPaths.Skin.Panel);
        var img = new Image { sprite = sprite, sliced = true, size = new Vector2(w, h), raycastTarget = false };
        if (sprite is null) img.color = dark ? new Color(0.1f, 0.08f, 0.14f, 0.92f) : Light;
        return scene.Add(name, parent).At(x, y).With(img);
    }

    /// A label showing one row of the language table, refreshed on every language switch.
    public static Label Text(Scene scene, SceneObject parent, string name, float x, float y, float w, float h, int row,
        float fontSize = BodySize, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, string language = "")
    {
        var label = new Label
        {
            size = new Vector2(w, h), fontSize = fontSize, color = color ?? Light, alignment = align, raycastTarget = false, language = language,
        };
        scene.Add(name, parent).At(x, y).With(label).With(Localised(label, row));
        return label;
    }

    /// A label the page fills itself (names, numbers).
    public static Label Value(Scene scene, SceneObject parent, string name, float x, float y, float w, float h,
        float fontSize = BodySize, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var label = new Label { size = new Vector2(w, h), fontSize = fontSize, color = color ?? Light, alignment = align, raycastTarget = false, wrap = false };
        scene.Add(name, parent).At(x, y).With(label);
        return label;
    }

    public static UILanguage Localised(Label label, int row) => new() { ID = row, Txt = label, Key = RowKey(row) };

    // The key only marks the label as localised; the row position picks the text.
    static string RowKey(int row) => "row " + row.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// A skin button with a caption from the table and an optional icon left of it.
    public static Button TextButton(Scene scene, SceneObject parent, string name, float x, float y, float w, float h, int row,
        Tint tint = Tint.Yellow, string? icon = null, float fontSize = ButtonSize)
    {
        var button = SkinButton(scene, tint, w, h);
        var o = scene.Add(name, parent).At(x, y).With(button);
        var textColor = tint == Tint.Yellow ? Ink : Light;
        float textX = 0, textW = w - 32;
        if (icon is not null && Art(scene, icon) is { } sprite)
        {
            float iconSize = 14 * Px;
            scene.Add("Icon", o).At(-w / 2 + 20 + iconSize / 2, -4).With(new Image { sprite = sprite, size = new Vector2(iconSize, iconSize), raycastTarget = false });
            textX = iconSize / 2 + 8;
            textW = w - iconSize - 48;
        }
        Text(scene, o, "Caption", textX, -4, textW, h - 24, row, fontSize, textColor);
        return button;
    }

    public static Button SkinButton(Scene scene, Tint tint, float w, float h)
    {
        var b = new Button
        {
            size = new Vector2(w, h),
            normalSprite = Art(scene, Normal[(int)tint]),
            pressedSprite = Art(scene, Pressed[(int)tint]),
            disabledSprite = Art(scene, Disabled[(int)tint]),
        };
        if (b.normalSprite is null) b.color = tint switch { Tint.Blue => new Color(0.3f, 0.5f, 0.9f), Tint.Green => new Color(0.3f, 0.7f, 0.4f), Tint.Red => new Color(0.85f, 0.3f, 0.3f), _ => Gold };
        return b;
    }

    /// A round button holding one icon (back, options, share), 18 art pixels at 6× (108 px).
    public static Button RoundButton(Scene scene, SceneObject parent, string name, float x, float y, string icon, float scale = 6)
    {
        var b = new Button
        {
            size = new Vector2(18 * scale, 18 * scale),
            normalSprite = Art(scene, ArtPaths.Skin.RoundButton),
            pressedSprite = Art(scene, ArtPaths.Skin.RoundButtonPressed),
        };
        if (b.normalSprite is null) b.color = Gold;
        var o = scene.Add(name, parent).At(x, y).With(b);
        if (Art(scene, icon) is { } sprite)
            scene.Add("Icon", o).At(0, -scale / 2).With(new Image { sprite = sprite, size = new Vector2(14 * scale * 0.75f, 14 * scale * 0.75f), raycastTarget = false });
        return b;
    }

    /// An on/off switch, 20 × 11 art pixels at 8× (160 × 88): the knob's side shows the state.
    public static Toggle Switch(Scene scene, SceneObject parent, string name, float x, float y)
    {
        var t = new Toggle { size = new Vector2(20 * 8, 11 * 8), onSprite = Art(scene, ArtPaths.Skin.ToggleOn), offSprite = Art(scene, ArtPaths.Skin.ToggleOff) };
        if (t.onSprite is null) t.color = Light;
        scene.Add(name, parent).At(x, y).With(t);
        return t;
    }

    /// One choice of a group (a language, a control mode): a button-like toggle, yellow with a tick
    /// when chosen, blue without, so the choice never rests on colour alone.
    public static Toggle Choice(Scene scene, SceneObject parent, string name, float x, float y, float w, float h, int row,
        ToggleGroup group, string language = "", float fontSize = BodySize)
    {
        var t = new Toggle
        {
            size = new Vector2(w, h), group = group,
            onSprite = Art(scene, ArtPaths.Skin.ButtonNormal), offSprite = Art(scene, ArtPaths.Skin.BlueButtonNormal),
        };
        if (t.onSprite is null) t.color = Light;
        var o = scene.Add(name, parent).At(x, y).With(t);
        float tickSize = 12 * Px * 0.75f;
        var tick = scene.Add("Tick", o).At(-w / 2 + 14 + tickSize / 2, -4);
        if (Art(scene, ArtPaths.Icons.Check) is { } check) tick.With(new Image { sprite = check, size = new Vector2(tickSize, tickSize), raycastTarget = false });
        var label = Text(scene, o, "Caption", tickSize / 2 + 4, -4, w - tickSize - 36, h - 20, row, fontSize, Light, language: language);
        o.Add(new ToggleMark { Toggle = t, Tick = tick, Caption = label, OnColor = Ink, OffColor = Light });
        return t;
    }

    /// The dot that tells a menu button there is news behind it, at the button's top-right corner.
    public static SceneObject RedDot(Scene scene, SceneObject button, float w, float h)
    {
        var img = new Image { sprite = Art(scene, ArtPaths.Skin.RedDot), size = new Vector2(8 * Px, 8 * Px), raycastTarget = false };
        if (img.sprite is null) img.color = new Color(0.9f, 0.2f, 0.2f);
        return scene.Add("RedPoint", button).At(w / 2 - 14, -h / 2 + 14).Hidden().With(img);
    }

    public static Image Icon(Scene scene, SceneObject parent, string name, float x, float y, string path, float scale = 3)
    {
        var sprite = Art(scene, path);
        var img = new Image { sprite = sprite, size = new Vector2(14 * scale, 14 * scale), raycastTarget = false };
        if (sprite is null) img.color = Color.clear;
        scene.Add(name, parent).At(x, y).With(img);
        return img;
    }
}
