/*
 * Builds the play scene with the game's real art and data tables and checks that no picture or
 * animation is missing from it. It then looks at a few results that depend on the art: repeating
 * strips, animation controllers and the sliding conveyor belt. Missing resources show up only as
 * log lines, so the log is what the test reads first.
 */
using Dropling.Game.Art;
using Dropling.Game.Gameplay;
using Dropling.Game.Scenes;
using Dropling.Platform;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Tests.Gameplay;

public sealed class ShaftArtTests
{
    [Fact]
    public void The_games_art_has_every_picture_and_animation_the_shaft_uses()
    {
        var log = new MemoryLogSink();
        var resources = new Resources();
        new ArtLibrary().RegisterWith(resources);
        Dropling.Game.Progression.TextAssetLoader.Register(resources);
        var engine = new Engine(new EngineServices { Log = log, Resources = resources });
        Shaft? shaft = null;
        engine.RegisterScene("Play", s => shaft = PlayScene.Build(s).Shaft);
        engine.LoadScene("Play");
        engine.Frame();
        Assert.Equal([], log.Lines.Where(l => l.Message.StartsWith("resource not found", StringComparison.Ordinal)
            // Sounds are the audio library's; this test registers pictures and tables only.
            && !l.Message.StartsWith("resource not found: Audio/", StringComparison.Ordinal)).Select(l => l.Message));
        // Walls and background are strips that repeat, drawn over the view's height.
        Assert.All(shaft!.Floors.Wells, w => Assert.True(w.sprite!.Texture.Repeat));
        Assert.True(shaft.Floors.Bg!.sprite!.Texture.Repeat);
        var spring = shaft.Floors.Floors[0].Anims[Floor.Spring]!;
        Assert.IsType<Platform.Animation.AnimatorController>(spring.runtimeAnimatorController);
        Assert.NotNull(shaft.Player.Anim!.runtimeAnimatorController);
        // The conveyors' belts are there and slide while the run is running.
        var conveyor = shaft.Floors.Floors[0];
        // Turns the first floor into a conveyor by hand, so the test does not depend on which
        // types the layout drew.
        conveyor.SetData(new FloorData { Type = Floor.ConveyorRight, IsActive = true });
        var belt = conveyor.Type_List[Floor.ConveyorRight].Find("Belt")!.Get<SpriteRenderer>()!;
        shaft.Game.Play();
        engine.Step(5);
        Assert.NotEqual(0f, belt.textureOffset.X);
        // The belt has already moved by now, so an equal offset after five paused steps shows that
        // it stopped, not that it never started.
        float x = belt.textureOffset.X;
        shaft.Game.Pause();
        engine.Step(5);
        Assert.Equal(x, belt.textureOffset.X);
    }
}
