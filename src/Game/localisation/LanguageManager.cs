using System.Text;
using Dropling.Game.Progression;
using Dropling.Platform;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Localisation;

/// The texts and the pictures with words, in the player's language. Loads the table "Language"
/// (web first, the game's copy when the web gives nothing usable or no rows), the pictures of the
/// four language folders, then picks the language: the stored choice, else the device's culture.
/// Localised labels and images register here and are refreshed on every switch, texts first.
/// A switch also moves the drawing to the language's face; the table's characters of every
/// language are rasterised ahead, a few per frame, so a switch finds them ready.
public sealed class LanguageManager : DataManager
{
    public const string Tab = "Language";
    public const string LocalPath = "GameTextAsset/Language/LanguageJson";
    public const string IndexKey = "Language_Index";

    /// The picture folders, in the order of the maps below.
    public const string FolderTw = "GameSprites/Language/tw", FolderCn = "GameSprites/Language/cn",
        FolderEn = "GameSprites/Language/en", FolderJp = "GameSprites/Language/jp";

    public static LanguageManager? instance => Singleton<LanguageManager>.Get();

    public List<LanguageData> LanguageDatas = [];
    public Dictionary<string, LanguageData> LanguageData_Dic = [];
    public Dictionary<string, Sprite> LanguageSprite_Dic_tw = [];
    public Dictionary<string, Sprite> LanguageSprite_Dic_en = [];
    public Dictionary<string, Sprite> LanguageSprite_Dic_cn = [];
    public Dictionary<string, Sprite> LanguageSprite_Dic_jp = [];
    public LanguageStatus Language_Status;
    public List<UILanguage> UILanguages = [];
    public List<ImgLanguage> ImgLanguages = [];

    /// New glyphs rasterised ahead per frame until every language's characters are in; a CJK
    /// glyph takes a few hundredths of a millisecond, so these frames stay close to normal ones.
    public int PreloadGlyphsPerFrame = 16;

    /// The columns' keys, which are also the language names the renderer knows.
    static readonly string[] ColumnKeys = ["", "tw", "cn", "en", "jp"];

    // Digits and the signs numbers are drawn with: the HUD and the pages build them at run time.
    const string NumberCharacters = "0123456789+-×x.,:/%!?() ";

    static readonly TableRules LanguageRules = new() { RequiredKeys = ["DIC", "tw", "cn", "en", "jp"] };

    protected override TableRules Rules => LanguageRules;

    readonly HashSet<string> _missingKeys = [];
    // Each key's log line made once: screens ask for texts while they animate, and the line is
    // written on every ask.
    readonly Dictionary<string, string> _keyLines = new(StringComparer.Ordinal);
    readonly HashSet<int> _missingRows = [];
    // Regions by code, the last row of a code winning: the region rows come after the interface
    // rows, and "NO" is both the rank label and Norway.
    readonly Dictionary<string, LanguageData> _regions = [];
    // Every character of each column (index by LanguageStatus), for the font preload.
    readonly string[] _glyphSets = ["", "", "", "", ""];
    readonly bool[] _preloaded = new bool[5];
    bool _saveChoice;

    /// True once the characters of every language's column are rasterised (always true without
    /// a font system that rasterises).
    public bool GlyphsReady { get; private set; }

    /// The characters of a language's column (and the digits), for tests and tools.
    public string GlyphSet(LanguageStatus language) => _glyphSets[(int)language];

    protected override void Started() => StartRoutine(LoadTable());

    IEnumerator<Wait> LoadTable()
    {
        IsLoaded = false;
        // The text table reads the network flag as the last check left it.
        var fetch = FetchTable(Tab, refreshNetwork: false);
        while (fetch.MoveNext()) yield return fetch.Current;
        FilePath = LocalPath;
        List<LanguageData> rows = FetchedText.Length == 0 ? [] : LoadData(LanguageDatas, FetchedText);
        if (rows.Count == 0) rows = LoadData(LanguageDatas);
        LanguageDatas = rows;
        Build();
        SetLanguge(Sys_GetLanguge());
    }

    void Build()
    {
        LanguageData_Dic.Clear();
        _regions.Clear();
        foreach (var row in LanguageDatas)
        {
            // A sheet cell left null reads as empty rather than failing a lookup later.
            row.ID ??= "";
            row.DIC ??= "";
            row.tw ??= "";
            row.cn ??= "";
            row.en ??= "";
            row.jp ??= "";
            LanguageData_Dic.TryAdd(row.DIC, row);
            if (IsRegionCode(row.DIC)) _regions[row.DIC] = row;
        }
        LoadSprites(FolderTw, LanguageSprite_Dic_tw);
        LoadSprites(FolderCn, LanguageSprite_Dic_cn);
        LoadSprites(FolderEn, LanguageSprite_Dic_en);
        LoadSprites(FolderJp, LanguageSprite_Dic_jp);
        BuildGlyphSets();
    }

    static bool IsRegionCode(string key) => key.Length == 2 && char.IsAsciiLetterUpper(key[0]) && char.IsAsciiLetterUpper(key[1]);

    void LoadSprites(string folder, Dictionary<string, Sprite> into)
    {
        into.Clear();
        foreach (var sprite in Engine.Resources.LoadAll<Sprite>(folder))
            if (!into.TryAdd(sprite.Name, sprite)) Log.Warning("language picture named twice: " + folder + "/" + sprite.Name);
    }

    void BuildGlyphSets()
    {
        var seen = new HashSet<int>();
        var sb = new StringBuilder();
        for (int lang = 1; lang <= 4; lang++)
        {
            seen.Clear();
            sb.Clear();
            Add(NumberCharacters);
            foreach (var row in LanguageDatas) Add(row.Column((LanguageStatus)lang));
            _glyphSets[lang] = sb.ToString();
            _preloaded[lang] = false;
        }
        GlyphsReady = false;

        void Add(string text)
        {
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value != '\n' && seen.Add(rune.Value)) sb.Append(rune.ToString());
        }
    }

    protected override void Frame()
    {
        if (_saveChoice)
        {
            // The durable write waits for the frame after a switch, so the switch frame only
            // refreshes and draws.
            _saveChoice = false;
            Engine.Preferences.Save();
        }
        if (GlyphsReady || !IsLoaded) return;
        // The current language first, then the others in table order.
        int lang = Language_Status != 0 && !_preloaded[(int)Language_Status] ? (int)Language_Status : NextToPreload();
        if (lang == 0)
        {
            GlyphsReady = true;
            return;
        }
        _preloaded[lang] = Engine.Fonts.Preload(_glyphSets[lang], ColumnKeys[lang], PreloadGlyphsPerFrame);
    }

    int NextToPreload()
    {
        for (int i = 1; i <= 4; i++)
            if (!_preloaded[i]) return i;
        return 0;
    }

    /// The language to start with: the stored choice, else the device culture's (exact names;
    /// Japanese is never detected, only chosen). A stored number that names no language counts as
    /// no choice: kept, it would leave every text "null", the options page's too. The start's
    /// switch stores the detected one over it.
    public int Sys_GetLanguge()
    {
        int stored = Engine.Preferences.GetInt(IndexKey, 0);
        if (stored is >= 1 and <= 4)
        {
            Log.Info("目前語系編號：" + stored);
            return stored;
        }
        if (stored != 0) Log.Warning("stored language number " + stored + " names no language; detecting it again");
        switch (Engine.Device.CultureName)
        {
            case "zh-TW" or "zh-CHT" or "zh-HK" or "zh-MO":
                Log.Info("目前語系為繁體中文");
                return 1;
            case "zh-CN" or "zh-CHS" or "zh-SG":
                Log.Info("目前語系為簡體中文");
                return 2;
            case "en-US":
                Log.Info("目前語系為英文");
                return 3;
            default:
                Log.Info("不明的類別 使用英文");
                return 3;
        }
    }

    public void SetLanguge(int _Index)
    {
        if (_Index is >= 1 and <= 4) Language_Status = (LanguageStatus)_Index;
        Log.Info("更新語系:" + _Index);
        Engine.Preferences.SetInt(IndexKey, _Index);
        Refresh();
    }

    /// By the name a language control shows; a name not in the list stores 0, so the next start
    /// detects the language again.
    public void SetLanguge(string _Str)
    {
        int index = _Str switch
        {
            "中文" => 1,
            "简中" => 2,
            "English" => 3,
            "日文" => 4,
            _ => 0,
        };
        if (index != 0) Language_Status = (LanguageStatus)index;
        Log.Info("更新語系:" + _Str);
        Engine.Preferences.SetInt(IndexKey, index);
        Refresh();
    }

    void Refresh()
    {
        _saveChoice = true;
        if (Language_Status != 0)
        {
            var key = ColumnKeys[(int)Language_Status];
            Engine.TextLanguage = key;
        }
        // By index: a refresh may register or remove elements.
        for (int i = 0; i < UILanguages.Count; i++) UILanguages[i].LoadText();
        for (int i = 0; i < ImgLanguages.Count; i++) ImgLanguages[i].LoadImg();
    }

    /// The current language's text of a key. Before the table has loaded: "null". A key no row
    /// carries (a region code the table lacks) gives the key itself, with one warning per key.
    public string GetText(string _Key)
    {
        Log.Info(KeyLine(_Key));
        if (string.IsNullOrEmpty(_Key)) return "";
        if (Language_Status == 0) return "null";
        if (LanguageData_Dic.TryGetValue(_Key, out var row)) return row.Column(Language_Status);
        if (_missingKeys.Add(_Key)) Log.Warning("no text for the key " + _Key);
        return _Key;
    }

    string KeyLine(string? key)
    {
        if (key is null) return "_Key:";
        if (!_keyLines.TryGetValue(key, out var line)) _keyLines[key] = line = "_Key:" + key;
        return line;
    }

    /// The current language's text of the row at a position; past the end, the empty text and
    /// one warning per position.
    public string GetText(int _ID)
    {
        if (Language_Status == 0) return "null";
        if ((uint)_ID < (uint)LanguageDatas.Count) return LanguageDatas[_ID].Column(Language_Status);
        if (_missingRows.Add(_ID)) Log.Warning("no text row " + _ID);
        return "";
    }

    /// A region's name by its two-letter code, in the current language. Unlike GetText it finds
    /// Norway under "NO", which the rank label's row shadows there. Empty code: empty text; an
    /// unknown code reads as itself.
    public string GetCountry(string code)
    {
        if (string.IsNullOrEmpty(code)) return "";
        if (Language_Status == 0) return "null";
        if (_regions.TryGetValue(code, out var row)) return row.Column(Language_Status);
        return GetText(code);
    }

    public Sprite? GetSprite(string _Key)
    {
        var map = SpritesOf(Language_Status);
        if (map is null) return null;
        if (map.TryGetValue(_Key, out var sprite)) return sprite;
        Log.Warning("找不到:" + _Key);
        return null;
    }

    Dictionary<string, Sprite>? SpritesOf(LanguageStatus language) => language switch
    {
        LanguageStatus.tw => LanguageSprite_Dic_tw,
        LanguageStatus.cn => LanguageSprite_Dic_cn,
        LanguageStatus.en => LanguageSprite_Dic_en,
        LanguageStatus.jp => LanguageSprite_Dic_jp,
        _ => null,
    };

    public void AddText(UILanguage Txt) => UILanguages.Add(Txt);
    public void RemoveTxt(UILanguage Txt) => UILanguages.Remove(Txt);
    public void AddImage(ImgLanguage Img) => ImgLanguages.Add(Img);
    public void RemoveImage(ImgLanguage Img) => ImgLanguages.Remove(Img);

    /// The manager if the scene still has one, without the missing-object line: elements being
    /// destroyed with the scene look it up on their way out.
    internal static LanguageManager? Existing(Engine engine) => engine.Scene.FindComponent<LanguageManager>();
}
