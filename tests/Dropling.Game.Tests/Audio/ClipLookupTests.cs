/*
 * Checks how the music and effect managers turn a clip name into a clip: first from their own
 * library list, then from their own resource folder, with a log line when both fail. The two
 * static helpers pick the manager from a string, so one theory covers both. The rig records
 * resource loads and log lines; since building it already fills the libraries, tests clear those
 * records or note the library size before the lookups they judge.
 */
using Dropling.Game.Audio;
using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Tests.Audio;

public sealed class ClipLookupTests
{
    /// <summary>
    /// Any manager other than "BGM" means the effects, here and in Library, so a mistyped row would
    /// silently test the effects.
    /// </summary>
    static AudioClip? Get(AudioRig rig, string manager, string name) =>
        manager == "BGM" ? rig.Bgm.GetClip(name) : rig.Se.GetClip(name);

    static List<AudioClip> Library(AudioRig rig, string manager) =>
        manager == "BGM" ? rig.Bgm.BGM_Library : rig.Se.Audio_Library;

    [Theory]
    [InlineData("BGM")]
    [InlineData("SE")]
    public void A_clip_in_the_library_is_found_without_touching_the_resources(string manager)
    {
        var rig = new AudioRig();
        var own = AudioRig.Clip("Only In Library");
        Library(rig, manager).Add(own);
        rig.Loads.Clear();
        rig.Log.Clear();

        Assert.Same(own, Get(rig, manager, "Only In Library"));
        Assert.Empty(rig.Loads);
        Assert.Empty(rig.Log.Lines);
    }

    [Theory]
    [InlineData("BGM", "contedefees_0008", "Audio/BGM/contedefees_0008")]
    [InlineData("SE", "SELECT", "Audio/SE/SELECT")]
    [InlineData("SE", "Korrin  マジカル21", "Audio/SE/Korrin  マジカル21")]
    public void A_clip_loaded_from_its_folder_is_appended_once_and_kept(string manager, string name, string path)
    {
        var rig = new AudioRig();
        int before = Library(rig, manager).Count;
        rig.Loads.Clear();

        var first = Get(rig, manager, name);
        var again = Get(rig, manager, name);

        Assert.NotNull(first);
        Assert.Equal(name, first.Name);
        Assert.Same(first, again);
        // Two lookups but a single load: the second is answered from the library. The path also
        // pins the folder prefix and keeps the double space within a name.
        Assert.Equal([path], rig.Loads);
        Assert.Equal(before + 1, Library(rig, manager).Count);
        Assert.Same(first, Library(rig, manager)[^1]);
    }

    // Each folder is its own: an effect's name is no music track and the other way round.
    [Theory]
    [InlineData("BGM", "Nope", LogLevel.Warning, "找不到背景音樂：Nope")]
    [InlineData("BGM", "SELECT", LogLevel.Warning, "找不到背景音樂：SELECT")]
    [InlineData("SE", "Nope", LogLevel.Error, "找不到音效：Nope")]
    [InlineData("SE", "contedefees_0008", LogLevel.Error, "找不到音效：contedefees_0008")]
    public void A_missing_clip_is_logged_at_its_level_and_yields_nothing(string manager, string name, LogLevel level, string line)
    {
        var rig = new AudioRig();
        int before = Library(rig, manager).Count;
        rig.Log.Clear();

        Assert.Null(Get(rig, manager, name));
        Assert.Null(Get(rig, manager, name));

        // A miss isn't remembered: two lookups give two log lines, and the library gets no null
        // entry.
        Assert.Equal(2, rig.Log.Count(line));
        Assert.True(rig.Log.Contains(line, level));
        Assert.Equal(before, Library(rig, manager).Count);
    }

    [Fact]
    public void A_loader_that_names_clips_after_their_path_does_not_grow_the_library()
    {
        var rig = new AudioRig();
        // Clips from this loader carry the whole path as their name, such as "Audio/SE/Odd" for
        // "Odd". A lookup that compared only the requested name would miss the clip each time and
        // append it three times instead of once.
        rig.Engine.Resources.Register<AudioClip>(p => AudioRig.Clip(p));
        int before = rig.Se.Audio_Library.Count;
        for (int i = 0; i < 3; i++) rig.Se.PlayAudio("Odd");
        Assert.Equal(before + 1, rig.Se.Audio_Library.Count);
        Assert.Equal(3, rig.Device.OneShots.Count);
    }

    [Fact]
    public void The_scene_content_knows_the_first_track_and_the_found_run_effects()
    {
        var rig = new AudioRig();
        Assert.Equal(AudioSceneContent.FirstTrack, rig.Music.clip?.Name);
        // The playing clip must be the very object in the library, otherwise a later request for
        // the same track could not be recognised by reference.
        Assert.Same(rig.Music.clip, rig.Bgm.BGM_Library[0]);
        Assert.True(rig.Music.loop);
        Assert.True(rig.Music.isPlaying);
        Assert.NotSame(rig.Music, rig.Effects);
        // Of the run's effects only "Land" and the coin exist in the test resources.
        var names = new List<string>();
        foreach (var c in rig.Se.Audio_Library) names.Add(c.Name);
        // The order matters as well: xunit compares the two sequences element by element.
        Assert.Equal(["Land", "Korrin 効果音 システム46"], names);
    }

    [Fact]
    public void Missing_managers_are_logged_with_their_own_names()
    {
        var log = new MemoryLogSink();
        // The engine is built only for its effect on the static instance lookups, which then
        // search its empty scene and report to its log.
        _ = new Engine(new EngineServices { Log = log });
        Assert.Null(BGMManager.instance);
        Assert.Null(SEManager.instance);
        Assert.True(log.Contains("Could not locate a BGMManager object. \n You have to have exactly one BGMManager in the scene.", LogLevel.Error));
        Assert.True(log.Contains("Could not locate a SEManager object. \n You have to have exactly one SEManager in the scene.", LogLevel.Error));
    }
}
