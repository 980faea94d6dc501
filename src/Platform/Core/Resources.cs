/*
 * Fetches assets by type and path through registered loader functions and remembers the outcome.
 * Loaders must be registered before the first request for a path, because a result, even a null
 * one, stays cached for the life of the object. Folder requests take a separate, uncached route.
 */
using Dropling.Platform.Audio;
using Dropling.Platform.Graphics;

namespace Dropling.Platform;

/// Resources by path ("Players/Row/3/Idle/S1", "Audio/SE/Land"). Loaders are registered per kind;
/// an unknown path is logged once and yields null.
public sealed class Resources
{
    readonly Dictionary<Type, Func<string, object?>> _loaders = [];
    readonly Dictionary<Type, Func<string, IReadOnlyList<object>>> _folderLoaders = [];
    /// <summary>
    /// The type is part of the key, so one path can hold a sprite and a clip side by side.
    /// </summary>
    readonly Dictionary<(Type, string), object?> _cache = [];
    readonly HashSet<string> _missingLogged = [];

    public void Register<T>(Func<string, T?> loader) where T : class => _loaders[typeof(T)] = loader;

    public void RegisterFolder<T>(Func<string, IReadOnlyList<T>> loader) where T : class =>
        _folderLoaders[typeof(T)] = p => (IReadOnlyList<object>)loader(p);

    public T? Load<T>(string path) where T : class
    {
        if (_cache.TryGetValue((typeof(T), path), out var hit)) return (T?)hit;
        T? value = null;
        if (_loaders.TryGetValue(typeof(T), out var loader))
        {
            // A throwing loader counts as a missing resource: the value stays null and the caller
            // gets no exception.
            try { value = (T?)loader(path); }
            catch (Exception e) { Log.Error("resource failed to load: " + path + " " + e.Message); }
        }
        if (value is null && _missingLogged.Add(typeof(T).Name + ":" + path))
            Log.Warning("resource not found: " + path);
        // Null is stored too, so a missing path does not run its loader again.
        _cache[(typeof(T), path)] = value;
        return value;
    }

    /// <summary>
    /// Runs the folder loader on each call; a type without one gives an empty list.
    /// </summary>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : class
    {
        if (!_folderLoaders.TryGetValue(typeof(T), out var loader)) return [];
        var list = loader(folder);
        var result = new List<T>(list.Count);
        foreach (var o in list) result.Add((T)o);
        return result;
    }

    public string? LoadText(string path) => Load<TextAsset>(path)?.Text;
    public Sprite? LoadSprite(string path) => Load<Sprite>(path);
    public AudioClip? LoadClip(string path) => Load<AudioClip>(path);
}

public sealed class TextAsset(string text)
{
    public string Text { get; } = text;
}
