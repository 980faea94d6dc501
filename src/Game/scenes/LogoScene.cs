/*
 * Builds the opening scene in one call: a camera, a canvas with the wordmark and the droplet, the
 * falling animation with its sounds, and the mask over it all. Build places and connects the
 * objects; LogoAction, LogoDropAnimation and the returned LogoPage hold the behaviour. Children of
 * the canvas draw in the order they are added, so the mask has to come last.
 */
using System.Numerics;
using Dropling.Game.Screens.Start;
using Dropling.Platform;
using Dropling.Platform.Audio;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Scenes;

/// The logo scene: the game's name on a dark field, the droplet that falls onto it with its two
/// sounds, behind a black mask that starts opaque.
public static class LogoScene
{
    public const string Name = "Logo";
    const float Scale = 6;

    public static LogoPage Build(Scene scene)
    {
        var res = scene.Engine.Resources;
        var cam = new Camera { backgroundColor = Color.black };
        scene.Add("Main Camera", tag: "MainCamera").At(0, 0, -10).With(cam);
        var canvas = scene.Add("Logo Canvas").At(Canvas.Width / 2, Canvas.Height / 2).With(new Canvas { sortingOrder = Layers.Pages });
        scene.Add("Field", canvas).With(new Panel { size = new Vector2(Canvas.Width, Canvas.Height), color = new Color(0.06f, 0.07f, 0.12f), raycastTarget = false });
        var logo = res.LoadSprite(Art.ArtPaths.Logo.Wordmark);
        // Without the wordmark sprite the name is written as a label, so the scene still shows it.
        if (logo is not null)
            scene.Add("Logo", canvas).With(new Image { sprite = logo, size = new Vector2(logo.Region.Width * Scale, logo.Region.Height * Scale), raycastTarget = false });
        else
            scene.Add("Logo", canvas).With(new Label { text = "Dropling", fontSize = 56, size = new Vector2(600, 100), raycastTarget = false });

        var drop = res.LoadSprite(Art.ArtPaths.Logo.Droplet);
        var droplet = scene.Add("Droplet", canvas).At(0, -900);
        // The droplet object exists even without its sprite, because the animation below is given
        // it to move.
        if (drop is not null) droplet.With(new Image { sprite = drop, size = new Vector2(drop.Region.Width * 4, drop.Region.Height * 4), raycastTarget = false });

        var source = new AudioSource();
        var action = new LogoAction { m_AudioSource = source };
        // With an audio library the action gets two background loads; without one it gets the
        // clips themselves, so just one pair of its members is set here.
        if (scene.Engine.Service<Art.Audio.AudioLibrary>() is { } library)
        {
            action.EffectLoad = library.LoadInBackground("Audio/SE/" + LogoAction.EffectSound);
            action.LogoLoad = library.LoadInBackground("Audio/SE/" + LogoAction.LogoSound);
        }
        else
        {
            action.Effect = res.LoadClip("Audio/SE/" + LogoAction.EffectSound);
            action.Logo = res.LoadClip("Audio/SE/" + LogoAction.LogoSound);
        }
        // Lands on top of the name, a little left of centre, then stays as part of the picture.
        var canvasCentre = new Vector3(Canvas.Width / 2, Canvas.Height / 2, 0);
        // Both ends include the canvas centre, while the droplet's starting place above is
        // relative to the canvas. The drop covers 610 units, from 760 above the centre to 150
        // above it.
        var anim = new LogoDropAnimation { Action = action, Droplet = droplet, From = canvasCentre + new Vector3(0, -760, 0), To = canvasCentre + new Vector3(0, -150, 0) };
        scene.Add("LogoAction").With(source).With(action).With(anim);

        var mask = new Image { size = new Vector2(Canvas.Width, Canvas.Height), color = Color.black, raycastTarget = false };
        scene.Add("Mask", canvas).With(mask);
        var page = new LogoPage { Mask = mask };
        scene.Add("LogoPage").With(page);
        return page;
    }
}
