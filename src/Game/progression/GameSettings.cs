using System.Text.Json;
using Dropling.Platform;

namespace Dropling.Game.Progression;

/// The build settings (data/settings.json). A missing or damaged file, or a value of the wrong
/// form, is logged and the default used, so the game always starts.
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// "embedded" to host the online service in-process, else the service's base address.
    public string backend { get; set; } = "embedded";
    /// Base address of the table service; empty means the backend's own "/tables".
    public string tablesBaseUrl { get; set; } = "";
    public string sheetId { get; set; } = "dropling";
    /// Five hexadecimal characters.
    public string titleId { get; set; } = "D70F1";
    /// 32 letters and digits.
    public string adAppKey { get; set; } = "";
    /// Five-digit placement numbers.
    public string adRewardedPlacement { get; set; } = "";
    public string adInterstitialPlacement { get; set; } = "";
    public string adBannerPlacement { get; set; } = "";
    public string storeLink { get; set; } = "";
    /// Every rewarded video counts as ready and watched at once. Off for players.
    public bool adTest { get; set; }
    /// The house advertisements: "normal", "fail" (nothing ever ready, every show refused) or "off".
    public string ads { get; set; } = "normal";

    public bool IsEmbedded => string.Equals(backend, "embedded", StringComparison.OrdinalIgnoreCase);

    /// The tables' base address: the setting, or "<backend>/tables" when it is empty.
    public string TablesBase(string backendAddress) =>
        tablesBaseUrl.Length > 0 ? tablesBaseUrl : backendAddress.Length == 0 ? "" : backendAddress.TrimEnd('/') + "/tables";

    /// Reads a settings file over start (the built-in file, then a user's override file).
    /// The build's settings, then the player's own file in the data folder over them; the
    /// command line goes over both, in the host.
    public static GameSettings LoadFor(string dataDir)
    {
        var settings = Load();
        var user = dataDir.Length > 0 ? Path.Combine(dataDir, FileName) : "";
        return File.Exists(user) ? Load(user, settings) : settings;
    }

    public static GameSettings Load(string? path = null, GameSettings? start = null)
    {
        path ??= Path.Combine(TextAssetLoader.DefaultDataDir, FileName);
        string text;
        try
        {
            if (!File.Exists(path))
            {
                Log.Error("settings not found, using defaults: " + path);
                return start ?? new GameSettings();
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("settings unreadable, using defaults: " + e.Message);
            return start ?? new GameSettings();
        }
        return Parse(text, start);
    }

    /// Reads what it can: each key of the right form is taken, every other is logged.
    public static GameSettings Parse(string json, GameSettings? start = null)
    {
        var s = start ?? new GameSettings();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            Log.Error("settings damaged, using defaults: " + e.Message);
            return s;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("settings damaged, using defaults: not an object");
                return s;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "backend": s.backend = Text(p, s.backend, static t => t == "embedded" || IsService(t)); break;
                    case "tablesBaseUrl": s.tablesBaseUrl = Text(p, s.tablesBaseUrl, static t => t.Length == 0 || IsService(t)); break;
                    case "sheetId": s.sheetId = Text(p, s.sheetId, static t => t.Length is > 0 and <= 100 && All(t, static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')); break;
                    case "titleId": s.titleId = Text(p, s.titleId, static t => t.Length == 5 && All(t, char.IsAsciiHexDigit)); break;
                    case "adAppKey": s.adAppKey = Text(p, s.adAppKey, static t => t.Length == 32 && All(t, char.IsAsciiLetterOrDigit)); break;
                    case "adRewardedPlacement": s.adRewardedPlacement = Text(p, s.adRewardedPlacement, IsPlacement); break;
                    case "adInterstitialPlacement": s.adInterstitialPlacement = Text(p, s.adInterstitialPlacement, IsPlacement); break;
                    case "adBannerPlacement": s.adBannerPlacement = Text(p, s.adBannerPlacement, IsPlacement); break;
                    case "storeLink": s.storeLink = Text(p, s.storeLink, static t => t.Length == 0 || IsHttp(t)); break;
                    case "adTest":
                        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) s.adTest = v.GetBoolean();
                        else Log.Error("setting adTest is not valid, keeping the earlier value");
                        break;
                    case "ads": s.ads = Text(p, s.ads, IsAdsMode); break;
                    default: Log.Warning("unknown setting ignored: " + p.Name); break;
                }
            }
        }
        return s;
    }

    static string Text(JsonProperty p, string fallback, Func<string, bool> valid)
    {
        if (p.Value.ValueKind == JsonValueKind.String)
        {
            var t = p.Value.GetString()!.Trim();
            if (valid(t)) return t;
        }
        // The value is not logged: the ad key is a secret.
        Log.Error("setting " + p.Name + " is not valid, keeping the earlier value");
        return fallback;
    }

    public static bool IsAdsMode(string t) => t is "normal" or "fail" or "off";

    static bool IsPlacement(string t) => t.Length == 5 && All(t, char.IsAsciiDigit);

    static bool IsHttp(string t) =>
        Uri.TryCreate(t, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// A service's address: http, and no user name or password in it (none is ever sent, and the
    /// address goes into the log).
    static bool IsService(string t) => IsHttp(t) && new Uri(t).UserInfo.Length == 0;

    static bool All(string t, Func<char, bool> ok)
    {
        foreach (var c in t) if (!ok(c)) return false;
        return true;
    }
}
