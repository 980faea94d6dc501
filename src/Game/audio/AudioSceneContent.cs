using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Audio;

/// The music and effect managers of the play scene, each with its own audio source.
public static class AudioSceneContent
{
    /// The menu's track: the play scene opens on the menu, so the music is already right when the
    /// menu asks for it and no fade is heard at start.
    public const string FirstTrack = "contedefees_0124";

    /// Effects a run plays, known from the start so that a run never loads a clip mid-way.
    static readonly string[] RunEffects =
    [
        "Land", "Drop", "Hurt_2", "Die", "Korrin 効果音 システム10", "Korrin 効果音 システム46", "Korrin 効果音 ワンポイント07",
    ];

    public static void Build(Scene scene, SceneObject parent)
    {
        var resources = scene.Engine.Resources;

        // The source goes on before the manager, which takes it when the object is created.
        var music = new AudioSource { loop = true };
        var bgm = new BGMManager();
        var first = resources.LoadClip(BGMManager.Folder + FirstTrack);
        if (first is not null)
        {
            music.clip = first;
            bgm.BGM_Library.Add(first);
        }
        scene.Add("BGMManager", parent).With(music).With(bgm).With(new PlayOnStart());

        var se = new SEManager();
        foreach (var name in RunEffects)
            if (resources.LoadClip(SEManager.Folder + name) is { } clip) se.Audio_Library.Add(clip);
        scene.Add("SEManager", parent).With(new AudioSource()).With(se);
    }
}
