using System.Numerics;

namespace Dropling.Platform.Graphics;

/// Something the desktop draws in world space, in sorting order.
public abstract class Renderer : Component
{
    public int sortingOrder { get; set; }
    public Color color { get; set; } = Color.white;
}

public sealed class SpriteRenderer : Renderer
{
    // Few named material floats exist ("_FlashValue"); a small array beats a dictionary here.
    readonly string?[] _floatNames = new string?[4];
    readonly float[] _floatValues = new float[4];

    public Sprite? sprite { get; set; }
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    /// Scrolls the texture inside the sprite's region (conveyor belts, walls), in region fractions.
    public Vector2 textureOffset { get; set; }
    /// Draw size in world units; zero means the sprite's own size.
    public Vector2 drawSize { get; set; }

    public void SetFloat(string name, float value)
    {
        for (int i = 0; i < _floatNames.Length; i++)
        {
            if (_floatNames[i] is null || _floatNames[i] == name)
            {
                _floatNames[i] = name;
                _floatValues[i] = value;
                return;
            }
        }
        Log.Warning("material float table full: " + name);
    }

    public float GetFloat(string name)
    {
        for (int i = 0; i < _floatNames.Length; i++)
            if (_floatNames[i] == name) return _floatValues[i];
        return 0f;
    }

    /// The white-flash amount the renderer mixes in (0 plain, 1 fully white).
    public float FlashValue => GetFloat("_FlashValue");
}

public enum TextAlign { Left, Center, Right }

/// Text placed in the world, such as the hit points over the character.
public sealed class TextMesh : Renderer
{
    public string text { get; set; } = "";
    /// Glyph height in world units.
    public float characterSize { get; set; } = 0.3f;
    public TextAlign alignment { get; set; } = TextAlign.Center;
}

/// An orthographic camera; its object's position is the view centre.
public sealed class Camera : Component
{
    public float orthographicSize { get; set; } = 5f;
    public Color backgroundColor { get; set; } = Color.black;

    public float Aspect => Engine.Screen.Height == 0 ? 1 : (float)Engine.Screen.Width / Engine.Screen.Height;

    /// Screen pixels (origin top-left, y down) to world units.
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var s = Engine.Screen;
        float halfH = orthographicSize, halfW = orthographicSize * Aspect;
        var c = gameObject.Position;
        float x = c.X + (screen.X / s.Width * 2f - 1f) * halfW;
        float y = c.Y + (1f - screen.Y / s.Height * 2f) * halfH;
        return new Vector3(x, y, 0);
    }

    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var s = Engine.Screen;
        float halfH = orthographicSize, halfW = orthographicSize * Aspect;
        var c = gameObject.Position;
        return new Vector2(((world.X - c.X) / halfW + 1f) * 0.5f * s.Width, (1f - (world.Y - c.Y) / halfH) * 0.5f * s.Height);
    }

    /// Canvas pixels per world unit: the view's height fills the canvas's 1280.
    public float PixelsPerUnit => UI.Canvas.Height / (2f * orthographicSize);

    /// World units to canvas pixels (origin top-left, y down), as the world is drawn on the canvas,
    /// so a page can put a coin burst where a world object shows.
    public Vector2 WorldToCanvas(Vector3 world)
    {
        float ppu = PixelsPerUnit;
        var c = gameObject.Position2;
        return new Vector2((world.X - c.X) * ppu + UI.Canvas.Width / 2, (c.Y - world.Y) * ppu + UI.Canvas.Height / 2);
    }

    /// Canvas pixels to world units (z 0): where a page's counter sits in the world.
    public Vector3 CanvasToWorld(Vector2 canvas)
    {
        float ppu = PixelsPerUnit;
        var c = gameObject.Position2;
        return new Vector3(c.X + (canvas.X - UI.Canvas.Width / 2) / ppu, c.Y - (canvas.Y - UI.Canvas.Height / 2) / ppu, 0);
    }

    internal override void OnActivated() => Engine.MainCamera ??= this;
    internal override void OnDestroyedInternal()
    {
        if (Engine.MainCamera == this) Engine.MainCamera = null;
    }
}
