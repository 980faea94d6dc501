using Dropling.Desktop.Hosting;
using Raylib_cs;

namespace Dropling.Desktop.Rendering;

/// Puts the 720 × 1280 canvas on the window. The canvas is drawn straight into the window's back
/// buffer, scaled and letterboxed by the drawing transform, with no render target in between: on a
/// software renderer every full-window pass costs about as much as the drawing itself. Pictures
/// keep their art pixels through the pixel-art shader; text is drawn at its final size. Captures
/// draw the canvas again, 1:1, into a texture made for the purpose.
///
/// Blending keeps the destination opaque: colours blend as usual, alpha adds up towards 1, so a
/// translucent layer never makes the picture (or a capture of it) see-through.
public sealed class Presenter : IDisposable
{
    public const int CanvasWidth = 720, CanvasHeight = 1280;

    Shader _shader;
    int _sharpLoc = -1;
    bool _loaded, _inPass;
    int _windowW, _windowH;
    Dropling.Platform.IPreferences? _prefs;

    public Presenter(ScaleMode mode) => Mode = mode;

    public ScaleMode Mode { get; set; }
    /// Where the canvas sits in the window this frame; the mouse maps through it.
    public Letterbox Box { get; private set; }
    /// Draws one canvas frame (without advancing the game): used for captures.
    public Action? DrawCanvas { get; set; }

    /// Takes the mode from the command line or the preferences, and from then on follows the
    /// preference, so a change made in the game's options shows at the next frame.
    public void UsePreferences(Dropling.Platform.IPreferences prefs, ScaleMode? fromCommandLine)
    {
        Mode = ScaleModes.Resolve(fromCommandLine, prefs);
        _prefs = prefs;
    }

    /// This frame's place for the canvas in a window of that size.
    public Letterbox Layout(int windowWidth, int windowHeight)
    {
        // One look-up a frame; a number the game does not know leaves the picture as it is.
        if (_prefs is not null && ScaleModes.TryStored(_prefs, out var mode)) Mode = mode;
        _windowW = windowWidth;
        _windowH = windowHeight;
        Box = Letterbox.For(Mode, windowWidth, windowHeight, CanvasWidth, CanvasHeight);
        return Box;
    }

    /// Opens the window's frame; draw the canvas in canvas pixels until EndFrame. A plain frame
    /// gets the transform only: raylib's own shader and blending, for the bare yardstick.
    public void BeginFrame(bool plain = false)
    {
        Raylib.BeginDrawing();
        BeginWindowPass(plain);
    }

    public void EndFrame()
    {
        EndPass();
        Raylib.EndDrawing();
    }

    /// The window's pass into whatever framebuffer is bound (the window's, or a test's texture of
    /// the window's size): bars cleared, then the canvas transform, blending and shader.
    internal void BeginWindowPass(bool plain = false)
    {
        bool covers = Box.Covers(_windowW, _windowH);
        if (!covers) Raylib.ClearBackground(Color.Black);
        BeginPass(Box.Scale, Box.OffsetX, Box.OffsetY, covers, Mode != ScaleMode.Smooth, plain);
    }

    /// The canvas drawn 1:1 into a texture and read back, top row first: for --screenshot, F12 and
    /// the game's own captures. Call it between frames, never inside one.
    public unsafe Raylib_cs.Image Capture()
    {
        if (_inPass) throw new InvalidOperationException("a capture cannot be taken in the middle of a frame");
        // Made for each capture and let go after: captures are rare and the texture is 7 MB with its depth buffer.
        var target = Raylib.LoadRenderTexture(CanvasWidth, CanvasHeight);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            BeginPass(1, 0, 0, covers: true, sharp: true, plain: false);
            DrawCanvas?.Invoke();
            EndPass();
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(&img);
            return img;
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    void BeginPass(float scale, float offsetX, float offsetY, bool covers, bool sharp, bool plain)
    {
        _inPass = true;
        Rlgl.PushMatrix();
        Rlgl.Translatef(offsetX, offsetY, 0);
        Rlgl.Scalef(scale, scale, 1);
        if (plain)
        {
            CanvasView.Set(scale, offsetX, offsetY, covers, sharp, null);
            return;
        }
        EnsureShader();
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Shader? shader = null;
        if (_sharpLoc >= 0)
        {
            Raylib.BeginShaderMode(_shader);
            Raylib.SetShaderValue(_shader, _sharpLoc, sharp ? 1f : 0f, ShaderUniformDataType.Float);
            shader = _shader;
        }
        CanvasView.Set(scale, offsetX, offsetY, covers, sharp, shader);
    }

    internal void EndPass()
    {
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Rlgl.PopMatrix();
        CanvasView.Reset();
        _inPass = false;
    }

    void EnsureShader()
    {
        if (_loaded) return;
        _loaded = true;
        _shader = Raylib.LoadShaderFromMemory(null, PixelArtShader.Source);
        if (Raylib.IsShaderValid(_shader)) _sharpLoc = Raylib.GetShaderLocation(_shader, "sharp");
        else Dropling.Platform.Log.Warning("pixel-art shader did not compile; pictures are point-sampled");
    }

    public void Dispose()
    {
        if (_sharpLoc >= 0) Raylib.UnloadShader(_shader);
        _sharpLoc = -1;
    }
}
