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
/// nor below LabelFit.MinShare of it at the standard one.
public sealed class TextFitTests(SystemFontsFixture fixture) : IClassFixture<SystemFontsFixture>
{
    public static TheoryData<string> Languages => new() { "tw", "cn", "en", "jp" };

    static int IndexOf(string language) => language switch { "tw" => 1, "cn" => 2, "en" => 3, _ => 4 };

    /// Each page opened alone over the waiting shaft with the sample profile, as `--page` shows it;
    /// every shown label with text, the HUD's and the pages' beneath included.
    static List<(string Page, Label Label)> Labels(Engine engine, PageManager pages, string language)
    {
        var texts = engine.Scene.FindComponent<LanguageManager>()!;
        var found = new List<(string, Label)>();
        foreach (var name in PageNames.All)
        {
            pages.CloseAll();
            pages.Open(name);
            // The first-run page proposes English: the language under test is chosen again.
            engine.Frame(2);
            texts.SetLanguge(IndexOf(language));
            engine.Frame(90);
            Assert.Equal(language, engine.TextLanguage);
            var all = new List<Label>();
            foreach (var canvas in engine.UI.Canvases) canvas.gameObject.GetAllInChildren(all);
            foreach (var l in all)
                if (l.gameObject.ActiveInHierarchy && l.text.Length > 0 && l.color.a > 0.01f) found.Add((name, l));
        }
        return found;
    }

    [Theory, MemberData(nameof(Languages))]
    public void Every_label_of_every_page_fits_its_box_at_every_text_size(string language)
    {
        var text = new AtlasTextRenderer(fixture.Fonts);
        var prefs = new MemoryPreferences();
        var log = new MemoryLogSink();
        SampleProfile.WriteIfMissing(prefs, PlayHost.NewResources(false));
        prefs.SetInt(LanguageManager.IndexKey, IndexOf(language));
        var host = new PlayHost(new PlayFixtureOptions { Prefs = prefs, Fonts = text, CultureName = "en-US", Mode = DeveloperMode.PagePreview, Page = PageNames.Meun }, log);
        var engine = host.Engine;
        engine.Frame(120);
        Assert.Equal(language, engine.TextLanguage);
        var labels = Labels(engine, host.Play.Framework.PageManager, language);
        Assert.True(labels.Count > 100, labels.Count + " labels");

        var faults = new StringBuilder();
        var seen = new HashSet<(Label, string)>();
        for (int size = 0; size < TextSize.Scales.Length; size++)
        {
            engine.UI.TextScale = TextSize.Scales[size];
            foreach (var (page, l) in labels)
            {
                if (!seen.Add((l, l.text + "@" + size))) continue;
                var fit = LabelFit.Fit(text, l, engine);
                float own = LabelFit.OwnPixelSize(l);
                bool shrunkTooFar = size > 0 && fit.PixelSize < MathF.Floor(own) - 0.01f;
                if (fit.Fits && !shrunkTooFar) continue;
                var (_, box) = l.CanvasRect;
                faults.AppendLine(FormattableString.Invariant(
                    $"{page}/{Path(l.gameObject)} size {size}: \"{l.text.Replace("\n", "\\n", StringComparison.Ordinal)}\" {(fit.Fits ? "fits only" : "does not fit")} at {fit.PixelSize} px (own {own}) in {box.X:F0} × {box.Y:F0}, {fit.Lines.Count} lines"));
            }
        }
        Assert.True(faults.Length == 0, faults.ToString());
    }

    static string Path(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p is not null && p.Get<Canvas>() is null; p = p.Parent) parts.Insert(0, p.Name);
        return string.Join("/", parts);
    }
}
