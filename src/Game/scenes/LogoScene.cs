using System.Numerics;
using Dropling.Game.Screens.Start;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Scenes;

/// The logo scene: the game's logo on a dark field behind a black mask that starts opaque.
public static class LogoScene
{
    public const string Name = "Logo";

    public static LogoPage Build(Scene scene)
    {
        var cam = new Camera { backgroundColor = Color.black };
        scene.Add("Main Camera", tag: "MainCamera").At(0, 0, -10).With(cam);
        var canvas = scene.Add("Logo Canvas").At(Canvas.Width / 2, Canvas.Height / 2).With(new Canvas { sortingOrder = Layers.Pages });
        scene.Add("Field", canvas).With(new Panel { size = new Vector2(Canvas.Width, Canvas.Height), color = new Color(0.06f, 0.07f, 0.12f), raycastTarget = false });
        var logo = scene.Engine.Resources.LoadSprite(Art.ArtPaths.Logo.Wordmark);
        if (logo is not null)
            scene.Add("Logo", canvas).With(new Image { sprite = logo, size = new Vector2(logo.Region.Width * 6, logo.Region.Height * 6), raycastTarget = false });
        else
            scene.Add("Logo", canvas).With(new Label { text = "Dropling", fontSize = 56, size = new Vector2(600, 100), raycastTarget = false });
        var mask = new Image { size = new Vector2(Canvas.Width, Canvas.Height), color = Color.black, raycastTarget = false };
        scene.Add("Mask", canvas).With(mask);
        var page = new LogoPage { Mask = mask };
        scene.Add("LogoPage").With(page);
        return page;
    }
}
