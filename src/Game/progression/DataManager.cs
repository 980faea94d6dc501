using Dropling.Platform;

namespace Dropling.Game.Progression;

/// The base of the four table managers: a table comes from the web service while the network
/// flag is up and from the game's own copy otherwise. A web table that fails, times out, is too
/// large or is not a usable table is refused whole and the local copy is used.
public abstract class DataManager : Behaviour
{
    /// Tables are a few kilobytes; a larger answer is refused before parsing.
    public const int MaxTableChars = 1 << 20;

    /// The local copy loaded last.
    public TextAsset? JsonAsset;
    /// Resource path of the local copy; each load routine sets it before loading.
    public string FilePath = "";
    public bool IsLoaded;

    /// The spreadsheet service's base address and the game's sheet; set in the scene, else taken
    /// from the GameSettings service. Empty: no web table.
    public string TablesBaseUrl = "";
    public string SheetId = "";
    /// Game seconds to wait for a web table before using the local copy.
    public float TableTimeout = 12f;

    /// The web answer of the last fetch; empty when there was none.
    protected string FetchedText = "";
    /// Where the last fetch came from and how large it was, for the log.
    protected string FetchedSummary = "";

    /// How much a table of this manager must hold to be used.
    protected virtual TableRules Rules => TableRules.Any;

    /// The name the log lines use: the resource's last path part ("SkinJson").
    protected string AssetName
    {
        get
        {
            int slash = FilePath.LastIndexOf('/');
            return slash < 0 ? FilePath : FilePath[(slash + 1)..];
        }
    }

    /// Parses the local copy at FilePath. The list argument is neither read nor filled.
    public List<T> LoadData<T>(List<T> list)
    {
        var rows = LoadLocal<T>();
        IsLoaded = true;
        Log.Info(AssetName + ":本機載入完成" + rows.Count + "筆");
        return rows;
    }

    /// Parses the fetched text, or the local copy when the text reports an error or is not a
    /// usable table. The local copy is loaded either way.
    public List<T> LoadData<T>(List<T> list, string JsonString)
    {
        JsonAsset = Engine.Resources.Load<TextAsset>(FilePath);
        List<T>? rows = null;
        if (!JsonString.Contains("error", StringComparison.Ordinal))
        {
            if (JsonString.Length > MaxTableChars)
                Log.Warning("網路表格資料無法取得:" + "answer too large (" + JsonString.Length + " characters)");
            else
            {
                rows = TableJson.Parse<T>(JsonString, Rules, out var reason);
                if (rows is null) Log.Warning("網路表格資料無法取得:" + reason);
            }
        }
        if (rows is null)
        {
            rows = ParseLocal<T>();
            Log.Info(AssetName + ":網路失敗本機載入完成" + rows.Count + "筆");
        }
        else Log.Info(AssetName + ":網路載入完成" + rows.Count + "筆");
        IsLoaded = true;
        return rows;
    }

    List<T> LoadLocal<T>()
    {
        JsonAsset = Engine.Resources.Load<TextAsset>(FilePath);
        return ParseLocal<T>();
    }

    /// The local copy's rows; a copy that is missing or damaged is an error of the build and
    /// gives no rows rather than some of them.
    List<T> ParseLocal<T>()
    {
        if (JsonAsset is null)
        {
            Log.Error(AssetName + ":本機表格無法載入 " + FilePath);
            return [];
        }
        var rows = TableJson.Parse<T>(JsonAsset.Text, Rules, out var reason);
        if (rows is not null) return rows;
        Log.Error(AssetName + ":本機表格損壞 " + reason);
        return [];
    }

    /// `<base URL>/<sheet id>/<tab>`, or null when there is no base address.
    public string? TableUrl(string tab)
    {
        var baseUrl = TablesBaseUrl;
        var sheet = SheetId;
        var settings = Engine.Service<GameSettings>();
        if (baseUrl.Length == 0 && settings is not null) baseUrl = settings.TablesBase(Engine.Service<BackendAddress>()?.Url ?? "");
        if (sheet.Length == 0 && settings is not null) sheet = settings.sheetId;
        if (baseUrl.Length == 0 || sheet.Length == 0) return null;
        return baseUrl.TrimEnd('/') + "/" + Uri.EscapeDataString(sheet) + "/" + Uri.EscapeDataString(tab);
    }

    /// Steps 1 to 3 of every table's start-up: refresh the network flag (unless told to read it
    /// as it is), then, while it is up, fetch the table into FetchedText.
    protected IEnumerator<Wait> FetchTable(string tab, bool refreshNetwork = true)
    {
        bool connected = refreshNetwork ? OnlineLink.CheckNetWork(Engine) : OnlineLink.IsConnect(Engine);
        FetchedText = "";
        FetchedSummary = "";
        if (!connected) yield break;
        var url = TableUrl(tab);
        var http = Engine.Http;
        if (url is null || http is null)
        {
            Log.Warning("網路表格資料無法取得:" + (url is null ? "no tables address" : "no HTTP client"));
            yield break;
        }
        var request = http.Get(url);
        double deadline = Engine.Time + TableTimeout;
        yield return Wait.Until(() => request.IsDone || Engine.Time >= deadline);
        if (!request.IsDone)
        {
            Log.Warning("網路表格資料無法取得:" + "timed out after " + TableTimeout + " s");
            yield break;
        }
        if (!request.Succeeded)
        {
            Log.Warning("網路表格資料無法取得:" + request.Error);
            yield break;
        }
        var body = request.Text ?? "";
        if (body.Length > MaxTableChars)
        {
            Log.Warning("網路表格資料無法取得:" + "answer too large (" + body.Length + " characters)");
            yield break;
        }
        FetchedText = body;
        FetchedSummary = url + " (" + System.Text.Encoding.UTF8.GetByteCount(body) + " bytes)";
        // The body itself never goes into the log: it is another host's text, and its lines would
        // read as the game's own. Its rows are counted by the load's line.
        Log.Info("網路表格:" + FetchedSummary);
    }

    /// Runs a nested routine's steps inside another routine.
    protected static IEnumerator<Wait> Run(IEnumerator<Wait> inner, Action then)
    {
        while (inner.MoveNext()) yield return inner.Current;
        then();
    }
}

/// The online service's address once the host knows it (the embedded service picks its port at
/// start); the tables default to its "/tables".
public sealed class BackendAddress(string url)
{
    public string Url { get; } = url;
}
