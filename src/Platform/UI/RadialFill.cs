using System.Numerics;

namespace Dropling.Platform.UI;

/// The outline of a rectangle filled as a pie, clockwise from the top centre (a cooldown, the
/// egg's timer). Points are in the unit square −0.5..0.5 with y down, so a renderer maps them onto
/// the element and onto its sprite's region alike.
public static class RadialFill
{
    /// Enough room for the centre, the top, four corners and the end point.
    public const int MaxPoints = 7;

    // Corners clockwise from the top right, at fill amounts 1/8, 3/8, 5/8 and 7/8.
    static readonly Vector2[] Corners = [new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f), new(-0.5f, -0.5f)];

    /// Writes the centre, then the edge points in clockwise order; the filled part is the fan of
    /// triangles (centre, p[i], p[i + 1]). Returns how many points were written: 0 when nothing shows.
    public static int Pie(float amount, Span<Vector2> points)
    {
        if (points.Length < MaxPoints) throw new ArgumentException("needs room for " + MaxPoints + " points", nameof(points));
        if (!(amount > 0)) return 0;
        amount = MathF.Min(amount, 1);
        int n = 0;
        points[n++] = Vector2.Zero;
        points[n++] = new Vector2(0, -0.5f);
        for (int i = 0; i < Corners.Length && amount > (2 * i + 1) / 8f; i++) points[n++] = Corners[i];
        points[n++] = EdgePoint(amount);
        return n;
    }

    /// Where the ray at this fill amount leaves the unit square.
    public static Vector2 EdgePoint(float amount)
    {
        float a = amount * MathF.Tau;
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d * (0.5f / m);
    }
}
