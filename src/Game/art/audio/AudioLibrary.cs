using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Art.Audio;

/// The game's own sounds: effects ("Audio/SE/NAME", synth settings in a .json file) and music
/// ("Audio/BGM/NAME", a .score text; a jingle among the effects may be a score too), rendered
/// on first use and kept in the cache folder, so later starts load the render instead.
/// Safe to call from several threads: a clip asked for again while it renders waits for that
/// render instead of starting a second one.
public sealed class AudioLibrary : IDisposable
{
    /// Part of every cache key: bump it when the synthesizer changes how data sounds.
    const string RendererVersion = "dropling-synth-2";
    static readonly string[] Folders = ["SE", "BGM"];

    readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    readonly ClipCache? _cache;
    // Loads under way, by resource path. Finished ones leave, so the library holds no clip itself:
    // a later call reads the cache file (or renders again without a cache).
    readonly ConcurrentDictionary<string, Lazy<AudioClip?>> _loading = new(StringComparer.Ordinal);
    // Renders under way, by resource path: a load and the warm-up asking for one clip share it.
    readonly ConcurrentDictionary<string, Lazy<Rendered>> _rendering = new(StringComparer.Ordinal);
    // The buffers of one render at a time: a track's mix is tens of megabytes, so renders that can
    // wait (the warm-up, background loads) take turns with these instead of each making its own.
    readonly ScoreRenderer.RenderScratch _scratch = new();
    [ThreadStatic] static bool t_mayWait;
    volatile bool _warming;

    /// A render's outcome: in the cache (read it from there), or only this clip (no cache, or the
    /// write failed), or nothing (logged).
    readonly record struct Rendered(bool Cached, AudioClip? Clip);
    readonly ManualResetEventSlim _firstFrame = new();
    /// How long the warm-up waits to be told the first frame is on screen before it begins anyway.
    static readonly TimeSpan FirstFrameWait = TimeSpan.FromSeconds(2);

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
        if (!_files.ContainsKey(key))
        {
            Log.Error("audio clip not found: " + resourcePath);
            return null;
        }
        var load = _loading.GetOrAdd(key, static (k, self) => new Lazy<AudioClip?>(() => self.LoadNow(k)), this);
        try { return load.Value; }
        finally { _loading.TryRemove(new KeyValuePair<string, Lazy<AudioClip?>>(key, load)); }
    }

    /// Load on a pool thread, logging to the caller's sink: for clips a scene wants without
    /// waiting for them.
    public Task<AudioClip?> LoadInBackground(string resourcePath)
    {
        var sink = Log.Current;
        return Task.Run(() =>
        {
            var before = Log.Current;
            Log.Current = sink;
            t_mayWait = true;
            try { return Load(resourcePath); }
            finally
            {
                t_mayWait = false;
                Log.Current = before;
            }
        });
    }

    /// The warm-up begins now: start-up has the machine to itself until its first frame is shown.
    public void FirstFrameShown() => _firstFrame.Set();

    public void Dispose() => _firstFrame.Dispose();

    /// Renders into the cache every clip not there yet, on one background thread of low priority,
    /// once the first frame is shown: the given clips first (what the first screen plays), then the
    /// rest, one at a time. Nothing is kept in memory; a clip asked for meanwhile shares the render
    /// under way.
    public Task WarmInBackground(IReadOnlyList<string> first, ILogSink? log = null)
    {
        if (_cache is null) return Task.CompletedTask;
        var sink = log ?? Log.Current;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var warm = new Thread(() =>
        {
            Log.Current = sink;
            try { WarmAll(first); }
            finally { done.SetResult(); }
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "audio warm-up" };
        warm.Start();
        return done.Task;
    }

    void WarmAll(IReadOnlyList<string> first)
    {
        _firstFrame.Wait(FirstFrameWait);
        _cache?.SweepAbandoned();
        t_mayWait = true;
        _warming = true;
        try { WarmEach(first); }
        finally
        {
            _warming = false;
            lock (_scratch) _scratch.Release();
            // The renders' buffers live on the large-object heap, which only a full collection
            // empties; one in the background gives them back now rather than whenever.
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }

    void WarmEach(IReadOnlyList<string> first)
    {
        // One clip after another, each written to the cache as it is turned into samples and never
        // held as a clip: at most one track's mix is in memory. A track's notes still render in
        // parallel.
        ReserveForTracks();
        foreach (var path in first) Warm(path);
        foreach (var path in AllClipPaths) Warm(path);
    }

    // One mix buffer for every track still to render, sized for the longest.
    void ReserveForTracks()
    {
        int longest = 0;
        foreach (var (path, file) in _files)
        {
            if (!IsScore(file)) continue;
            try
            {
                string text = File.ReadAllText(file, Encoding.UTF8);
                if (_cache!.Has(path, SourceHash(file, text))) continue;
                longest = Math.Max(longest, ScoreRenderer.MixLength(Score.Parse(text)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DataError)
            {
                // Its render says what is wrong.
            }
        }
        lock (_scratch) _scratch.Reserve(longest);
    }

    // A clip already in the cache is not read: a warm start does no audio work at all.
    void Warm(string path)
    {
        if (_cache is null || !_files.TryGetValue(path, out var file)) return;
        string text;
        try
        {
            text = File.ReadAllText(file, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("audio data unreadable: " + path + ": " + e.Message);
            return;
        }
        var hash = SourceHash(file, text);
        if (!_cache.Has(path, hash)) Render(path, file, text, hash);
    }

    /// Renders a clip into the cache, or joins the render of it under way.
    Rendered Render(string key, string file, string text, byte[] hash)
    {
        var render = _rendering.GetOrAdd(key, static (k, a) => new Lazy<Rendered>(() => a.Self.RenderNow(k, a.File, a.Text, a.Hash)), (Self: this, File: file, Text: text, Hash: hash));
        try { return render.Value; }
        finally { _rendering.TryRemove(new KeyValuePair<string, Lazy<Rendered>>(key, render)); }
    }

    Rendered RenderNow(string key, string file, string text, byte[] hash)
    {
        string name = key[(key.LastIndexOf('/') + 1)..];
        // A caller that must not wait (the main thread asking for an effect) renders with buffers
        // of its own when the shared ones are taken.
        bool shared = t_mayWait ? Enter(_scratch) : Monitor.TryEnter(_scratch);
        try
        {
            var watch = Stopwatch.StartNew();
            var mastered = IsScore(file) ? ScoreRenderer.Render(Score.Parse(text), shared ? _scratch : new ScoreRenderer.RenderScratch())
                : Effect.Parse(text).Master();
            Log.Info("audio rendered: " + key + " in " + watch.ElapsedMilliseconds + " ms");
            if (_cache is not null && _cache.Write(key, hash, mastered)) return new Rendered(true, null);
            return new Rendered(false, mastered.ToClip(name));
        }
        catch (DataError e)
        {
            Log.Error("audio data damaged: " + key + ": " + e.Message);
        }
        catch (Exception e)
        {
            Log.Error("audio data unreadable: " + key + ": " + e.Message);
        }
        finally
        {
            if (shared)
            {
                // Kept between the warm-up's renders only: a session holds no mix once it is done.
                if (!_warming) _scratch.Release();
                Monitor.Exit(_scratch);
            }
        }
        return new Rendered(false, null);
    }

    static bool Enter(object gate)
    {
        Monitor.Enter(gate);
        return true;
    }

    /// The cache key of a clip: its data and the renderer's version.
    static byte[] SourceHash(string file, string text) =>
        SHA256.HashData(Encoding.UTF8.GetBytes(RendererVersion + "\n" + (IsScore(file) ? "score" : "effect") + "\n" + text));

    static bool IsScore(string file) => file.EndsWith(".score", StringComparison.Ordinal);

    AudioClip? LoadNow(string key)
    {
        string file = _files[key];
        string name = key[(key.LastIndexOf('/') + 1)..];
        try
        {
            string text = File.ReadAllText(file, Encoding.UTF8);
            var hash = SourceHash(file, text);
            if (_cache?.TryRead(key, hash, name) is { } cached)
            {
                Log.Info("audio loaded from cache: " + key);
                return cached;
            }
            var rendered = Render(key, file, text, hash);
            if (!rendered.Cached) return rendered.Clip;
            // Read back as any later start would: the render itself was never held as a clip.
            return _cache!.TryRead(key, hash, name) ?? InMemory(key, file, text, name);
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

    // The cache lost the file it had just been given: this session renders the clip for itself.
    static AudioClip InMemory(string key, string file, string text, string name)
    {
        var watch = Stopwatch.StartNew();
        var clip = IsScore(file) ? ScoreRenderer.Render(Score.Parse(text), name) : Effect.Parse(text).Render(name);
        Log.Info("audio rendered: " + key + " in " + watch.ElapsedMilliseconds + " ms (not cached)");
        return clip;
    }

    /// Every clip of AllClipPaths, loaded in parallel, in the same order (null where one failed).
    /// Used by the export and the warm-up.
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
