using System.Globalization;
using System.Numerics;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Playtest;

/// What a player sees, read through the UI system: the top page (the focus scope on top), the
/// controls on it that a press would reach (shown, interactable, and the top-most thing under
/// their centre, so nothing covers them and no list clips them), and the texts of its labels.
public sealed class ScreenReader(Engine engine)
{
    readonly List<UIElement> _elements = [];
    readonly List<Label> _labels = [];

    /// The short name of the top page ("Meun", "Loading"…), or "" when none is open (a run).
    public string TopPage()
    {
        var scope = engine.UI.ActiveScope;
        if (scope is null || !scope.gameObject.ActiveInHierarchy) return "";
        var name = scope.gameObject.Name;
        return name.StartsWith(PageManager.Marker, StringComparison.Ordinal) ? name[PageManager.Marker.Length..] : name;
    }

    public SceneObject? PageObject()
    {
        var scope = engine.UI.ActiveScope;
        return scope is not null && scope.gameObject.ActiveInHierarchy ? scope.gameObject : null;
    }

    /// A control a press at its centre would reach now.
    public bool Pressable(UIElement? e)
    {
        if (e is null || !e.gameObject.ActiveInHierarchy) return false;
        if (e is Button { interactable: false } || e is Toggle { interactable: false }) return false;
        var at = Center(e);
        // Off the screen (a band slid out) nothing can press it, whatever lies there.
        if (at.X < 0 || at.Y < 0 || at.X >= engine.Screen.Width || at.Y >= engine.Screen.Height) return false;
        return engine.UI.HitTest(at) == e;
    }

    /// Shown and interactable, though perhaps scrolled out of view or covered.
    public static bool Shown(UIElement? e) =>
        e is not null && e.gameObject.ActiveInHierarchy && e is not Button { interactable: false } && e is not Toggle { interactable: false };

    /// Screen pixels: the headless screen is the canvas itself.
    public Vector2 Center(UIElement e)
    {
        var c = e.gameObject.Position2;
        return new Vector2(c.X * engine.Screen.Width / Canvas.Width, c.Y * engine.Screen.Height / Canvas.Height);
    }

    /// Controls (buttons, toggles, fields) under the top page, shown, by their object's name.
    public List<UIElement> Controls()
    {
        _elements.Clear();
        if (PageObject() is { } page) Collect(page);
        return _elements;
    }

    void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button or Toggle or InputField) _elements.Add((UIElement)comps[i]);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// The first shown control of the top page with this object name.
    public T? Control<T>(string name) where T : UIElement
    {
        var all = Controls();
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T t && t.gameObject.Name == name) return t;
        return null;
    }

    /// The text of the first shown label of the top page with this object name, or null.
    public string? Text(string name)
    {
        var page = PageObject();
        if (page is null) return null;
        _labels.Clear();
        page.GetAllInChildren(_labels);
        for (int i = 0; i < _labels.Count; i++)
            if (_labels[i].gameObject.Name == name && _labels[i].gameObject.ActiveInHierarchy) return _labels[i].text;
        return null;
    }

    /// The first whole number in a text ("X120", "+35", "Level 7"), or null.
    public static int? NumberIn(string? text)
    {
        if (text is null) return null;
        int start = -1, end = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsAsciiDigit(text[i]))
            {
                if (start < 0) start = i;
                end = i + 1;
            }
            else if (start >= 0) break;
        }
        return start < 0 ? null : int.Parse(text.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// The number a label of the top page shows.
    public int? Number(string labelName) => NumberIn(Text(labelName));
}
