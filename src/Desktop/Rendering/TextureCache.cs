using Raylib_cs;
using PTexture = Dropling.Platform.Graphics.Texture;

namespace Dropling.Desktop.Rendering;

/// GPU copies of the engine's textures, uploaded on first draw and again when a texture changes.
public static class TextureCache
{
    sealed class Slot
    {
        public Texture2D Gpu;
        public int Version;
    }

    public static unsafe Texture2D Get(PTexture t)
    {
        if (t.DeviceHandle is Slot s)
        {
            if (s.Version != t.Version)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(s.Gpu, p);
                s.Version = t.Version;
            }
            return s.Gpu;
        }
        Texture2D gpu;
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        // Pixel art stays crisp at any size.
        Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        t.DeviceHandle = new Slot { Gpu = gpu, Version = t.Version };
        return gpu;
    }
}
