using System.Numerics;
using Dropling.Platform;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Gameplay;

/// Fits the orthographic camera to the screen: on screens taller than the 720 × 1280 layout the
/// view grows downward, keeping its top edge and its width in world units where the layout expects.
public sealed class fix_camera : Behaviour
{
    public float baseWidth = 720;
    public float baseHeight = 1280;
    public float baseOrthographicSize = 5;
    public Camera? camera;
    public float TempHeight;
    public float TempWidth;

    protected override void Started() => SetResolution();

    protected override void Frame()
    {
        if (TempHeight != Engine.Screen.Height || TempWidth != Engine.Screen.Width) SetResolution();
    }

    public void SetResolution()
    {
        float h = Engine.Screen.Height, w = Engine.Screen.Width;
        if (camera is null || w <= 0 || h <= 0) return;
        float size = MathF.Max(baseOrthographicSize * (baseWidth * (h / w) / baseHeight), baseOrthographicSize);
        camera.orthographicSize = size;
        TempHeight = h;
        TempWidth = w;
        gameObject.Position = new Vector3(0, baseOrthographicSize - size, -10);
    }
}
