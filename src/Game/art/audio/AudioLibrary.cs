using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Art.Audio;

/// The game's own sounds: effects ("Audio/SE/NAME", synth settings in a .json file) and music
/// ("Audio/BGM/NAME", a .score text; a jingle among the effects may be a score too), rendered
/// on first use and kept in the cache folder, so later starts load the render instead.
/// Safe to call from several threads for different clips.
public sealed class AudioLibrary
{
    /// Part of every cache key: bump it when the synthesizer changes how data sounds.
    const string RendererVersion = "dropling-synth-2";
    static readonly string[] Folders = ["SE", "BGM"];

    readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    readonly ClipCache? _cache;

    public static string DefaultDataFolder => Path.Combine(AppContext.BaseDirectory, "data");

    /// Every clip the data folder holds, as resource paths ("Audio/SE/Land"), in ordinal order.
    public IReadOnlyList<string> AllClipPaths { get; }

    /// `cacheFolder` null renders every time and writes nothing.
    public AudioLibrary(string? dataFolder = null, string? cacheFolder = null)
    {
        dataFolder ??= DefaultDataFolder;
        _cache = cacheFolder is null ? null : new ClipCache(cacheFolder);
        foreach (var folder in Folders)
        {
            string dir = Path.Combine(dataFolder, "Audio", folder);
            if (!Directory.Exists(dir))
            {
                Log.Warning("audio folder missing: " + dir);
                continue;
            }
            var found = Directory.GetFiles(dir);
            Array.Sort(found, StringComparer.Ordinal);
            foreach (var file in found)
            {
                string ext = Path.GetExtension(file);
                if (ext is not (".json" or ".score")) continue;
                // Names are compared composed, so a file system that stores them decomposed still matches.
                string path = "Audio/" + folder + "/" + Path.GetFileNameWithoutExtension(file).Normalize(NormalizationForm.FormC);
                if (!_files.TryAdd(path, file)) Log.Warning("audio clip defined twice, using " + _files[path] + ": " + file);
            }
        }
        var all = new List<string>(_files.Keys);
        all.Sort(StringComparer.Ordinal);
        AllClipPaths = all;
    }

    /// The clip at a resource path, or null (logged) when there is none or its data is damaged.
    public AudioClip? Load(string resourcePath)
    {
        string key = (resourcePath ?? "").Normalize(NormalizationForm.FormC);
        // Only paths found in the data folder are read, so a path can never leave it.
        if (!_files.TryGetValue(key, out var file))
        {
            Log.Error("audio clip not found: " + resourcePath);
            return null;
        }
        string name = key[(key.LastIndexOf('/') + 1)..];
        try
        {
            string text = File.ReadAllText(file, Encoding.UTF8);
            bool score = file.EndsWith(".score", StringComparison.Ordinal);
            var hash = SHA256.HashData(Encoding.UTF8.GetBytes(RendererVersion + "\n" + (score ? "score" : "effect") + "\n" + text));
            if (_cache?.TryRead(key, hash, name) is { } cached)
            {
                Log.Info("audio loaded from cache: " + key);
                return cached;
            }
            var watch = Stopwatch.StartNew();
            var clip = score ? ScoreRenderer.Render(Score.Parse(text), name) : Effect.Parse(text).Render(name);
            Log.Info("audio rendered: " + key + " in " + watch.ElapsedMilliseconds + " ms");
            _cache?.Write(key, hash, clip);
            return clip;
        }
        catch (DataError e)
        {
            Log.Error("audio data damaged: " + key + ": " + e.Message);
        }
        catch (Exception e)
        {
            Log.Error("audio data unreadable: " + key + ": " + e.Message);
        }
        return null;
    }

    /// Every clip of AllClipPaths, loaded in parallel, in the same order (null where one failed).
    public IReadOnlyList<AudioClip?> LoadAll()
    {
        var paths = AllClipPaths;
        var clips = new AudioClip?[paths.Count];
        // Log lines of the worker threads go to the caller's sink.
        var sink = Log.Current;
        Parallel.For(0, paths.Count, i =>
        {
            var before = Log.Current;
            Log.Current = sink;
            try { clips[i] = Load(paths[i]); }
            finally { Log.Current = before; }
        });
        return clips;
    }
}
