/*
 * Sets up a headless scene around the language manager so that tests can choose the device
 * culture, the text table, the stored preferences and the pictures. The constructor registers
 * these sources, then builds and loads the scene; no frame has run by then, so tests call `Loaded`
 * before relying on the table. The engine is given `RecordingFonts`, which notes each preload
 * request and keeps its own set of ready glyphs.
 */
using System.Numerics;
using Dropling.Game.Localisation;
using Dropling.Game.Progression;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Tests.Localisation;

/// Records what the manager asks of the fonts.
public sealed class RecordingFonts : IFontMetrics
{
    public readonly List<(string Language, int Budget)> Calls = [];
    public readonly HashSet<(string Language, int Codepoint)> Ready = [];

    public float MeasureWidth(string text, float pixelSize) => text.Length * pixelSize;

    /// <summary>
    /// Adds glyphs until the budget is spent and returns false at the first one that no longer
    /// fits; glyphs already there cost nothing. With a budget of 2, "abca" adds a and b and stops
    /// at c; the same call again adds c and returns true.
    /// </summary>
    public bool Preload(string text, string language, int maxNewGlyphs = int.MaxValue)
    {
        Calls.Add((language, maxNewGlyphs));
        int added = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (Ready.Contains((language, r.Value))) continue;
            if (added == maxNewGlyphs) return false;
            Ready.Add((language, r.Value));
            added++;
        }
        return true;
    }
}

/// A headless scene holding only the language manager, with a chosen device culture, a table
/// given as text and pictures made up per language folder.
public sealed class LanguageHarness
{
    public Engine Engine { get; }
    public MemoryLogSink Log { get; } = new();
    public MemoryPreferences Prefs { get; }
    public RecordingFonts Fonts { get; } = new();
    public LanguageManager Manager { get; private set; } = null!;
    public SceneObject Canvas { get; private set; } = null!;

    /// <summary>
    /// The blank texture needs four bytes a pixel, so the default 20 x 10 picture takes 800.
    /// </summary>
    public static Sprite Picture(string name, int w = 20, int h = 10) =>
        new(name, new Texture(name, w, h, new byte[w * h * 4]), new RectI(0, 0, w, h), new Vector2(0.5f, 0.5f), 100);

    /// table: the local copy's text (null: the shipped one); pictures: names per folder key ("tw", …).
    public LanguageHarness(string culture = "en-US", string? table = null, MemoryPreferences? prefs = null,
        Dictionary<string, Sprite[]>? pictures = null)
    {
        Prefs = prefs ?? new MemoryPreferences();
        var resources = new Resources();
        var root = Path.GetFullPath(TextAssetLoader.DefaultDataDir);
        // Only the local copy's path is replaced by the given text; other paths still load from
        // the data directory.
        resources.Register<TextAsset>(path => path == LanguageManager.LocalPath && table is not null ? new TextAsset(table) : TextAssetLoader.Load(root, path));
        pictures ??= [];
        resources.RegisterFolder<Sprite>(folder =>
        {
            // The key is the last part of the folder path, so a folder ending in "/tw" looks up
            // "tw". An unknown key yields an empty list, not an error.
            var key = folder[(folder.LastIndexOf('/') + 1)..];
            return pictures.TryGetValue(key, out var list) ? list : [];
        });
        Engine = new Engine(new EngineServices
        {
            Preferences = Prefs,
            Log = Log,
            Resources = resources,
            Fonts = Fonts,
            Device = new DeviceInfo { CultureName = culture },
        });
        Engine.RegisterScene("Play", scene =>
        {
            Manager = new LanguageManager();
            scene.Add("LanguageManager").With(Manager);
            Canvas = scene.Add("Canvas").With(new Canvas());
        });
        Engine.LoadScene("Play");
    }

    /// <summary>
    /// Gives the manager up to 10 frames to finish loading and fails the test if it has not.
    /// Returns the harness so that the call can follow the constructor.
    /// </summary>
    public LanguageHarness Loaded()
    {
        for (int i = 0; i < 10 && !Manager.IsLoaded; i++) Engine.Frame();
        Assert.True(Manager.IsLoaded);
        return this;
    }

    public (UILanguage Loc, Label Label) AddLabel(int id, string sceneText = "label", bool hidden = false)
    {
        var label = new Label { text = sceneText };
        var loc = new UILanguage { ID = id };
        var o = Engine.Scene.Add("Label " + id, Canvas).With(label).With(loc);
        // Hidden only after both components are attached to the active object.
        if (hidden) o.SetActive(false);
        return (loc, label);
    }

    /// <summary>
    /// Returns the first exact match at or after `from`, or -1. Passing an earlier result plus one
    /// lets a test check the order of two lines.
    /// </summary>
    public int IndexOfLine(string message, int from = 0)
    {
        for (int i = from; i < Log.Lines.Count; i++)
            if (Log.Lines[i].Message == message) return i;
        return -1;
    }

    /// A table of the given rows, key and four texts each.
    public static string Table(params (string Key, string Tw, string Cn, string En, string Jp)[] rows)
    {
        var parts = new List<string>();
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            // Each row's ID is its position in the list. The serializer escapes quotes and line
            // breaks, so texts may contain them.
            parts.Add(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { ["ID"] = i, ["DIC"] = r.Key, ["tw"] = r.Tw, ["cn"] = r.Cn, ["en"] = r.En, ["jp"] = r.Jp }));
        }
        return "[" + string.Join(",", parts) + "]";
    }
}
