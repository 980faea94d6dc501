using System.Numerics;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Gameplay;

/// Keeps the HUD from hiding the character: the HUD is drawn over the play field, and floors carry
/// the character right up under its top row before the trap hurts it. While the character's
/// picture overlaps a group of HUD elements (a plate with its icon and number, the pause button),
/// that group fades to `ClearAlpha` and comes back once the character has left it.
public sealed class HudClearance : Behaviour
{
    /// How much of a group is left while the character is under it.
    public float ClearAlpha = 0.15f;
    /// Seconds a full fade takes, either way.
    public float FadeTime = 0.12f;
    /// The character's picture around its position, world units: a 24-pixel frame on its feet.
    public Vector2 FigureSize = new(0.75f, 0.75f);
    /// Canvas pixels of room kept around the character.
    public float Margin = 6;
    public SceneObject? Player;

    readonly List<Group> _groups = [];

    sealed class Group(UIElement area, UIElement[] members)
    {
        public readonly UIElement Area = area;
        public readonly UIElement[] Members = members;
        public readonly float[] BaseAlpha = new float[members.Length];
        public float Alpha = 1;
    }

    /// `area` is the rectangle tested against the character; `members` fade together (the area
    /// itself among them, if it draws).
    public void Add(UIElement area, params UIElement[] members)
    {
        var g = new Group(area, members);
        for (int i = 0; i < members.Length; i++) g.BaseAlpha[i] = members[i].color.a;
        _groups.Add(g);
    }

    public int GroupCount => _groups.Count;
    /// The current fade of group i: 1 fully there, `ClearAlpha` cleared.
    public float AlphaOf(int group) => _groups[group].Alpha;

    protected override void Frame()
    {
        var cam = Engine.MainCamera;
        bool placed = Player is not null && Player.ActiveInHierarchy && cam is not null;
        Vector2 min = default, max = default;
        if (placed)
        {
            var p = Player!.Position;
            var a = GameUI.WorldToCanvas(new Vector2(p.X - FigureSize.X / 2, p.Y + FigureSize.Y), cam!);
            var b = GameUI.WorldToCanvas(new Vector2(p.X + FigureSize.X / 2, p.Y), cam!);
            min = new Vector2(a.X - Margin, a.Y - Margin);
            max = new Vector2(b.X + Margin, b.Y + Margin);
        }
        float step = FadeTime > 0 ? Engine.DeltaTime / FadeTime * (1 - ClearAlpha) : 1;
        for (int i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            bool covers = placed && Overlaps(g.Area, min, max);
            float target = covers ? ClearAlpha : 1;
            float next = g.Alpha < target ? MathF.Min(target, g.Alpha + step) : MathF.Max(target, g.Alpha - step);
            if (next == g.Alpha) continue;
            g.Alpha = next;
            for (int m = 0; m < g.Members.Length; m++)
            {
                var c = g.Members[m].color;
                g.Members[m].color = new Color(c.r, c.g, c.b, g.BaseAlpha[m] * next);
            }
        }
    }

    static bool Overlaps(UIElement e, Vector2 min, Vector2 max)
    {
        var (c, s) = e.CanvasRect;
        return c.X - s.X / 2 < max.X && c.X + s.X / 2 > min.X && c.Y - s.Y / 2 < max.Y && c.Y + s.Y / 2 > min.Y;
    }
}
