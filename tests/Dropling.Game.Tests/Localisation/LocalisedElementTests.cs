/*
 * Checks the two scene components that keep labels and pictures in the current language,
 * UILanguage for text and ImgLanguage for sprites. A component registers with the manager when it
 * starts, normally in the first frame its object is active, and from then on each SetLanguge
 * refreshes it until it is destroyed. The tests therefore run a frame after adding an element and
 * before switching. What a refresh could not resolve is read from the log, and the counts there
 * include the refresh done at the start.
 */
using Dropling.Game.Localisation;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Tests.Localisation;

public sealed class LocalisedElementTests
{
    static readonly string Rows = LanguageHarness.Table(
        ("A", "甲", "甲", "Alpha", "アルファ"),
        ("B", "乙", "乙", "Beta", "ベータ"));

    [Fact]
    public void A_label_that_starts_before_the_table_shows_null_until_the_language_is_set()
    {
        var h = new LanguageHarness(table: Rows);
        var (loc, label) = h.AddLabel(1);
        // As a label does that starts while the table is still on its way.
        loc.LoadText();
        Assert.Equal("null", label.text);
        h.Loaded();
        // Row 1 in English, the language chosen on loading; the label changes without another call
        // to it.
        Assert.Equal("Beta", label.text);
        Assert.True(loc.IsRegistered);
        Assert.Equal("label", loc.Key);
    }

    [Fact]
    public void Two_labels_with_one_row_always_agree_and_follow_each_switch()
    {
        var h = new LanguageHarness(table: Rows).Loaded();
        var (_, a) = h.AddLabel(0);
        var (_, b) = h.AddLabel(0);
        h.Engine.Frame();
        // Starts with 4 because English is already showing, so each step is a visible change, and
        // the last one returns to the start.
        foreach (var (lang, text) in new[] { (4, "アルファ"), (1, "甲"), (3, "Alpha") })
        {
            h.Manager.SetLanguge(lang);
            Assert.Equal(text, a.text);
            Assert.Equal(text, b.text);
        }
    }

    [Fact]
    public void A_label_with_no_text_and_no_key_stays_empty_and_says_so_on_every_refresh()
    {
        var h = new LanguageHarness(table: Rows).Loaded();
        var (_, label) = h.AddLabel(0, sceneText: "");
        h.Engine.Frame();
        h.Manager.SetLanguge(4);
        h.Manager.SetLanguge(1);
        Assert.Equal("", label.text);
        // One line from the start in the first frame and one from each of the two switches.
        Assert.Equal(3, h.Log.Count("此文字欄位尚未輸入"));
    }

    [Fact]
    public void An_element_without_its_control_is_logged_and_skipped()
    {
        var h = new LanguageHarness(table: Rows).Loaded();
        h.Engine.Scene.Add("Bare", h.Canvas).With(new UILanguage()).With(new ImgLanguage());
        h.Engine.Frame();
        h.Manager.SetLanguge(2);
        // Each component reports once when it starts and once on the switch to 2. Neither the
        // missing Label nor the missing Image stops the other component from running.
        Assert.Equal(2, h.Log.Count("找不到Txt:Bare"));
        Assert.Equal(2, h.Log.Count("找不到Img:Bare"));
    }

    [Fact]
    public void Elements_on_a_page_never_shown_register_when_it_first_opens_in_the_language_then()
    {
        var h = new LanguageHarness(table: Rows).Loaded();
        var page = h.Engine.Scene.Add("Page", h.Canvas);
        page.SetActive(false);
        var label = new Label { text = "x" };
        h.Engine.Scene.Add("Caption", page).With(label).With(new UILanguage { ID = 1 });
        h.Manager.SetLanguge(4);
        // An object on an inactive page has not started, so the switch to Japanese passes it by;
        // it has to read the language for itself when the page opens.
        Assert.Empty(h.Manager.UILanguages);
        page.SetActive(true);
        h.Engine.Frame();
        Assert.Equal("ベータ", label.text);
        Assert.Single(h.Manager.UILanguages);
        // Hidden again, it still follows the language.
        page.SetActive(false);
        h.Manager.SetLanguge(3);
        Assert.Equal("Beta", label.text);
    }

    [Fact]
    public void Destroyed_elements_leave_the_lists_and_register_only_once()
    {
        var h = new LanguageHarness(table: Rows).Loaded();
        var o = h.Engine.Scene.Add("Both", h.Canvas).With(new Label { text = "x" }).With(new Image { sprite = LanguageHarness.Picture("P") })
            .With(new UILanguage()).With(new ImgLanguage());
        h.Engine.Frame();
        // Switching the object off and on could run its start-up again; a second registration
        // would show as two entries below.
        o.SetActive(false);
        o.SetActive(true);
        h.Engine.Frame();
        Assert.Single(h.Manager.UILanguages);
        Assert.Single(h.Manager.ImgLanguages);
        h.Engine.Scene.Destroy(o);
        Assert.Empty(h.Manager.UILanguages);
        Assert.Empty(h.Manager.ImgLanguages);
    }

    [Fact]
    public void A_picture_without_a_counterpart_stays_until_a_language_has_one()
    {
        var enStart = LanguageHarness.Picture("Start", 40, 12);
        var h = new LanguageHarness(table: Rows, pictures: new() { ["en"] = [enStart] }).Loaded();
        // Only en has a picture, so with Japanese current the first lookup must fail and leave the
        // scene's own sprite in place.
        h.Manager.SetLanguge(4);
        var original = LanguageHarness.Picture("Start", 30, 10);
        var image = new Image { sprite = original, size = new System.Numerics.Vector2(90, 30) };
        var loc = new ImgLanguage { ResetSize = true };
        h.Engine.Scene.Add("StartImg", h.Canvas).With(image).With(loc);
        h.Engine.Frame();
        Assert.Same(original, image.sprite);
        Assert.True(h.Log.Contains("找不到:Start"));
        h.Manager.SetLanguge(3);
        Assert.Same(enStart, image.sprite);
        // The key is the name the sprite had in the scene and is kept through the failed lookup,
        // which is what lets a later language find its counterpart.
        Assert.Equal("Start", loc.Key);
        // ResetSize makes the image take the new picture's 40 by 12 in place of its own 90 by 30.
        Assert.Equal(new System.Numerics.Vector2(40, 12), image.size);
    }

    [Fact]
    public void A_button_gets_its_pressed_and_highlighted_pictures_localised_and_keeps_the_others()
    {
        var cn = new Dictionary<string, Sprite>
        {
            ["Start"] = LanguageHarness.Picture("Start"),
            ["StartDown"] = LanguageHarness.Picture("StartDown"),
            ["StartLit"] = LanguageHarness.Picture("StartLit"),
            ["StartOff"] = LanguageHarness.Picture("StartOff"),
        };
        var h = new LanguageHarness(table: Rows, pictures: new() { ["cn"] = [.. cn.Values] }).Loaded();
        var image = new Image { sprite = LanguageHarness.Picture("Start") };
        // The cn set does hold a "StartOff", so the disabled picture staying as it was shows that
        // it is left alone, not that no counterpart was found.
        var disabled = LanguageHarness.Picture("StartOff");
        var button = new Button { targetGraphic = image, pressedSprite = LanguageHarness.Picture("StartDown"), disabledSprite = disabled };
        var lit = LanguageHarness.Picture("StartLit");
        // The highlighted picture is set and checked only where ButtonPictures reports support for
        // it; the other checks hold either way.
        if (ButtonPictures.HasHighlighted) ButtonPictures.SetHighlighted(button, lit);
        h.Engine.Scene.Add("StartBtn", h.Canvas).With(image).With(button).With(new ImgLanguage { IsButton = true });
        h.Engine.Frame();
        h.Manager.SetLanguge(2);
        Assert.Same(cn["Start"], image.sprite);
        Assert.Same(cn["StartDown"], button.pressedSprite);
        Assert.Same(disabled, button.disabledSprite);
        Assert.True(h.Log.Contains("spriteState.pressedSprite.name:StartDown"));
        if (ButtonPictures.HasHighlighted) Assert.Same(cn["StartLit"], ButtonPictures.Highlighted(button));
    }
}
