/*
 * Runs the play scene behind the title and checks that landings and deaths reach the profile and
 * the ad count only after Begin has handed the character to the player.
 */
using Dropling.Game.Gameplay;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Scenes;
using Dropling.Game.Screens;
using Dropling.Platform;

namespace Dropling.Game.Tests.Screens;

public sealed class TitleScreenTests
{
    [Fact]
    public void The_demo_behind_the_title_leaves_the_profile_alone_until_the_player_takes_over()
    {
        var engine = new Engine(new EngineServices { Log = new MemoryLogSink(), Seed = 11 });
        GameBoot.RegisterScenes(engine, new BootOptions());
        engine.LoadScene(PlayScene.Name);
        var game = engine.Scene.FindComponent<GameManager>()!;
        var profile = engine.Scene.FindComponent<PlayerManager>()!;
        var ads = engine.Scene.FindComponent<OpenmediationManager>()!;
        var player = engine.Scene.FindComponent<PlayerControl>()!;

        // Long enough for many landings; then a death, as the demo's runs end.
        engine.Frame(60 * 30);
        player.Die();
        engine.Frame(180);
        // Guards the two zeros below: a demo that never started would leave them at 0 as well.
        Assert.True(game.Timer > 0, "the demo run is playing");
        Assert.Equal(0, profile.m_Data.Hit);
        Assert.Equal(0, ads.Interstitial_Num);

        engine.Scene.FindComponent<TitleScreen>()!.Begin();
        engine.Frame(60 * 10);
        Assert.True(profile.m_Data.Hit > 0, "the player's own landings count");
        // The same call as in the demo, but after Begin, so this death takes the count from 0 to
        // 1.
        player.Die();
        engine.Frame(120);
        Assert.Equal(1, ads.Interstitial_Num);
    }
}
