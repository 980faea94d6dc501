using System.Numerics;
using System.Text;
using Dropling.Desktop.Rendering;
using Dropling.Game.Localisation;
using Dropling.Game.Scenes;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Desktop.Tests.Text;

/// Every label of every page, laid out as the renderer lays it out with the fonts the game draws
/// with, fits its box at every text size in every language: wrapped where it wraps, shrunk where
/// it must, but never below its own size at the larger text sizes (that would undo the setting)
/// nor below LabelFit.MinShare of it at the standard one; and its text overlaps no other text and
/// no icon of its page.
public sealed class TextFitTests(SystemFontsFixture fixture) : IClassFixture<SystemFontsFixture>
{
    public static TheoryData<string> Languages => new() { "tw", "cn", "en", "jp" };

    static int IndexOf(string language) => language switch { "tw" => 1, "cn" => 2, "en" => 3, _ => 4 };

    /// Overlaps smaller than this many canvas pixels each way are anti-aliasing, not a fault.
    const float Touch = 3;

    [Theory, MemberData(nameof(Languages))]
    public void Every_label_of_every_page_fits_its_box_at_every_text_size(string language)
    {
        var text = new AtlasTextRenderer(fixture.Fonts);
        var prefs = new MemoryPreferences();
        SampleProfile.WriteIfMissing(prefs, PlayHost.NewResources(false));
        // With the game's pictures: the icons beside the texts are part of what must not overlap.
        prefs.SetInt(LanguageManager.IndexKey, IndexOf(language));
        var host = new PlayHost(new PlayFixtureOptions { Prefs = prefs, Art = true, Fonts = text, CultureName = "en-US", Mode = DeveloperMode.PagePreview, Page = PageNames.Meun }, new MemoryLogSink());
        var engine = host.Engine;
        var pages = host.Play.Framework.PageManager;
        var texts = engine.Scene.FindComponent<LanguageManager>()!;
        engine.Frame(120);

        var faults = new StringBuilder();
        int checkedLabels = 0;
        for (int size = 0; size < TextSize.Scales.Length; size++)
        {
            // Set before the pages open: a page that places things beside its text reads it then.
            engine.UI.TextScale = TextSize.Scales[size];
            foreach (var name in PageNames.All)
            {
                pages.CloseAll();
                pages.Open(name);
                // The first-run page proposes English: the language under test is chosen again.
                engine.Frame(2);
                texts.SetLanguge(IndexOf(language));
                engine.Frame(90);
                Assert.Equal(language, engine.TextLanguage);
                foreach (var variant in Variants(name, engine))
                {
                    variant();
                    engine.Frame(2);
                    var page = pages.Page_Dic[name].gameObject;
                    var inks = new List<(Label Label, Rect Ink)>();
                    foreach (var l in Shown<Label>(engine))
                    {
                        if (l.text.Length == 0 || l.color.a <= 0.01f) continue;
                        checkedLabels++;
                        var fit = LabelFit.Fit(text, l, engine);
                        float own = LabelFit.OwnPixelSize(l);
                        var (_, box) = l.CanvasRect;
                        bool shrunkTooFar = size > 0 && fit.PixelSize < MathF.Floor(own) - 0.01f;
                        if (!fit.Fits || shrunkTooFar)
                            faults.AppendLine(FormattableString.Invariant(
                                $"{name}: {Path(l.gameObject)} size {size}: \"{Shown(l.text)}\" {(fit.Fits ? "fits only" : "does not fit")} at {fit.PixelSize} px (own {own}) in {box.X:F0} × {box.Y:F0}, {fit.Lines.Count} lines"));
                        if (IsUnder(l.gameObject, page)) inks.Add((l, Ink(text, l, fit, engine)));
                    }
                    // Text over text or over an icon of the same page.
                    for (int i = 0; i < inks.Count; i++)
                    {
                        for (int j = i + 1; j < inks.Count; j++)
                            if (Overlap(inks[i].Ink, inks[j].Ink))
                                faults.AppendLine($"{name}: size {size}: \"{Shown(inks[i].Label.text)}\" runs into \"{Shown(inks[j].Label.text)}\"");
                        foreach (var icon in Shown<UIElement>(engine))
                        {
                            bool picture = icon switch
                            {
                                Image img => !img.sliced && img.sprite is not null,
                                Button b => b.CurrentSprite is not null,
                                _ => false,
                            };
                            if (!picture || !IsUnder(icon.gameObject, page) || icon.color.a <= 0.01f) continue;
                            if (IsUnder(inks[i].Label.gameObject, icon.gameObject) || IsUnder(icon.gameObject, inks[i].Label.gameObject)) continue;
                            var (c, s) = icon.CanvasRect;
                            // Pictures larger than the text are what it sits on, not beside.
                            if (s.X * s.Y > inks[i].Ink.W * inks[i].Ink.H * 4) continue;
                            if (Overlap(inks[i].Ink, new Rect(c.X - s.X / 2, c.Y - s.Y / 2, s.X, s.Y)))
                                faults.AppendLine($"{name}: size {size}: \"{Shown(inks[i].Label.text)}\" runs over the picture {Path(icon.gameObject)}");
                        }
                    }
                }
            }
        }
        Assert.True(checkedLabels > 300, checkedLabels + " labels");
        Assert.True(faults.Length == 0, faults.ToString());
    }

    /// The states of a page that show other texts: as it opens, and on the character screen a
    /// character not yet owned (its lock beside the line that says how to get it).
    static IEnumerable<Action> Variants(string page, Engine engine)
    {
        yield return () => engine.Input.SetPointer(new Vector2(-100, -100), false);
        if (page != PageNames.Skin) yield break;
        var skins = engine.Scene.FindComponent<Dropling.Game.Screens.SkinPage>()!;
        foreach (var cell in skins.Obj_List)
            if (cell.Btn is { } b && cell.m_Data is not null && !Dropling.Game.Progression.PlayerManager.instance!.m_Data.m_SkinStatus[cell.Row].Equals(2))
            {
                yield return () => engine.Input.SetPointer(b.gameObject.Position2, false);
                yield break;
            }
    }

    readonly record struct Rect(float X, float Y, float W, float H);

    static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.X + a.W, b.X + b.W) - MathF.Max(a.X, b.X) > Touch && MathF.Min(a.Y + a.H, b.Y + b.H) - MathF.Max(a.Y, b.Y) > Touch;

    /// Where the renderer puts the glyphs: the widest line, aligned in the box as the label asks.
    static Rect Ink(AtlasTextRenderer text, Label l, LabelFit.Result fit, Engine engine)
    {
        var (c, box) = l.CanvasRect;
        var lang = LabelFit.LanguageOf(l, engine);
        float w = 0;
        foreach (var line in fit.Lines) w = MathF.Max(w, text.Measure(line, fit.PixelSize, lang));
        float h = LabelFit.InkHeight(fit.Lines.Count, fit.PixelSize);
        float total = fit.PixelSize * LabelFit.LineSpacing * fit.Lines.Count;
        int col = (int)l.alignment % 3, row = (int)l.alignment / 3;
        float left = c.X - box.X / 2, top = c.Y - box.Y / 2;
        float x = col switch { 0 => left, 1 => left + (box.X - w) / 2, _ => left + box.X - w };
        float y = row switch { 0 => top, 1 => top + (box.Y - total) / 2, _ => top + box.Y - total } + fit.PixelSize * (LabelFit.LineSpacing - 1) / 2;
        return new Rect(x, y, w, h);
    }

    static List<T> Shown<T>(Engine engine) where T : UIElement
    {
        var all = new List<T>();
        foreach (var canvas in engine.UI.Canvases) canvas.gameObject.GetAllInChildren(all);
        all.RemoveAll(e => !e.gameObject.ActiveInHierarchy);
        return all;
    }

    static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    static string Shown(string s) => s.Replace("\n", "\\n", StringComparison.Ordinal);

    static string Path(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p is not null && p.Get<Canvas>() is null; p = p.Parent) parts.Insert(0, p.Name);
        return string.Join("/", parts);
    }
}
