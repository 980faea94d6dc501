/*
 * Sets up an Engine whose log, audio device, preferences and clips a test can control and inspect,
 * and offers temporary folders. The constructor registers the clip loader first, then builds the
 * audio content on a "Managers" object and runs one frame. Bgm and Se afterwards read the
 * managers' static instances, so they aren't tied to the rig they are called on.
 */
using Dropling.Game.Audio;
using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Tests.Audio;

/// An engine with the two managers as the play scene holds them, a recording audio device, a log
/// that keeps every line, and resources that know a handful of short synthetic clips.
sealed class AudioRig
{
    /// <summary>
    /// Compared exactly, so the spaces count, including the double one in the last name.
    /// </summary>
    public static readonly string[] KnownClips =
    [
        "Audio/BGM/contedefees_0124", "Audio/BGM/contedefees_0008", "Audio/BGM/contedefees_0130",
        "Audio/SE/Land", "Audio/SE/SELECT", "Audio/SE/Korrin 効果音 システム46", "Audio/SE/Korrin  マジカル21",
    ];

    public Engine Engine { get; }
    public MemoryLogSink Log { get; } = new();
    /// <summary>
    /// Records nothing when the constructor is given another device, as the engine then uses that
    /// one.
    /// </summary>
    public RecordingAudioDevice Device { get; } = new();
    public IPreferences Prefs { get; }
    public List<string> Loads { get; } = [];

    public AudioRig(IPreferences? prefs = null, IAudioDevice? device = null, bool build = true)
    {
        Prefs = prefs ?? new MemoryPreferences();
        Engine = new Engine(new EngineServices { Log = Log, Audio = device ?? Device, Preferences = Prefs });
        Engine.Resources.Register<AudioClip>(path =>
        {
            // Noted before the lookup, so paths that yield no clip are listed too.
            Loads.Add(path);
            // The clip is named after the last part of the path: "Audio/SE/Land" gives "Land". An
            // unknown path gives null.
            return Array.IndexOf(KnownClips, path) >= 0 ? Clip(path[(path.LastIndexOf('/') + 1)..]) : null;
        });
        // With build false the engine has its loader but no managers and no first frame; the test
        // has to do both before it uses Bgm or Se.
        if (!build) return;
        AudioSceneContent.Build(Engine.Scene, Engine.Scene.Add("Managers"));
        Engine.Frame();
    }

    public static AudioClip Clip(string name) => new(name, 22050, 1, new float[64]);

    public BGMManager Bgm => BGMManager.instance!;
    public SEManager Se => SEManager.instance!;
    public AudioSource Music => Bgm.Audio_Source!;
    public AudioSource Effects => Se.Audio_Source!;

    public List<string> Lines(LogLevel level)
    {
        var list = new List<string>();
        foreach (var (l, m) in Log.Lines)
            if (l == level) list.Add(m);
        return list;
    }
}

/// A fresh folder per test, removed afterwards.
sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("dropling-audio-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder that is still in use is left behind rather than failing the test. Exceptions
        // other than IOException still get out.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
