using Dropling.Game.Art.Audio;
using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Audio;

/// The music and effect managers of the play scene, each with its own audio source.
public static class AudioSceneContent
{
    /// The menu's track: the play scene opens on the menu, so the music is already right when the
    /// menu asks for it and no fade is heard at start.
    public const string FirstTrack = "contedefees_0124";

    /// Effects a run plays, known from the start so that a run never loads a clip mid-way; the
    /// menu's start sequence (its click and the character's fall) among them, or the fall would be
    /// read from disk on the main thread at the moment the character drops.
    public static readonly string[] RunEffects =
    [
        "Land", "Drop", "Hurt_2", "Die", Screens.MeunPage.ClickSound, "Korrin 効果音 システム46", "Korrin 効果音 ワンポイント07",
        Screens.MeunPage.FallSound,
    ];

    /// The run's track, which the start of a run switches to: loaded in the background after the
    /// first clips, so the run never reads or renders it on the main thread (about 26 MB and a
    /// long frame for a 40 s track at the moment play begins). The character screen's and the
    /// store's tracks load when those screens ask, which keeps the memory of a run down.
    static readonly string[] LaterTracks = [Screens.MeunPage.RunTrack];

    /// What the first screens play, by resource path: the order the cache is warmed in.
    public static IReadOnlyList<string> FirstClips { get; } = MakeFirstClips();

    static string[] MakeFirstClips()
    {
        var list = new List<string> { BGMManager.Folder + FirstTrack };
        foreach (var name in RunEffects) list.Add(SEManager.Folder + name);
        foreach (var name in LaterTracks) list.Add(BGMManager.Folder + name);
        return [.. list];
    }

    public static void Build(Scene scene, SceneObject parent)
    {
        var resources = scene.Engine.Resources;
        // With the library at hand the clips arrive in the background, so a first start that still
        // has to render them shows its first frame without waiting; without it (tests, tools) they
        // load here.
        var library = scene.Engine.Service<AudioLibrary>();

        // The source goes on before the manager, which takes it when the object is created.
        var music = new AudioSource { loop = true };
        var bgm = new BGMManager();
        var musicObject = scene.Add("BGMManager", parent).With(music).With(bgm).With(new PlayOnStart());
        var se = new SEManager();
        scene.Add("SEManager", parent).With(new AudioSource()).With(se);

        if (library is null)
        {
            if (resources.LoadClip(BGMManager.Folder + FirstTrack) is { } first)
            {
                music.clip = first;
                bgm.BGM_Library.Add(first);
            }
            foreach (var name in RunEffects)
                if (resources.LoadClip(SEManager.Folder + name) is { } clip) se.Audio_Library.Add(clip);
            return;
        }
        musicObject.With(new ClipArrivals { Library = library, Music = music, Bgm = bgm, Se = se, EffectNames = RunEffects, LaterTracks = LaterTracks });
    }
}

/// Loads the scene's first clips once the first frame is on screen and hands them to the
/// managers as they arrive, on the main thread. The track starts when it arrives unless a screen
/// has asked for music meanwhile; an effect played before its clip arrives is loaded by the
/// manager as any other.
sealed class ClipArrivals : Behaviour
{
    public required AudioLibrary Library;
    public required AudioSource Music;
    public required BGMManager Bgm;
    public required SEManager Se;
    public required string[] EffectNames;
    public string[] LaterTracks = [];
    public Task<AudioClip?>? Track;
    public Task<AudioClip?>[] Effects = [];
    public Task<AudioClip?>[] Later = [];
    int _effectsLeft = -1, _laterLeft = -1;

    protected override void Started() => StartRoutine(AfterFirstFrame());

    IEnumerator<Wait> AfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        Track = Library.LoadInBackground(BGMManager.Folder + AudioSceneContent.FirstTrack);
        Effects = new Task<AudioClip?>[EffectNames.Length];
        for (int i = 0; i < EffectNames.Length; i++) Effects[i] = Library.LoadInBackground(SEManager.Folder + EffectNames[i]);
        _effectsLeft = Effects.Length;
        Later = new Task<AudioClip?>[LaterTracks.Length];
        for (int i = 0; i < LaterTracks.Length; i++) Later[i] = Library.LoadInBackground(BGMManager.Folder + LaterTracks[i]);
        _laterLeft = Later.Length;
        Library.FirstFrameShown();
    }

    protected override void Frame()
    {
        if (Track is { IsCompleted: true } track)
        {
            Track = null;
            if (track.Result is { } clip)
            {
                if (ClipLibrary.Find(Bgm.BGM_Library, clip.Name) is null) Bgm.BGM_Library.Add(clip);
                if (Music.clip is null && Bgm.TempClip is null)
                {
                    Music.clip = clip;
                    Music.Play();
                }
            }
        }
        if (_laterLeft > 0)
            for (int i = 0; i < Later.Length; i++)
            {
                var task = Later[i];
                if (task is null || !task.IsCompleted) continue;
                Later[i] = null!;
                _laterLeft--;
                if (task.Result is { } clip && ClipLibrary.Find(Bgm.BGM_Library, clip.Name) is null) Bgm.BGM_Library.Add(clip);
            }
        if (_effectsLeft <= 0) return;
        for (int i = 0; i < Effects.Length; i++)
        {
            var task = Effects[i];
            if (task is null || !task.IsCompleted) continue;
            Effects[i] = null!;
            _effectsLeft--;
            if (task.Result is { } clip && ClipLibrary.Find(Se.Audio_Library, clip.Name) is null) Se.Audio_Library.Add(clip);
        }
    }
}
