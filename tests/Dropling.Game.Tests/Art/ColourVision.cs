using System.Numerics;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Tests.Art;

/// Dichromat vision simulated on sRGB pictures: the matrices of Machado, Oliveira and Fernandes
/// (2009) at severity 1.0, applied in linear RGB; differences measured as CIE76 ΔE in CIELAB (D65).
static class ColourVision
{
    public enum Kind { Normal, Protanopia, Deuteranopia, Tritanopia }

    public static readonly Kind[] All = [Kind.Normal, Kind.Protanopia, Kind.Deuteranopia, Kind.Tritanopia];

    static readonly float[] Protan = [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f];
    static readonly float[] Deutan = [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f];
    static readonly float[] Tritan = [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f];

    static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// The colour as the kind of vision sees it, in linear RGB clamped to 0..1.
    public static Vector3 Simulate(Vector3 srgb, Kind kind)
    {
        var l = new Vector3(ToLinear(srgb.X), ToLinear(srgb.Y), ToLinear(srgb.Z));
        var m = kind switch { Kind.Protanopia => Protan, Kind.Deuteranopia => Deutan, Kind.Tritanopia => Tritan, _ => null };
        if (m is null) return l;
        var r = new Vector3(m[0] * l.X + m[1] * l.Y + m[2] * l.Z, m[3] * l.X + m[4] * l.Y + m[5] * l.Z, m[6] * l.X + m[7] * l.Y + m[8] * l.Z);
        return Vector3.Clamp(r, Vector3.Zero, Vector3.One);
    }

    public static Vector3 Lab(Vector3 linear)
    {
        float x = (0.4124f * linear.X + 0.3576f * linear.Y + 0.1805f * linear.Z) / 0.95047f;
        float y = 0.2126f * linear.X + 0.7152f * linear.Y + 0.0722f * linear.Z;
        float z = (0.0193f * linear.X + 0.1192f * linear.Y + 0.9505f * linear.Z) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116;
        float fx = F(x), fy = F(y), fz = F(z);
        return new Vector3(116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static float DeltaE(Vector3 srgbA, Vector3 srgbB, Kind kind) =>
        Vector3.Distance(Lab(Simulate(srgbA, kind)), Lab(Simulate(srgbB, kind)));
}

/// An sRGB picture as floats, opaque, composed over a backdrop.
sealed class Picture(int width, int height, Vector3 backdrop)
{
    /// Where a sprite has drawn (alpha above half).
    public bool[] Drawn { get; } = new bool[width * height];
    public int Width { get; } = width;
    public int Height { get; } = height;
    public Vector3[] Pixels { get; } = Enumerable.Repeat(backdrop, width * height).ToArray();

    /// Alpha-blends the sprite's region with its top-left texel at (x0, y0).
    public void Blit(Sprite sprite, int x0, int y0)
    {
        var t = sprite.Texture;
        var r = sprite.Region;
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
            {
                int dx = x0 + x, dy = y0 + y;
                if (dx < 0 || dy < 0 || dx >= Width || dy >= Height) continue;
                int so = ((r.Y + y) * t.Width + r.X + x) * 4;
                float a = t.Pixels[so + 3] / 255f;
                var c = new Vector3(t.Pixels[so], t.Pixels[so + 1], t.Pixels[so + 2]) / 255f;
                Pixels[dy * Width + dx] = Vector3.Lerp(Pixels[dy * Width + dx], c, a);
                if (a > 0.5f) Drawn[dy * Width + dx] = true;
            }
    }

    /// Of the pixels either picture has drawn, the share whose colours, as the kind of vision sees
    /// them, lie at least `clearly` ΔE apart.
    public static float ShareApart(Picture a, Picture b, ColourVision.Kind kind, float clearly)
    {
        int n = 0, drawn = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            if (!a.Drawn[i] && !b.Drawn[i]) continue;
            drawn++;
            if (ColourVision.DeltaE(a.Pixels[i], b.Pixels[i], kind) >= clearly) n++;
        }
        return drawn == 0 ? 0 : n / (float)drawn;
    }

    public static float MeanDeltaE(Picture a, Picture b, ColourVision.Kind kind)
    {
        double sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++) sum += ColourVision.DeltaE(a.Pixels[i], b.Pixels[i], kind);
        return (float)(sum / a.Pixels.Length);
    }
}
