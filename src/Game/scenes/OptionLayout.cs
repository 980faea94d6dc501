/*
 * Builds the options page as one long column inside a scroll view. A running height, y, is moved
 * on by NextRow as each row is added, so the order of the statements is the order on the screen
 * and a new row pushes down those after it. The controls are stored on the OptionPage, and at the
 * end their events are bound to its methods. The scroll length is taken from y after the last row,
 * so rows have to be added before that point.
 */
using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Localisation;
using Dropling.Game.Progression;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;
using static Dropling.Game.Scenes.HubWidgets;

namespace Dropling.Game.Scenes;

/// The options over the menu: back and title along the top, then one scrolling column of rows
/// (a caption at the left, its control at the right), the keys, the credits and the version.
public static class OptionLayout
{
    /// <summary>
    /// The list runs from -484 to -484 + 1012 = 528 on a panel that reaches from -618 to 618, which
    /// leaves the top for the back button and the title. A row of 112 holds a control 96 high with
    /// 16 to spare.
    /// </summary>
    const float ListTop = -484, ListHeight = 1012, Row = 112;
    /// <summary>
    /// These are centres, not left edges: a caption covers x from -331 to -61, and a button 280
    /// wide at ControlX covers 36 to 316, both inside the 664 wide view.
    /// </summary>
    const float CaptionX = -196, CaptionW = 270, ControlX = 176;

    public static OptionPage Build(Scene scene, FrameworkObjects framework)
    {
        var page = new OptionPage();
        // As an overlay it registers with an empty PageName, so opening it does not make it the
        // current page.
        var o = PagesScene.AddPage(scene, framework.PagesCanvas, framework.PageManager, PageNames.Option, page, current: false, title: PageNames.Option);
        PagesScene.AddBackdrop(scene, o, Dim);
        var panel = Panel(scene, o, "Panel", 0, 0, 680, 1236);
        var back = RoundButton(scene, panel, "Back_Btn", -264, -544, ArtPaths.Icons.Back, 5);
        Text(scene, panel, "Title", 40, -544, 440, 72, TextRows.Option_Title, TitleSize, Gold);

        var view = new ScrollView { size = new Vector2(664, ListHeight), color = Color.clear, viewMargin = 16, fadeColor = new Color(0.13f, 0.11f, 0.18f, 1f) };
        var viewObj = scene.Add("List", panel).At(0, ListTop + ListHeight / 2).With(view);
        // The content's origin is moved from the middle of the view to its top edge, so row
        // heights below count down from the top of the list.
        var content = scene.Add("Content", viewObj).At(0, -ListHeight / 2);
        view.content = content;
        float y = 60;
        // Returns the centre for the row being added, then moves y on by h. From y = 60 the first
        // call gives 60 and leaves 172; the next gives 172 unless y is changed in between, as it
        // is after the name rule.
        float NextRow(float h = Row) { float at = y; y += h; return at; }
        Label Caption(int row, float at) => Text(scene, content, "Caption", CaptionX, at, CaptionW, 88, row, BodySize, Light, TextAnchor.MiddleLeft);

        // The name.
        float at = NextRow();
        page.Name_txt = Caption(TextRows.Option_Name, at);
        var fieldArt = scene.Engine.Resources.LoadSprite(ArtPaths.Skin.InputField);
        var field = new InputField { size = new Vector2(380, 92), fontSize = 36, color = Ink };
        // The name rule is applied to the field before it joins the scene, so the field starts out
        // with its limits in place.
        NameRule.Apply(field);
        // The picture and the input field share one object and one size. Without the art the
        // picture is a flat light box, so the dark text stays readable.
        scene.Add("EnterName_Field", content).At(120, at).With(new Image { sprite = fieldArt, sliced = true, size = field.size, raycastTarget = false, color = fieldArt is null ? Light : Color.white }).With(field);
        page.EnterName_Field = field;
        // The rule under the field, and in its place why something typed or pasted was left out.
        var rule = Text(scene, content, "NameRule_txt", 120, y - 36, 380, 44, TextRows.Option_NameRule, SmallSize, Light);
        // Makes room for the rule line. It is centred at 136 and 44 high, so it ends at 158; the
        // extra 40 puts the rename button's centre at 212 and its top at 164. Without it the
        // button would start at 124 and cover the line.
        y += 40;
        // The reasons are longer than the rule: they take the row's width.
        page.Hint = FirstLayout.NameHintLine(scene, content, rule, field, 20, 580);
        at = NextRow();
        var rename = TextButton(scene, content, "ChangeName_Btn", 120, at, 380, 96, TextRows.Option_ChangeName, Tint.Yellow, ArtPaths.Icons.Edit, 32);

        // Sound.
        Caption(TextRows.Option_Music, at = NextRow());
        page.BGM_Toggle = Switch(scene, content, "BGM_Toggle", ControlX + 60, at);
        Caption(TextRows.Option_Sound, at = NextRow());
        page.SE_Toggle = Switch(scene, content, "SE_Toggle", ControlX + 60, at);
        Caption(TextRows.Option_Volume, at = NextRow());
        // Minus, bar and plus share one row: the buttons cover -40 to 56 and 224 to 320, the bar
        // 64 to 216, which leaves 8 on either side of the bar.
        page.VolumeDown_Btn = SmallButton(scene, content, "VolumeDown_Btn", 8, at, "−");
        var barArt = scene.Engine.Resources.LoadSprite(ArtPaths.Skin.BarBack);
        var bar = scene.Add("Volume", content).At(140, at).With(new Image { sprite = barArt, sliced = true, size = new Vector2(152, 40), raycastTarget = false, color = barArt is null ? Ink : Color.white });
        var fillArt = scene.Engine.Resources.LoadSprite(ArtPaths.Skin.BarFill);
        // The fill is 12 smaller than the bar each way, so 6 of the bar shows all round it. It
        // fills horizontally, and the page is given it to show the volume.
        page.Volume_Fill = new Image { sprite = fillArt, sliced = true, size = new Vector2(140, 28), fillMethod = FillMethod.Horizontal, raycastTarget = false, color = fillArt is null ? Gold : Color.white };
        scene.Add("Volume_Fill", bar).With(page.Volume_Fill);
        page.VolumeUp_Btn = SmallButton(scene, content, "VolumeUp_Btn", 272, at, "+");

        // Language: each name in its own script.
        Caption(TextRows.Option_Language, at = NextRow(84));
        // The four languages share one group, which makes them alternatives to each other. The
        // later groups for controls, text size and scaling are separate, so a choice in one leaves
        // the others alone.
        var languages = scene.Add("Languages", content).With(new ToggleGroup()).Get<ToggleGroup>()!;
        at = NextRow();
        page.Language_TW = Choice(scene, content, "Language_TW", -160, at, 300, 96, TextRows.Option_TraditionalChinese, languages, "tw");
        page.Language_CN = Choice(scene, content, "Language_CN", 160, at, 300, 96, TextRows.Option_Chinese, languages, "cn");
        at = NextRow();
        page.Language_English = Choice(scene, content, "Language_English", -160, at, 300, 96, TextRows.Option_English, languages, "en");
        page.Language_JP = Choice(scene, content, "Language_JP", 160, at, 300, 96, TextRows.Option_Japanese, languages, "jp");

        // Controls.
        Caption(TextRows.Option_Controls, at = NextRow(84));
        var modes = scene.Add("Modes", content).With(new ToggleGroup()).Get<ToggleGroup>()!;
        at = NextRow();
        page.OneHand_Toggle = Choice(scene, content, "OneHand_Toggle", -160, at, 300, 96, TextRows.Option_OneHand, modes);
        page.TwoHand_Toggle = Choice(scene, content, "TwoHand_Toggle", 160, at, 300, 96, TextRows.Option_TwoHand, modes);
        Caption(TextRows.Option_ScreenShake, at = NextRow());
        page.Shake_Toggle = Switch(scene, content, "Shake_Toggle", ControlX + 60, at);
        Caption(TextRows.Option_ReducedMotion, at = NextRow());
        page.ReducedMotion_Toggle = Switch(scene, content, "ReducedMotion_Toggle", ControlX + 60, at);
        Caption(TextRows.Option_TextSize, at = NextRow(84));
        var textSizes = scene.Add("TextSizes", content).With(new ToggleGroup()).Get<ToggleGroup>()!;
        at = NextRow();
        // Three choices of 200 at a step of 216 leave gaps of 16 and span -316 to 316. They use a
        // smaller font than the wider pairs above to fit their captions.
        page.TextSize_Toggles =
        [
            Choice(scene, content, "TextStandard_Toggle", -216, at, 200, 96, TextRows.Option_TextStandard, textSizes, fontSize: 28),
            Choice(scene, content, "TextLarge_Toggle", 0, at, 200, 96, TextRows.Option_TextLarge, textSizes, fontSize: 28),
            Choice(scene, content, "TextLargest_Toggle", 216, at, 200, 96, TextRows.Option_TextLargest, textSizes, fontSize: 28),
        ];

        // The window.
        Caption(TextRows.Option_Fullscreen, at = NextRow());
        page.Fullscreen_Toggle = Switch(scene, content, "Fullscreen_Toggle", ControlX + 60, at);
        Caption(TextRows.Option_WindowSize, at = NextRow());
        // This button is put together by hand because its text is a value the page holds and can
        // change, not a fixed row of the text table as with TextButton.
        page.WindowSize_Btn = SkinButton(scene, Tint.Blue, 280, 96);
        var sizeObj = scene.Add("WindowSize_Btn", content).At(ControlX, at).With(page.WindowSize_Btn);
        page.WindowSize_txt = Value(scene, sizeObj, "WindowSize_txt", 0, -4, 250, 70, 32, Light);
        Caption(TextRows.Option_Scale, at = NextRow(84));
        var scales = scene.Add("Scales", content).With(new ToggleGroup()).Get<ToggleGroup>()!;
        at = NextRow();
        page.ScaleSharp_Toggle = Choice(scene, content, "ScaleSharp_Toggle", -216, at, 200, 96, TextRows.Option_ScaleSharp, scales, fontSize: 28);
        page.ScaleInteger_Toggle = Choice(scene, content, "ScaleInteger_Toggle", 0, at, 200, 96, TextRows.Option_ScaleInteger, scales, fontSize: 28);
        page.ScaleSmooth_Toggle = Choice(scene, content, "ScaleSmooth_Toggle", 216, at, 200, 96, TextRows.Option_ScaleSmooth, scales, fontSize: 28);

        // The keys, the credits and the version.
        Caption(TextRows.Option_Keys, at = NextRow());
        var controls = TextButton(scene, content, "Controls_Btn", ControlX, at, 280, 96, TextRows.Option_ChangeKeys, Tint.Blue, fontSize: 32);
        var credits = TextButton(scene, content, "Thanks_Btn", 0, at = NextRow(), 400, 100, TextRows.Option_Credits, Tint.Blue, ArtPaths.Icons.Info, 32);
        page.Ver_txt = Value(scene, content, "Ver_txt", 0, NextRow(80), 600, 48, SmallSize, Light);
        // Must follow the last row. With the rows above, y ends at 2308 and the height is 2288;
        // the version line is centred at 2228 and ends at 2252, so 36 stays free under it.
        view.contentHeight = y - 20;

        back.AddListener(page.Back);
        rename.AddListener(page.Check);
        // For the plain switches the handler runs on every change, on or off, and the new value is
        // not passed to it.
        page.BGM_Toggle.AddListener(_ => page.ClickBGM());
        page.SE_Toggle.AddListener(_ => page.ClickSE());
        // The argument is a direction, -1 for down and 1 for up; the size of a step is left to the
        // page.
        page.VolumeDown_Btn.AddListener(() => page.ChangeVolume(-1));
        page.VolumeUp_Btn.AddListener(() => page.ChangeVolume(1));
        // A change of choice can raise two events, one for the toggle going off and one for the
        // toggle going on. Reacting just to the one going on applies the new language once. The
        // other groups below use the same test.
        foreach (var t in (Toggle[])[page.Language_TW, page.Language_CN, page.Language_English, page.Language_JP])
            t.AddListener(on => { if (on) page.SetLanguage(); });
        foreach (var t in (Toggle[])[page.OneHand_Toggle, page.TwoHand_Toggle])
            t.AddListener(on => { if (on) page.SetControlMode(); });
        page.Shake_Toggle.AddListener(_ => page.SetShake());
        page.ReducedMotion_Toggle.AddListener(_ => page.SetReducedMotion());
        foreach (var t in page.TextSize_Toggles)
            t.AddListener(on => { if (on) page.SetTextSize(); });
        page.Fullscreen_Toggle.AddListener(_ => page.SetFullscreen());
        page.WindowSize_Btn.AddListener(page.NextWindowSize);
        foreach (var t in (Toggle[])[page.ScaleSharp_Toggle, page.ScaleInteger_Toggle, page.ScaleSmooth_Toggle])
            t.AddListener(on => { if (on) page.SetScale(); });
        credits.AddListener(page.ClickThank);
        controls.AddListener(page.ClickControls);
        // Focus starts on the back button, and the back key runs the same handler as that button.
        PagesScene.SetFocus(o, back, page.Back);
        return page;
    }

    /// A square button with a sign, for the volume steps.
    static Button SmallButton(Scene scene, SceneObject parent, string name, float x, float y, string sign)
    {
        // The button is 96 square, as high as the other controls in the list, so it fits a normal
        // row. The caller adds the listener to the button returned.
        var b = SkinButton(scene, Tint.Yellow, 96, 96);
        var o = scene.Add(name, parent).At(x, y).With(b);
        // A sign, not a word: the same in every language.
        scene.Add("Sign", o).At(0, -4).With(new Label { text = sign, fontSize = 48, size = new Vector2(80, 80), color = Ink, raycastTarget = false });
        return b;
    }
}
