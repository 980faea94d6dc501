using Dropling.Platform;

namespace Dropling.Game.Progression;

/// Text resources by path: "GameTextAsset/Skin/SkinJson" is data/GameTextAsset/Skin/SkinJson.json
/// (or .txt) under the game's data folder.
public static class TextAssetLoader
{
    /// Local tables are a few kilobytes; a file this large is not one of ours.
    public const long MaxBytes = 4L << 20;

    public static string DefaultDataDir => Path.Combine(AppContext.BaseDirectory, "data");

    public static void Register(Resources resources, string? dataDir = null)
    {
        var root = Path.GetFullPath(dataDir ?? DefaultDataDir);
        resources.Register<TextAsset>(path => Load(root, path));
    }

    public static TextAsset? Load(string root, string path)
    {
        var file = Resolve(root, path);
        if (file is null)
        {
            Log.Error("resource path refused: " + path);
            return null;
        }
        foreach (var ext in Extensions)
        {
            var f = file + ext;
            if (!File.Exists(f)) continue;
            if (new FileInfo(f).Length > MaxBytes)
            {
                Log.Error("resource too large: " + path);
                return null;
            }
            var text = File.ReadAllText(f);
            return new TextAsset(text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text);
        }
        return null;
    }

    static readonly string[] Extensions = [".json", ".txt"];

    /// The file a resource path names under root, or null when the path could leave it: only
    /// plain names of letters, digits, '_', '-', '.' and ' ' between '/' separators.
    public static string? Resolve(string root, string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 200) return null;
        var parts = path.Split('/');
        foreach (var part in parts)
        {
            if (part.Length == 0 || part == "." || part == ".." || part[0] == ' ' || part[^1] == ' ') return null;
            foreach (var ch in part)
                if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.' or ' ')) return null;
        }
        var full = Path.GetFullPath(Path.Combine(root, Path.Combine(parts)));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
