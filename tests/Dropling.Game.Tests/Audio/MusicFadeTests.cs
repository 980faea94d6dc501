/*
 * Checks the switch between music tracks: SetBGM fades the playing track out, swaps the clip at
 * volume 0 and fades the new one in. The fade advances with engine frames, so tests make a
 * request, run a number of frames and then compare the source's clip and volume with the list of
 * tracks the device was told to start. The frame counts follow from 21 frames for each half of the
 * fade. Requests that change nothing, requests in the middle of a fade, muting and a source
 * without a clip are covered as well.
 */
using Dropling.Game.Audio;
using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Tests.Audio;

public sealed class MusicFadeTests
{
    const string Menu = "contedefees_0124", Run = "contedefees_0008", Skin = "contedefees_0130";

    [Fact]
    public void The_scene_starts_on_the_menu_track_at_full_volume()
    {
        var rig = new AudioRig();
        Assert.Equal([Menu], rig.Device.Started);
        Assert.True(rig.Music.isPlaying);
        Assert.Equal(1f, rig.Music.volume);
    }

    [Fact]
    public void A_new_track_fades_out_the_old_one_then_fades_in_to_full_volume()
    {
        var rig = new AudioRig();
        rig.Bgm.SetBGM(Run);
        Assert.True(rig.Log.Contains("_str:" + Run, LogLevel.Info));

        var clips = new List<string>();
        var volumes = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            // The frame runs before the sample is taken, so index 0 holds the state after the
            // first frame of the fade.
            rig.Engine.Frame();
            clips.Add(rig.Music.clip!.Name);
            volumes.Add(rig.Music.volume);
        }

        // 0.35 s is 21 frames at 60 per second; the fade-in starts on the frame after.
        int switched = clips.IndexOf(Run);
        // The 21st frame has index 20; index 21 allows for a rounding error in the summed frame
        // times.
        Assert.InRange(switched, 20, 21);
        Assert.Equal(0f, volumes[switched]);
        for (int i = 1; i <= switched; i++) Assert.True(volumes[i] < volumes[i - 1], "falls until the switch");
        // Equal neighbours are allowed here because the volume stays at 1 once the fade is over,
        // while the fall before the switch must be strict.
        for (int i = switched + 1; i < volumes.Count; i++) Assert.True(volumes[i] >= volumes[i - 1], "rises after it");
        Assert.True(volumes[switched + 10] < 1f);
        int full = volumes.IndexOf(1f);
        // Two halves of 21 frames put full volume near index 42, with one frame of slack either
        // way.
        Assert.InRange(full, 41, 43);
        Assert.Equal([Menu, Run], rig.Device.Started);
        Assert.Same(rig.Bgm.TempClip, rig.Music.clip);
        Assert.True(rig.Music.isPlaying);
    }

    [Theory]
    [InlineData(Menu)]
    [InlineData("")]
    [InlineData("Nope")]
    public void A_request_for_the_playing_track_or_none_changes_nothing(string track)
    {
        var rig = new AudioRig();
        // An unusual volume shows that no fade has begun: any fade would have moved it from 0.6
        // within the 30 frames.
        rig.Music.volume = 0.6f;
        rig.Bgm.SetBGM(track);
        rig.Engine.Frame(30);

        Assert.Equal(Menu, rig.Music.clip!.Name);
        Assert.Equal(0.6f, rig.Music.volume);
        Assert.Equal([Menu], rig.Device.Started);
        Assert.Null(rig.Bgm.TempClip);
        // The playing track is found and logs nothing, whereas the other two requests each log one
        // failed lookup.
        Assert.Equal(track == Menu ? 0 : 1, rig.Log.Count("找不到背景音樂：" + track));
    }

    // Whatever phase the fade is in, the track asked for last ends up playing at full volume, and
    // no track is started twice.
    [Theory]
    [InlineData(10, Skin, new[] { Menu, Skin })]
    [InlineData(30, Skin, new[] { Menu, Run, Skin })]
    [InlineData(10, Menu, new[] { Menu })]
    [InlineData(30, Run, new[] { Menu, Run })]
    [InlineData(30, Menu, new[] { Menu, Run, Menu })]
    public void A_second_request_during_a_fade_ends_on_the_last_track(int framesBetween, string second, string[] started)
    {
        var rig = new AudioRig();
        rig.Bgm.SetBGM(Run);
        // After 10 frames the old track is still fading out, after 30 the new one is fading in.
        // Going back to Menu at 10 therefore never starts Run, while at 30 Menu has to be started
        // again.
        rig.Engine.Frame(framesBetween);
        rig.Bgm.SetBGM(second);
        // 90 frames outlast a complete fade of about 42, whichever phase the second request met.
        rig.Engine.Frame(90);

        Assert.Equal(second, rig.Music.clip!.Name);
        Assert.Equal(1f, rig.Music.volume);
        Assert.Equal(started, rig.Device.Started);
        Assert.True(rig.Music.isPlaying);
    }

    [Fact]
    public void A_request_during_the_fade_in_fades_out_from_where_the_volume_stands()
    {
        var rig = new AudioRig();
        rig.Bgm.SetBGM(Run);
        rig.Engine.Frame(30);
        float reached = rig.Music.volume;
        rig.Bgm.SetBGM(Skin);
        rig.Engine.Frame();
        Assert.InRange(reached, 0.01f, 0.99f);
        // The new fade-out must begin at the volume reached, not jump to 1 first, and after a
        // single frame the clip is still Run.
        Assert.True(rig.Music.volume < reached);
        Assert.Equal(Run, rig.Music.clip!.Name);
    }

    [Fact]
    public void Muted_music_still_switches_and_is_heard_once_unmuted()
    {
        var rig = new AudioRig();
        rig.Bgm.MuteSetting(true);
        rig.Bgm.SetBGM(Run);
        // Muting leaves the fade running: after 60 frames the volume is back at 1 and only the
        // mute flag keeps the music silent.
        rig.Engine.Frame(60);
        Assert.Equal(Run, rig.Music.clip!.Name);
        Assert.True(rig.Music.isPlaying);
        Assert.True(rig.Music.mute);
        Assert.Equal(1f, rig.Music.volume);

        rig.Bgm.MuteSetting(false);
        Assert.False(rig.Music.mute);
        Assert.Equal(0, rig.Bgm.Status);
        Assert.Equal(0, rig.Prefs.GetInt("BGM_Stuats", -1));
    }

    [Fact]
    public void Stop_and_play_around_an_advertisement()
    {
        var rig = new AudioRig();
        rig.Bgm.StopBGM();
        Assert.False(rig.Music.isPlaying);
        rig.Bgm.PlayBGM();
        Assert.True(rig.Music.isPlaying);
        Assert.Equal(Menu, rig.Music.clip!.Name);
    }

    [Fact]
    public void A_source_without_a_clip_switches_to_any_track()
    {
        // Without the scene content there is no menu track, so the source begins with a null clip
        // and there is nothing to fade out.
        var rig = new AudioRig(build: false);
        var bgm = new BGMManager();
        rig.Engine.Scene.Add("BGMManager").With(new AudioSource { loop = true }).With(bgm);
        bgm.SetBGM(Menu);
        rig.Engine.Frame(50);
        Assert.Equal(Menu, bgm.Audio_Source!.clip!.Name);
        Assert.Equal(1f, bgm.Audio_Source.volume);
        Assert.Equal([Menu], rig.Device.Started);
    }
}
