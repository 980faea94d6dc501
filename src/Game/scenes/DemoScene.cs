/*
 * Sets up a self-contained test scene with a camera, two sprites cut from one generated texture,
 * and a canvas with a title and a click counter. Build is the entry point; Checker makes the
 * pixels in memory, so the sprites need no art files. After that, Swing and AutoRotate move the
 * sprites, and the button's listener updates the counter.
 */
using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Scenes;

/// A small scene that exercises the engine layer in a real window: text in every script the game
/// uses, a moving sprite, a spinning object and a button.
public static class DemoScene
{
    public const string Name = "Demo";
    public const string Title = "Dropling 遊戲 游戏 ゲーム";

    public static void Build(Scene scene)
    {
        var cam = new Camera { backgroundColor = new Color(0.12f, 0.14f, 0.22f) };
        scene.Add("Main Camera", tag: "MainCamera").With(cam).With(new fix_camera { camera = cam });

        var tex = Checker(16, new Color(1f, 0.78f, 0.3f), new Color(0.95f, 0.45f, 0.25f));
        var sprite = new Sprite("demo", tex, new RectI(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16);
        scene.Add("Mover").At(0, 1).Scaled(1.5f, 1.5f).With(new SpriteRenderer { sprite = sprite }).With(new Swing());
        scene.Add("Spinner").At(0, -2).Scaled(2, 2).With(new SpriteRenderer { sprite = sprite, color = new Color(0.5f, 0.8f, 1f) }).With(new AutoRotate { Speed = 2 });

        var canvas = scene.Add("Canvas").At(Canvas.Width / 2, Canvas.Height / 2).With(new Canvas());
        scene.Add("Title", canvas).At(0, -460).With(new Label { text = Title, fontSize = 56, size = new Vector2(680, 90) });
        var clicks = new Label { text = "0", fontSize = 40, size = new Vector2(300, 60) };
        var button = new Button { size = new Vector2(320, 110), color = new Color(0.3f, 0.7f, 0.45f) };
        var buttonObj = scene.Add("Button", canvas).At(0, 420).With(button);
        scene.Add("Caption", buttonObj).With(new Label { text = "Click", fontSize = 44, size = new Vector2(300, 100) });
        scene.Add("Clicks", canvas).At(0, 520).With(clicks);
        // The listener captures this variable, so the count lives as long as the button and starts
        // again with a new Build. It is raised before display, so the first click shows 1.
        int n = 0;
        button.AddListener(() => clicks.text = (++n).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static Texture Checker(int n, Color a, Color b)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Integer division groups pixels into 4 by 4 cells, and the parity of the sum
                // alternates them. Pixel (5, 2) gives 1 + 0 = 1, so colour b; (5, 6) gives 1 + 1 =
                // 2, so a.
                var c = ((x / 4 + y / 4) & 1) == 0 ? a : b;
                int i = (y * n + x) * 4;
                // Channels are expected in 0 to 1 and the cast drops the fraction: 0.5 becomes
                // 127. Alpha is fixed at 255, whatever the colours carry.
                px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = 255;
            }
        return new Texture("demo-checker", n, n, px);
    }

    sealed class Swing : Behaviour
    {
        /// <summary>
        /// Replaces the whole position each frame, so x stays within -1.8 and 1.8 and y is held at
        /// 1, matching where Build puts the object.
        /// </summary>
        protected override void Frame() =>
            gameObject.LocalPosition = new Vector3(MathF.Sin((float)Engine.Time * 1.5f) * 1.8f, 1, 0);
    }
}
