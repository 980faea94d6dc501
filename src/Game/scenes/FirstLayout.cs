/*
 * Builds the first-run page on the pages canvas out of the hub's shared widgets and hands each
 * control to a FirstPage through its fields. Positions are offsets from the panel's centre, with y
 * growing downwards. The listeners are attached last, once the fields their handlers belong to are
 * filled. The name hint is built by a separate public method that takes its place and size from a
 * rule label already laid out.
 */
using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Localisation;
using Dropling.Game.Progression;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Input;
using Dropling.Platform.UI;
using static Dropling.Game.Scenes.HubWidgets;

namespace Dropling.Game.Scenes;

/// The first-run page: a welcome, the name field with its rule, the four languages and OK at the
/// bottom centre, on a dimmed shaft.
public static class FirstLayout
{
    public const int NameLimit = NameRule.MaxLength;

    public static FirstPage Build(Scene scene, FrameworkObjects framework)
    {
        var page = new FirstPage();
        var o = PagesScene.AddPage(scene, framework.PagesCanvas, framework.PageManager, PageNames.First, page, title: PageNames.First);
        PagesScene.AddBackdrop(scene, o, Dim);
        var panel = Panel(scene, o, "Panel", 0, -40, 640, 1000);

        Text(scene, panel, "Title", 0, -420, 560, 72, TextRows.First_Title, TitleSize, Gold);
        page.Name_txt = Value(scene, panel, "Name_txt", 0, -330, 560, 56, 40, Light);
        // A long name shrinks, then ends in "…", inside the panel.
        page.Name_txt.minFontSize = BodySize;
        Text(scene, panel, "Prompt", 0, -250, 560, 48, TextRows.First_NamePrompt, BodySize);

        var fieldArt = scene.Engine.Resources.LoadSprite(ArtPaths.Skin.InputField);
        var field = new InputField { size = new Vector2(560, 96), fontSize = 40, placeholder = "", color = Ink };
        NameRule.Apply(field);
        // Without the skin sprite the image is filled with Light, so the Ink text still stands
        // out.
        var fieldObj = scene.Add("EnterName_Field", panel).At(0, -170).With(new Image { sprite = fieldArt, sliced = true, size = field.size, raycastTarget = false, color = fieldArt is null ? Light : Platform.Graphics.Color.white }).With(field);
        page.EnterName_Field = field;
        page.Placeholder_txt = Value(scene, fieldObj, "Placeholder_txt", 0, 0, 520, 80, 40, new Platform.Graphics.Color(0.4f, 0.38f, 0.45f));
        var rule = Text(scene, panel, "Rule", 0, -96, 560, 44, TextRows.First_NameRule, SmallSize);
        page.Hint = NameHintLine(scene, panel, rule, field);

        Text(scene, panel, "Language", 0, 0, 560, 48, TextRows.First_Language, BodySize, Gold);
        var group = scene.Add("Languages", panel).With(new ToggleGroup()).Get<ToggleGroup>()!;
        // Two columns of 280 at ±148 span -288 to -8 and 8 to 288, a gap of 16; rows 116 apart
        // with a height of 100 leave the same gap.
        page.Language_TW = Choice(scene, panel, "Language_TW", -148, 90, 280, 100, TextRows.Option_TraditionalChinese, group, "tw");
        page.Language_CN = Choice(scene, panel, "Language_CN", 148, 90, 280, 100, TextRows.Option_Chinese, group, "cn");
        page.Language_English = Choice(scene, panel, "Language_English", -148, 206, 280, 100, TextRows.Option_English, group, "en");
        page.Language_JP = Choice(scene, panel, "Language_JP", 148, 206, 280, 100, TextRows.Option_Japanese, group, "jp");
        // Set silently and before the listeners exist, so building the page does not call
        // SetLanguage.
        page.Language_English.SetIsOnWithoutNotify(true);

        // Steering and choosing, for the device in hand, before the first run.
        var hint = Value(scene, panel, "Hint_txt", 0, 293, 600, 40, SmallSize, Light);
        hint.gameObject.Add(new DevicePrompt { Txt = hint, Row = TextRows.First_Hint, Actions = [InputAction.Left, InputAction.Right, InputAction.Confirm] });
        page.OK_Btn = TextButton(scene, panel, "OK_Btn", 0, 390, 360, 120, TextRows.First_OK, Tint.Green);

        field.AddValueChanged(_ => page.CheckNameLength());
        page.OK_Btn.AddListener(page.Check);
        // Only the toggle that turns on acts; the one turning off is ignored, so one choice does
        // not set the language twice.
        foreach (var t in (Toggle[])[page.Language_TW, page.Language_CN, page.Language_English, page.Language_JP])
            t.AddListener(on => { if (on) page.SetLanguage(); });
        // No way back: a player must be named before the menu.
        PagesScene.SetFocus(o, page.OK_Btn, null);
        return page;
    }

    /// The reason a name field left something out, shown in its rule's place.
    public static NameHint NameHintLine(Scene scene, SceneObject parent, Label rule, InputField field, float reasonX = float.NaN, float reasonWidth = 0)
    {
        // This position is relative to the rule's own parent, so the parent passed in must be that
        // same object for the reason to land on the rule.
        var at = rule.gameObject.LocalPosition;
        // NaN stands for "use the rule's x" because 0 is a valid position; a width of 0 or less
        // takes the rule's width. Build passes neither and gets x 0, width 560.
        float x = float.IsNaN(reasonX) ? at.X : reasonX, w = reasonWidth > 0 ? reasonWidth : rule.size.X;
        var reason = Value(scene, parent, "NameReason_txt", x, at.Y, w, rule.size.Y, rule.fontSize, Gold);
        // The minimum never exceeds the starting size: a rule at 24 gives 24, one at 40 gives
        // SmallSize, 28.
        reason.minFontSize = MathF.Min(rule.fontSize, SmallSize);
        reason.gameObject.SetActive(false);
        var hint = new NameHint { Rule = rule.gameObject, Reason_txt = reason };
        // The hint sits on the parent, not on either label, so hiding a label does not deactivate
        // it. The rule must already have a parent.
        rule.gameObject.Parent!.Add(hint);
        hint.Bind(field);
        return hint;
    }
}
