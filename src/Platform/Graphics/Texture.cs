using System.Numerics;

namespace Dropling.Platform.Graphics;

public readonly record struct RectI(int X, int Y, int Width, int Height);

/// RGBA8 pixels, top row first. The desktop uploads it on first draw and again when Version changes.
public sealed class Texture(string name, int width, int height, byte[] pixels)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = pixels;
    public int Version { get; set; }
    /// A strip that holds only one picture and repeats (walls, belts): drawn with wrapping.
    public bool Repeat { get; set; }
    /// Owned by the renderer (a GPU texture); the engine layer never reads it.
    public object? DeviceHandle { get; set; }
}

/// A region of a texture with its pivot (0..1 from the region's bottom-left) and scale.
public sealed class Sprite(string name, Texture texture, RectI region, Vector2 pivot, float pixelsPerUnit)
{
    public string Name { get; } = name;
    public Texture Texture { get; } = texture;
    public RectI Region { get; } = region;
    public Vector2 Pivot { get; } = pivot;
    public float PixelsPerUnit { get; } = pixelsPerUnit;
    /// Nine-slice borders in pixels (left, bottom, right, top); zero for a plain picture.
    public System.Numerics.Vector4 Border { get; init; }
    public Vector2 WorldSize => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);
}
