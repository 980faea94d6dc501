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
        BeginOpaqueBlend();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].gameObject.ActiveInHierarchy)
            {
                DrawCanvas(canvases[i], engine);
                DrawFocusRing(engine, canvases[i]);
            }
        Raylib.EndBlendMode();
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

    // --- canvases -------------------------------------------------------------------------
    // Each canvas draws its tree in order: UI elements, and the particles and sprites placed on it
    // (in canvas pixels). A scroll view clips its children to its rectangle with the scissor, which
    // in texture mode is in the render target's pixels: the canvas is drawn 1:1 into that target.
    // Nested views clip to the intersection.

    static readonly Rectangle WholeCanvas = new(0, 0, Canvas.Width, Canvas.Height);
    readonly Vector2[] _pie = new Vector2[RadialFill.MaxPoints];
    float _artScale = 4;

    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// Colour blends as usual, but alpha composes as "over", so translucent pictures (fades, the
    /// bar's track, a dimmed page) leave the target opaque; plain alpha blending would lower its
    /// alpha and the window would show them darker than drawn, and captures translucent.
    static void BeginOpaqueBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    void DrawCanvas(Canvas canvas, Engine engine)
    {
        _artScale = canvas.artScale > 0 ? canvas.artScale : 4;
        DrawUI(canvas.gameObject, engine, WholeCanvas, false);
    }

    void DrawUI(SceneObject o, Engine engine, Rectangle clip, bool clipped)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        ScrollView? view = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case ScrollView v: view = v; break;
                case UIElement e: DrawElement(e, engine, clip, clipped); break;
                case ParticleEmitter p when p.AliveCount > 0: DrawCanvasParticles(p); break;
                case SpriteRenderer s when s.sprite is not null: DrawCanvasSprite(s); break;
            }
        }
        var children = o.Children;
        if (view is null)
        {
            for (int i = 0; i < children.Count; i++) DrawUI(children[i], engine, clip, clipped);
            return;
        }
        var inner = Intersect(clip, RectOf(view));
        if (inner.Width <= 0 || inner.Height <= 0) return;
        SetScissor(inner);
        for (int i = 0; i < children.Count; i++) DrawUI(children[i], engine, inner, true);
        DrawScrollEdges(view, inner);
        if (clipped) SetScissor(clip);
        else EndClip();
    }

    static Rectangle RectOf(UIElement e)
    {
        var (c, s) = e.CanvasRect;
        return new Rectangle(c.X - s.X / 2, c.Y - s.Y / 2, s.X, s.Y);
    }

    static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    static void SetScissor(Rectangle r)
    {
        float x0 = MathF.Floor(r.X), y0 = MathF.Floor(r.Y);
        BeginClip(x0, y0, MathF.Ceiling(r.X + r.Width) - x0, MathF.Ceiling(r.Y + r.Height) - y0);
    }

    void DrawScrollEdges(ScrollView v, Rectangle area)
    {
        var fade = v.fadeColor;
        if (fade.a > 0 && v.fadeHeight > 0)
        {
            var solid = ToRaylib(fade);
            var clear = ToRaylib(fade with { a = 0 });
            int x = (int)area.X, w = (int)MathF.Ceiling(area.Width), h = (int)v.fadeHeight;
            if (v.MoreAbove) Raylib.DrawRectangleGradientV(x, (int)area.Y, w, h, solid, clear);
            if (v.MoreBelow) Raylib.DrawRectangleGradientV(x, (int)(area.Y + area.Height) - h, w, h, clear, solid);
        }
        if (v.barColor.a > 0 && v.TryGetThumb(out var c, out var s))
        {
            var (vc, vs) = v.CanvasRect;
            var track = v.barColor with { a = v.barColor.a * 0.35f };
            Raylib.DrawRectangleRec(new Rectangle(c.X - s.X / 2, vc.Y - vs.Y / 2, s.X, vs.Y), ToRaylib(track));
            Raylib.DrawRectangleRec(new Rectangle(c.X - s.X / 2, c.Y - s.Y / 2, s.X, s.Y), ToRaylib(v.barColor));
        }
    }

    void DrawCanvasParticles(ParticleEmitter p)
    {
        var list = p.Particles;
        for (int i = 0; i < list.Length; i++)
        {
            var (c, d) = p.Look(list[i]);
            if (p.sprite is not null)
                DrawSprite(p.sprite, list[i].Position, new Vector2(d, d), new Vector2(0.5f, 0.5f), list[i].Rotation, false, false, Vector2.Zero, c, 0);
            else
                Raylib.DrawRectangleV(list[i].Position - new Vector2(d / 2), new Vector2(d), ToRaylib(c));
        }
    }

    /// A sprite on a canvas: its draw size in canvas pixels, or its own pixels at the art scale.
    void DrawCanvasSprite(SpriteRenderer s)
    {
        var sprite = s.sprite!;
        var o = s.gameObject;
        var scale = o.LossyScale;
        var size = s.drawSize == Vector2.Zero ? new Vector2(sprite.Region.Width, sprite.Region.Height) * _artScale : s.drawSize;
        var dest = new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y));
        var pos = o.Position2;
        DrawSprite(sprite, new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)), dest, sprite.Pivot, o.Rotation,
            s.flipX ^ (scale.X < 0), s.flipY ^ (scale.Y < 0), s.textureOffset, s.color, s.FlashValue);
    }

    void DrawElement(UIElement e, Engine engine, Rectangle clip, bool clipped)
    {
        var (c, size) = e.CanvasRect;
        var rect = new Rectangle(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
        float rotation = e.gameObject.Rotation;
        // Rows scrolled far out of a list cost nothing; a turned element may reach further, so it stays.
        if (clipped && rotation == 0)
        {
            var seen = Intersect(clip, rect);
            if (seen.Width <= 0 || seen.Height <= 0) return;
        }
        switch (e)
        {
            case PImage img:
                DrawImage(img.sprite, c, size, rotation, img.color, img.fillAmount, img.fillMethod, img.sliced, img.preserveAspect, img.flipX, img.flipY, img.flashValue);
                break;
            case Button b:
                {
                    var s = b.CurrentSprite;
                    var tint = b.color;
                    if (!b.interactable) tint = PColor.Lerp(b.color, new PColor(0.5f, 0.5f, 0.5f, b.color.a), 0.5f);
                    else if (b.IsPressed && b.pressedSprite is null) tint = PColor.Lerp(b.color, PColor.black with { a = b.color.a }, 0.25f);
                    else if (b.IsHighlighted && b.highlightedSprite is null) tint = PColor.Lerp(b.color, PColor.white with { a = b.color.a }, 0.2f);
                    if (s is not null || b.targetGraphic is null) DrawImage(s, c, size, rotation, tint, 1, FillMethod.None, true, false, false, false, 0);
                    // Without a picture of its own, the focus is a ring, so it always shows; the
                    // pointer's hover is the lighter tint alone.
                    if (b.ShowsFocus && b.interactable && b.highlightedSprite is null) DrawFocusRing(rect);
                    break;
                }
            case Toggle t:
                {
                    var s = t.isOn ? t.onSprite : t.offSprite;
                    // Under the pointer a toggle lights up as a button does.
                    var tint = t.IsHighlighted && t.interactable ? PColor.Lerp(t.color, PColor.white with { a = t.color.a }, 0.2f) : t.color;
                    if (s is not null) DrawImage(s, c, size, rotation, tint, 1, FillMethod.None, true, false, false, false, 0);
                    else
                    {
                        Raylib.DrawRectangleLinesEx(rect, 4, ToRaylib(t.color));
                        if (t.isOn) Raylib.DrawRectangleRec(new Rectangle(rect.X + 10, rect.Y + 10, rect.Width - 20, rect.Height - 20), ToRaylib(t.color));
                    }
                    if (t.ShowsFocus && t.interactable) DrawFocusRing(rect);
                    break;
                }
            case Label l when l.text.Length > 0:
                DrawLabel(l, rect, engine);
                break;
            case InputField f:
                DrawField(f, rect, engine);
                if (f.ShowsFocus) DrawFocusRing(rect);
                break;
        }
    }

    static readonly RColor RingLight = new(255, 244, 200, 255), RingDark = new(20, 16, 30, 200);

    /// A light ring with a dark edge: visible on light and dark skins alike.
    static void DrawFocusRing(Rectangle r)
    {
        Raylib.DrawRectangleLinesEx(new Rectangle(r.X - 9, r.Y - 9, r.Width + 18, r.Height + 18), 3, RingDark);
        Raylib.DrawRectangleLinesEx(new Rectangle(r.X - 6, r.Y - 6, r.Width + 12, r.Height + 12), 4, RingLight);
    }

    /// One picture centred at `center`, turned by `rotation` degrees (clockwise on the y-down canvas)
    /// about that centre. Horizontal fill keeps the left part, Vertical the bottom, Radial360 a pie.
    void DrawImage(Sprite? sprite, Vector2 center, Vector2 size, float rotation, PColor color, float fill, FillMethod method,
        bool sliced, bool preserveAspect, bool flipX, bool flipY, float flash)
    {
        fill = Math.Clamp(fill, 0, 1);
        if (preserveAspect && sprite is not null && sprite.Region.Width > 0 && sprite.Region.Height > 0)
        {
            float k = MathF.Min(size.X / sprite.Region.Width, size.Y / sprite.Region.Height);
            size = new Vector2(sprite.Region.Width * k, sprite.Region.Height * k);
        }
        if (method is FillMethod.Radial360)
        {
            DrawRadial(sprite, center, size, rotation, color, fill, flipX, flipY, flash);
            return;
        }
        // The kept part of the rectangle, in fractions from its top-left.
        float x1 = method is FillMethod.Horizontal ? fill : 1, y0 = method is FillMethod.Vertical ? 1 - fill : 0;
        var dest = new Rectangle(center.X, center.Y, size.X * x1, size.Y * (1 - y0));
        if (dest.Width <= 0 || dest.Height <= 0) return;
        // The origin stays at the element's centre, so the kept part turns with the whole.
        var origin = new Vector2(size.X / 2, size.Y / 2 - size.Y * y0);
        var tint = ToRaylib(color);
        if (sprite is null)
        {
            if (rotation == 0) Raylib.DrawRectangleRec(new Rectangle(center.X - origin.X, center.Y - origin.Y, dest.Width, dest.Height), tint);
            else Raylib.DrawRectanglePro(dest, origin, rotation, tint);
            return;
        }
        var tex = TextureCache.Get(sprite.Texture);
        var reg = sprite.Region;
        bool shaded = BeginFlash(flash);
        if (sliced && sprite.Border != Vector4.Zero)
        {
            var b = sprite.Border;
            // Borders scale with the canvas's art scale, like the rest of the pixel art.
            var info = new NPatchInfo
            {
                Source = new Rectangle(reg.X, reg.Y, reg.Width, reg.Height),
                Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W, Layout = NPatchLayout.NinePatch,
            };
            float k = _artScale;
            Rlgl.PushMatrix();
            Rlgl.Translatef(center.X, center.Y, 0);
            if (rotation != 0) Rlgl.Rotatef(rotation, 0, 0, 1);
            Rlgl.Scalef(k, k, 1);
            Raylib.DrawTextureNPatch(tex, info, new Rectangle(-origin.X / k, -origin.Y / k, dest.Width / k, dest.Height / k), Vector2.Zero, 0, ToRaylib(color));
            Rlgl.PopMatrix();
        }
        else
        {
            // A flipped picture keeps the same part of the rectangle, so its source comes from the other end.
            float sx0 = flipX ? 1 - x1 : 0, sy0 = flipY ? 0 : y0;
            var src = new Rectangle(reg.X + reg.Width * sx0, reg.Y + reg.Height * sy0, reg.Width * x1, reg.Height * (1 - y0));
            if (flipX) src.Width = -src.Width;
            if (flipY) src.Height = -src.Height;
            Raylib.DrawTexturePro(tex, src, dest, origin, rotation, tint);
        }
        if (shaded) EndFlash();
    }

    /// A pie of the picture, clockwise from the top, as a fan of textured triangles.
    void DrawRadial(Sprite? sprite, Vector2 center, Vector2 size, float rotation, PColor color, float fill, bool flipX, bool flipY, float flash)
    {
        int n = RadialFill.Pie(fill, _pie);
        if (n < 3) return;
        uint id;
        float u0 = 0, v0 = 0, du = 0, dv = 0;
        if (sprite is null) id = Rlgl.GetTextureIdDefault();
        else
        {
            var tex = TextureCache.Get(sprite.Texture);
            id = tex.Id;
            var reg = sprite.Region;
            u0 = (float)reg.X / tex.Width; v0 = (float)reg.Y / tex.Height;
            du = (float)reg.Width / tex.Width; dv = (float)reg.Height / tex.Height;
        }
        float rad = rotation * (MathF.PI / 180f), cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var tint = ToRaylib(color);
        bool shaded = BeginFlash(flash);
        // Texture after Begin: rlgl's Begin puts the default texture back when the draw mode changes.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 1; i + 1 < n; i++)
        {
            // The outline runs clockwise on screen; raylib keeps counter-clockwise faces.
            Vertex(_pie[0]);
            Vertex(_pie[i + 1]);
            Vertex(_pie[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (shaded) EndFlash();

        void Vertex(Vector2 p)
        {
            float u = flipX ? 0.5f - p.X : p.X + 0.5f, v = flipY ? 0.5f - p.Y : p.Y + 0.5f;
            Rlgl.TexCoord2f(u0 + u * du, v0 + v * dv);
            float x = p.X * size.X, y = p.Y * size.Y;
            Rlgl.Vertex2f(center.X + x * cos - y * sin, center.Y + x * sin + y * cos);
        }
    }

    sealed class LabelLayout
    {
        public string Text = "";
        public float Width, Height, Size, MinSize, Scale, DrawnSize;
        public string Language = "";
        public IReadOnlyList<string> Lines = [];
    }

    void DrawLabel(Label l, Rectangle rect, Engine engine)
    {
        var lang = LabelFit.LanguageOf(l, engine);
        float px = LabelFit.OwnPixelSize(l);
        if (l.RendererCache is not LabelLayout layout)
        {
            layout = new LabelLayout();
            l.RendererCache = layout;
        }
        float scale = engine.UI.TextScale;
        float minPx = l.minFontSize * l.gameObject.LossyScale.Y;
        // Laid out again only when the text, box, size, smallest size, text scale or language changes.
        if (!ReferenceEquals(layout.Text, l.text) || layout.Width != rect.Width || layout.Height != rect.Height || layout.Size != px
            || layout.MinSize != minPx || layout.Scale != scale || !ReferenceEquals(layout.Language, lang))
        {
            layout.Text = l.text;
            layout.Width = rect.Width;
            layout.Height = rect.Height;
            layout.Size = px;
            layout.MinSize = minPx;
            layout.Scale = scale;
            layout.Language = lang;
            var fit = LabelFit.Fit(Text, l.text, l.wrap, new Vector2(rect.Width, rect.Height), px, minPx, scale, lang);
            layout.Lines = fit.Lines;
            layout.DrawnSize = fit.PixelSize;
        }
        px = layout.DrawnSize;
        float lineH = px * LabelFit.LineSpacing, total = lineH * layout.Lines.Count;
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
        float px = f.TextPixelSize;
        bool empty = f.text.Length == 0;
        var shown = empty ? f.placeholder : f.text;
        var tint = empty ? ToRaylib(PColor.Lerp(f.color, new PColor(0.5f, 0.5f, 0.5f, 1), 0.6f)) : ToRaylib(f.color);
        var area = f.TextArea;
        float y = rect.Y + (rect.Height - px) / 2;
        // The field lays out and scrolls its own text; long text is clipped to its inner area.
        float x = empty ? area.X + (area.Width - Text.Measure(shown, px, lang)) / 2 : area.X + f.TextOffsetX;
        BeginClip(area.X, area.Y, area.Width, area.Height);
        if (f.isFocused && f.HasSelection)
        {
            var (s0, s1) = f.SelectionOffsetX;
            Raylib.DrawRectangleRec(new Rectangle(area.X + s0, y, s1 - s0, px), ToRaylib(new PColor(0.35f, 0.55f, 1f, 0.45f)));
        }
        if (shown.Length > 0) Text.Draw(shown, new Vector2(MathF.Round(x), MathF.Round(y)), px, tint, lang);
        if (f.isFocused && ((long)(engine.Time * 2) & 1) == 0)
            Raylib.DrawRectangleRec(new Rectangle(area.X + MathF.Min(f.CaretOffsetX, area.Width - 3), y, 3, px), ToRaylib(f.color));
        EndClip();
    }

    // Scissor in canvas pixels: the canvas is drawn straight into the window through the view's
    // transform, so the clip goes through the same transform.
    static void BeginClip(float x, float y, float w, float h) => CanvasView.BeginScissor(x, y, w, h);

    static void EndClip() => Raylib.EndScissorMode();

    // The focus ring: drawn while the keys or the pad are in use, over the canvas that holds the
    // focused control, so a page's ring never shows through a dialog above it.
    void DrawFocusRing(Engine engine, Canvas canvas)
    {
        var ui = engine.UI;
        var e = ui.Selected;
        if (!ui.FocusVisible || e is null || !e.gameObject.ActiveInHierarchy) return;
        var o = e.gameObject;
        while (o is not null && !ReferenceEquals(o, canvas.gameObject)) o = o.Parent;
        if (o is null) return;
        var (c, size) = e.CanvasRect;
        const float Gap = 6, Width = 5;
        var ring = new Rectangle(c.X - size.X / 2 - Gap, c.Y - size.Y / 2 - Gap, size.X + 2 * Gap, size.Y + 2 * Gap);
        Raylib.DrawRectangleRoundedLinesEx(ring, 0.25f, 6, Width + 3, new RColor(20, 24, 40, 200));
        Raylib.DrawRectangleRoundedLinesEx(ring, 0.25f, 6, Width, new RColor(255, 214, 64, 255));
    }

    public void Dispose()
    {
        if (_flashLoc >= 0) Raylib.UnloadShader(_flash);
    }
}
