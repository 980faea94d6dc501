using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Localisation;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Game.Scenes;

/// The pause page over the held run: the title band with the back control (which resumes) at the
/// top, the options and the way back to the menu in the middle, resume at the bottom centre above
/// the banner strip. Also the object that opens it from the keys, the pad and a lost focus.
public static class PauseLayout
{
    internal static readonly Color Ink = Color.FromBytes(0x1a, 0x14, 0x23);
    internal static readonly Color Cream = Color.FromBytes(0xf7, 0xf3, 0xec);
    internal static readonly Color Gold = Color.FromBytes(0xf2, 0xc4, 0x43);
    /// <summary>
    /// At 0.72 alpha the held run still shows faintly through the backdrop.
    /// </summary>
    internal static readonly Color Dim = new(0.02f, 0.02f, 0.06f, 0.72f);

    /// The primary control's centre: 24 px clear of the banner strip.
    public const float PrimaryY = AdsLayout.BannerTop - 24 - 64;
    /// The key prompt, on the panel below its buttons.
    public const float HintY = 250;

    public static PausePage Build(Scene scene, FrameworkObjects framework, Shaft shaft)
    {
        var page = new PausePage { m_Control = shaft.Player };
        var o = PagesScene.AddPage(scene, framework.PagesCanvas, framework.PageManager, PageNames.Pause, page);
        PagesScene.AddBackdrop(scene, o, Dim);

        // Back sits on the HUD's pause button, which it covers: the same place undoes the pause.
        page.Back_Btn = RoundButton(scene, o, "Back_Btn", -306, HudScene.TopRowY, ArtPaths.Icons.Back);
        var res = scene.Engine.Resources;
        var panel = new Image { sprite = res.LoadSprite(ArtPaths.Skin.PanelDark), size = new Vector2(624, 720), sliced = true, raycastTarget = false };
        if (panel.sprite is null) panel.color = new Color(0.1f, 0.08f, 0.14f, 0.95f);
        var group = scene.Add("Group", o).At(0, -60).With(panel);
        Title(scene, group, TextRows.Pause_Title, 0, -280, 560);
        var icon = res.LoadSprite(ArtPaths.Icons.Pause);
        if (icon is not null) scene.Add("Icon", group).At(0, -140).With(new Image { sprite = icon, size = new Vector2(14 * 8, 14 * 8), raycastTarget = false });

        page.Option_Btn = CaptionButton(scene, group, "Option_Btn", 0, 30, 520, 112, ArtPaths.Skin.BlueButtonNormal, ArtPaths.Skin.BlueButtonPressed, TextRows.Option_Title, Cream, ArtPaths.Icons.Option);
        page.Menu_Btn = CaptionButton(scene, group, "Menu_Btn", 0, 190, 520, 112, ArtPaths.Skin.RedButtonNormal, ArtPaths.Skin.RedButtonPressed, TextRows.Pause_Menu, Cream, ArtPaths.Icons.Home);
        page.Resume_Btn = CaptionButton(scene, o, "Resume_Btn", 0, PrimaryY, 560, 128, ArtPaths.Skin.GreenButtonNormal, ArtPaths.Skin.GreenButtonPressed, TextRows.Pause_Resume, Cream, ArtPaths.Icons.Play);

        // The keys that resume and choose, for the device in hand.
        var hint = new Label { size = new Vector2(600, 48), fontSize = 28, color = Cream, raycastTarget = false, wrap = false };
        scene.Add("Hint_txt", o).At(0, HintY).With(hint).With(new DevicePrompt { Txt = hint, Row = TextRows.Pause_Hint, Actions = [InputAction.Pause, InputAction.Confirm] });

        page.Back_Btn.AddListener(page.OK);
        page.Resume_Btn.AddListener(page.OK);
        page.Option_Btn.AddListener(page.Options);
        page.Menu_Btn.AddListener(page.Menu);
        PagesScene.SetFocus(o, page.Resume_Btn, page.OK);

        scene.Add("PauseKeys").With(new PauseKeys { Pause_Page = page });
        return page;
    }

    internal static Label Title(Scene scene, SceneObject parent, int row, float x, float y, float width = 440)
    {
        var label = new Label { text = "Title", fontSize = 52, size = new Vector2(width, 80), color = Gold, wrap = false };
        scene.Add("Title", parent).At(x, y).With(label).With(new UILanguage { ID = row });
        return label;
    }

    /// <summary>
    /// The icon is a child that ignores the pointer, so a press on it still reaches the button; if
    /// its sprite is missing, the button is made without one.
    /// </summary>
    internal static Button RoundButton(Scene scene, SceneObject parent, string name, float x, float y, string iconPath)
    {
        var res = scene.Engine.Resources;
        var b = new Button { size = new Vector2(88, 88), normalSprite = res.LoadSprite(ArtPaths.Skin.RoundButton), pressedSprite = res.LoadSprite(ArtPaths.Skin.RoundButtonPressed) };
        var o = scene.Add(name, parent).At(x, y).With(b);
        var icon = res.LoadSprite(iconPath);
        if (icon is not null) scene.Add("Icon", o).With(new Image { sprite = icon, size = new Vector2(56, 56), raycastTarget = false });
        return b;
    }

    /// A skinned button with an icon at its left and a localised caption.
    internal static Button CaptionButton(Scene scene, SceneObject parent, string name, float x, float y, float w, float h,
        string normal, string pressed, int row, Color textColor, string? iconPath = null, float fontSize = 36)
    {
        var res = scene.Engine.Resources;
        var b = new Button { size = new Vector2(w, h), normalSprite = res.LoadSprite(normal), pressedSprite = res.LoadSprite(pressed) };
        if (b.normalSprite is null) b.color = Color.FromBytes(0x4a, 0x7a, 0x3a);
        var o = scene.Add(name, parent).At(x, y).With(b);
        // Caption bounds, from the button's centre with 28 of padding. For w = 520 the left edge
        // is -232; an icon 56 wide fills -232 to -176, and adding 72 moves the text to -160,
        // leaving 16 between them. The right edge is 232, so the label is 392 wide, centred at 36.
        // With no icon, or one that fails to load, it is 464 wide, centred at 0.
        float textLeft = -w / 2 + 28;
        if (iconPath is not null && res.LoadSprite(iconPath) is { } icon)
        {
            scene.Add("Icon", o).At(-w / 2 + 28 + 28, -4).With(new Image { sprite = icon, size = new Vector2(56, 56), raycastTarget = false });
            textLeft += 72;
        }
        float textRight = w / 2 - 28;
        var label = new Label { text = "Caption", fontSize = fontSize, size = new Vector2(textRight - textLeft, h - 24), color = textColor };
        scene.Add("Caption", o).At((textLeft + textRight) / 2, -4).With(label).With(new UILanguage { ID = row });
        return b;
    }
}
