using System.Numerics;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;
using Raylib_cs;
using PColor = Dropling.Platform.Graphics.Color;
using RColor = Raylib_cs.Color;
using PImage = Dropling.Platform.UI.Image;

namespace Dropling.Desktop.Rendering;

/// Draws what the scene describes onto the 720 × 1280 canvas: world renderers in sorting order
/// through the main camera, then each canvas in its order. Allocates nothing per frame once the
/// lists have grown to the scene's size.
public sealed class SceneRenderer(ITextRenderer text) : IDisposable
{
    readonly List<(Renderer R, int Index)> _world = new(512);
    // A Comparison, not an IComparer: List.Sort wraps a comparer in a new delegate on every call.
    static readonly Comparison<(Renderer R, int Index)> Order = new WorldOrder().Compare;
    Shader _flash;
    int _flashLoc = -1, _flashSharpLoc = -1;
    bool _shaderTried;
    float _ppu;
    Vector2 _camCenter;
    int _walkIndex;

    public ITextRenderer Text { get; set; } = text;
    public int DrawnSprites { get; private set; }

    sealed class WorldOrder : IComparer<(Renderer R, int Index)>
    {
        public int Compare((Renderer R, int Index) a, (Renderer R, int Index) b)
        {
            int c = a.R.sortingOrder.CompareTo(b.R.sortingOrder);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
    }

    public static RColor ToRaylib(PColor c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    public void Draw(Engine engine)
    {
        if (!_shaderTried)
        {
            _shaderTried = true;
            _flash = Raylib.LoadShaderFromMemory(null, PixelArtShader.Source);
            _flashLoc = Raylib.IsShaderValid(_flash) ? Raylib.GetShaderLocation(_flash, "flash") : -1;
            _flashSharpLoc = _flashLoc >= 0 ? Raylib.GetShaderLocation(_flash, "sharp") : -1;
        }
        var cam = engine.MainCamera;
        CanvasView.Clear(ToRaylib(cam?.backgroundColor ?? PColor.black));
        DrawnSprites = 0;
        if (cam is not null && cam.gameObject.ActiveInHierarchy)
        {
            _ppu = Canvas.Height / (2f * cam.orthographicSize);
            _camCenter = cam.gameObject.Position2;
            _world.Clear();
            _walkIndex = 0;
            var roots = engine.Scene.RootObjects;
            for (int i = 0; i < roots.Count; i++) CollectWorld(roots[i]);
            _world.Sort(Order);
            for (int i = 0; i < _world.Count; i++) DrawWorld(_world[i].R, engine);
        }
        var canvases = engine.UI.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].gameObject.ActiveInHierarchy) DrawUI(canvases[i].gameObject, engine);
    }

    void CollectWorld(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas) return; // UI is drawn in its own pass
            if (comps[i] is Renderer r) _world.Add((r, _walkIndex++));
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectWorld(children[i]);
    }

    Vector2 WorldToCanvas(Vector2 w) =>
        new((w.X - _camCenter.X) * _ppu + Canvas.Width / 2, (_camCenter.Y - w.Y) * _ppu + Canvas.Height / 2);

    void DrawWorld(Renderer r, Engine engine)
    {
        switch (r)
        {
            case SpriteRenderer s when s.sprite is not null:
                {
                    var o = s.gameObject;
                    var scale = o.LossyScale;
                    var size = s.drawSize == Vector2.Zero ? s.sprite.WorldSize : s.drawSize;
                    var destSize = new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y)) * _ppu;
                    bool flipX = s.flipX ^ (scale.X < 0), flipY = s.flipY ^ (scale.Y < 0);
                    // Snap to whole canvas pixels so pixel art never shimmers.
                    var pos = WorldToCanvas(o.Position2);
                    pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
                    if (s.sprite.Texture.Repeat && s.drawSize != Vector2.Zero)
                        DrawRepeated(s.sprite, pos, destSize, size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)), flipX, flipY, s.textureOffset, s.color);
                    else
                        DrawSprite(s.sprite, pos, destSize, s.sprite.Pivot, -o.Rotation, flipX, flipY, s.textureOffset, s.color, s.FlashValue);
                    break;
                }
            case TextMesh t when t.text.Length > 0:
                {
                    float px = t.characterSize * _ppu;
                    var pos = WorldToCanvas(t.gameObject.Position2);
                    float w = Text.Measure(t.text, px, engine.TextLanguage);
                    float x = t.alignment switch { TextAlign.Left => pos.X, TextAlign.Right => pos.X - w, _ => pos.X - w / 2 };
                    Text.Draw(t.text, new Vector2(x, pos.Y - px / 2), px, ToRaylib(t.color), engine.TextLanguage);
                    break;
                }
            case ParticleEmitter p when p.AliveCount > 0:
                {
                    var list = p.Particles;
                    for (int i = 0; i < list.Length; i++)
                    {
                        var (c, sz) = p.Look(list[i]);
                        var pos = WorldToCanvas(list[i].Position);
                        float d = sz * _ppu;
                        if (p.sprite is not null)
                            DrawSprite(p.sprite, pos, new Vector2(d, d), new Vector2(0.5f, 0.5f), list[i].Rotation, false, false, Vector2.Zero, c, 0);
                        else
                            Raylib.DrawRectangleV(pos - new Vector2(d / 2), new Vector2(d), ToRaylib(c));
                    }
                    break;
                }
        }
    }

    /// The white flash ("_FlashValue") goes through a shader; a plain picture skips it.
    bool BeginFlash(float flash)
    {
        if (flash <= 0.001f || _flashLoc < 0) return false;
        Raylib.BeginShaderMode(_flash);
        Raylib.SetShaderValue(_flash, _flashLoc, flash, ShaderUniformDataType.Float);
        if (_flashSharpLoc >= 0) Raylib.SetShaderValue(_flash, _flashSharpLoc, CanvasView.Sharp ? 1f : 0f, ShaderUniformDataType.Float);
        return true;
    }

    static void EndFlash()
    {
        Raylib.EndShaderMode();
        CanvasView.RestoreShader();
    }

    /// A repeating strip stretched over an area: the texture wraps, so the source simply covers as
    /// many texels as the area holds and the offset slides it.
    void DrawRepeated(Sprite sprite, Vector2 pos, Vector2 destSize, Vector2 worldSize, bool flipX, bool flipY, Vector2 offset, PColor color)
    {
        var tex = TextureCache.Get(sprite.Texture);
        var reg = sprite.Region;
        float w = worldSize.X * sprite.PixelsPerUnit, h = worldSize.Y * sprite.PixelsPerUnit;
        var src = new Rectangle(reg.X + offset.X * reg.Width, reg.Y - offset.Y * reg.Height, flipX ? -w : w, flipY ? -h : h);
        var origin = new Vector2(destSize.X * sprite.Pivot.X, destSize.Y * (1 - sprite.Pivot.Y));
        pos = CanvasView.Snap(pos - origin) + origin;
        Raylib.DrawTexturePro(tex, src, new Rectangle(pos.X, pos.Y, destSize.X, destSize.Y), origin, 0, ToRaylib(color));
        DrawnSprites++;
    }

    void DrawSprite(Sprite sprite, Vector2 pos, Vector2 destSize, Vector2 pivot, float rotation, bool flipX, bool flipY, Vector2 offset, PColor color, float flash)
    {
        var tex = TextureCache.Get(sprite.Texture);
        var reg = sprite.Region;
        var tint = ToRaylib(color);
        bool shaded = BeginFlash(flash);
        var origin = new Vector2(destSize.X * pivot.X, destSize.Y * (1 - pivot.Y));
        // The picture's corner on a whole window pixel, so its art pixels line up with the window's.
        if (rotation == 0) pos = CanvasView.Snap(pos - origin) + origin;
        // Texture rows run top down while the offset follows y up, so its y turns round here.
        float ox = offset.X - MathF.Floor(offset.X), oy = -offset.Y - MathF.Floor(-offset.Y);
        if (ox == 0 && oy == 0)
        {
            var src = new Rectangle(reg.X, reg.Y, flipX ? -reg.Width : reg.Width, flipY ? -reg.Height : reg.Height);
            Raylib.DrawTexturePro(tex, src, new Rectangle(pos.X, pos.Y, destSize.X, destSize.Y), origin, rotation, tint);
        }
        else
        {
            // A scrolling texture inside its region: up to four pieces, no wrap mode needed in an atlas.
            float sx = ox * reg.Width, sy = oy * reg.Height;
            var topLeft = pos - origin;
            float kx = destSize.X / reg.Width, ky = destSize.Y / reg.Height;
            for (int py = 0; py < 2; py++)
            for (int px = 0; px < 2; px++)
            {
                float srcX = px == 0 ? reg.X + sx : reg.X, srcW = px == 0 ? reg.Width - sx : sx;
                float srcY = py == 0 ? reg.Y + sy : reg.Y, srcH = py == 0 ? reg.Height - sy : sy;
                if (srcW <= 0 || srcH <= 0) continue;
                float dx = px == 0 ? 0 : (reg.Width - sx) * kx, dy = py == 0 ? 0 : (reg.Height - sy) * ky;
                Raylib.DrawTexturePro(tex, new Rectangle(srcX, srcY, srcW, srcH),
                    new Rectangle(topLeft.X + dx, topLeft.Y + dy, srcW * kx, srcH * ky), Vector2.Zero, 0, tint);
            }
        }
        if (shaded) EndFlash();
        DrawnSprites++;
    }

    void DrawUI(SceneObject o, Engine engine)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIElement e) DrawElement(e, engine);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawUI(children[i], engine);
    }

    void DrawElement(UIElement e, Engine engine)
    {
        var (c, size) = e.CanvasRect;
        var rect = new Rectangle(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
        switch (e)
        {
            case PImage img:
                DrawImage(img.sprite, rect, img.color, img.fillAmount, img.fillMethod, img.sliced, img.flashValue);
                break;
            case Button b:
                {
                    var s = b.CurrentSprite;
                    var tint = b.interactable ? (b.IsPressed && b.pressedSprite is null ? PColor.Lerp(b.color, PColor.black, 0.25f) : b.color) : PColor.Lerp(b.color, new PColor(0.5f, 0.5f, 0.5f, b.color.a), 0.5f);
                    if (s is not null || b.targetGraphic is null) DrawImage(s, rect, tint, 1, FillMethod.None, true, 0);
                    break;
                }
            case Toggle t:
                {
                    var s = t.isOn ? t.onSprite : t.offSprite;
                    if (s is not null) DrawImage(s, rect, t.color, 1, FillMethod.None, true, 0);
                    else
                    {
                        Raylib.DrawRectangleLinesEx(rect, 4, ToRaylib(t.color));
                        if (t.isOn) Raylib.DrawRectangleRec(new Rectangle(rect.X + 10, rect.Y + 10, rect.Width - 20, rect.Height - 20), ToRaylib(t.color));
                    }
                    break;
                }
            case Label l when l.text.Length > 0:
                DrawLabel(l, rect, engine);
                break;
            case InputField f:
                DrawField(f, rect, engine);
                break;
        }
    }

    void DrawImage(Sprite? sprite, Rectangle rect, PColor color, float fill, FillMethod method, bool sliced, float flash)
    {
        fill = Math.Clamp(fill, 0, 1);
        if (method is FillMethod.Horizontal) rect.Width *= fill;
        else if (method is FillMethod.Vertical) { rect.Y += rect.Height * (1 - fill); rect.Height *= fill; }
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (sprite is null)
        {
            Raylib.DrawRectangleRec(rect, ToRaylib(color));
            return;
        }
        var tex = TextureCache.Get(sprite.Texture);
        var reg = sprite.Region;
        var tint = ToRaylib(color);
        bool shaded = BeginFlash(flash);
        if (sliced && sprite.Border != Vector4.Zero)
        {
            var b = sprite.Border;
            // Borders scale with the canvas's pixel-art scale of 4 px per art pixel.
            var info = new NPatchInfo
            {
                Source = new Rectangle(reg.X, reg.Y, reg.Width, reg.Height),
                Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W, Layout = NPatchLayout.NinePatch,
            };
            const float k = 4f;
            var scaled = new Rectangle(0, 0, rect.Width / k, rect.Height / k);
            Rlgl.PushMatrix();
            Rlgl.Translatef(rect.X, rect.Y, 0);
            Rlgl.Scalef(k, k, 1);
            Raylib.DrawTextureNPatch(tex, info, scaled, Vector2.Zero, 0, tint);
            Rlgl.PopMatrix();
        }
        else
        {
            var src = new Rectangle(reg.X, reg.Y, reg.Width, reg.Height);
            if (method is FillMethod.Horizontal) src.Width *= fill;
            else if (method is FillMethod.Vertical) { src.Y += src.Height * (1 - fill); src.Height *= fill; }
            Raylib.DrawTexturePro(tex, src, rect, Vector2.Zero, 0, tint);
        }
        if (shaded) Raylib.EndShaderMode();
    }

    sealed class LabelLayout
    {
        public string Text = "";
        public float Width, Size;
        public string Language = "";
        public IReadOnlyList<string> Lines = [];
    }

    void DrawLabel(Label l, Rectangle rect, Engine engine)
    {
        var lang = l.language.Length > 0 ? l.language : engine.TextLanguage;
        float px = l.fontSize * l.gameObject.LossyScale.Y;
        if (l.RendererCache is not LabelLayout layout)
        {
            layout = new LabelLayout();
            l.RendererCache = layout;
        }
        // Laid out again only when the text, width, size or language changes.
        if (!ReferenceEquals(layout.Text, l.text) || layout.Width != rect.Width || layout.Size != px || !ReferenceEquals(layout.Language, lang))
        {
            layout.Text = l.text;
            layout.Width = rect.Width;
            layout.Size = px;
            layout.Language = lang;
            layout.Lines = l.wrap ? Text.Wrap(l.text, rect.Width, px, lang) : [l.text];
        }
        float lineH = px * 1.25f, total = lineH * layout.Lines.Count;
        int col = (int)l.alignment % 3, row = (int)l.alignment / 3;
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2, _ => rect.Y + rect.Height - total };
        var tint = ToRaylib(l.color);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            float w = Text.Measure(line, px, lang);
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.X + rect.Width - w };
            Text.Draw(line, new Vector2(MathF.Round(x), MathF.Round(y + (lineH - px) / 2)), px, tint, lang);
            y += lineH;
        }
    }

    void DrawField(InputField f, Rectangle rect, Engine engine)
    {
        var lang = engine.TextLanguage;
        float px = f.fontSize;
        bool empty = f.text.Length == 0;
        var shown = empty ? f.placeholder : f.text;
        var tint = empty ? ToRaylib(PColor.Lerp(f.color, new PColor(0.5f, 0.5f, 0.5f, 1), 0.6f)) : ToRaylib(f.color);
        float w = Text.Measure(shown, px, lang);
        float x = rect.X + (rect.Width - w) / 2, y = rect.Y + (rect.Height - px) / 2;
        if (shown.Length > 0) Text.Draw(shown, new Vector2(x, y), px, tint, lang);
        if (f.isFocused && ((long)(engine.Time * 2) & 1) == 0)
        {
            float caretX = empty ? rect.X + rect.Width / 2 : x + w + 2;
            Raylib.DrawRectangleRec(new Rectangle(caretX, y, 3, px), ToRaylib(f.color));
        }
    }

    public void Dispose()
    {
        if (_flashLoc >= 0) Raylib.UnloadShader(_flash);
    }
}
