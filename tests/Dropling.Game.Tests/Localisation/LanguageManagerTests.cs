/*
 * Pins down how the language manager picks, stores and switches the language, and how it looks up
 * texts, region names and pictures. Each test builds a LanguageHarness, and Loaded brings in the
 * table; preferences that should count at the start must be set before that. Languages are
 * numbered 1 tw, 2 cn, 3 en and 4 jp, and the same number is what gets stored. Outcomes are read
 * from the manager, the stored preferences and the log, whose exact lines show which path was
 * taken.
 */
using Dropling.Game.Localisation;
using Dropling.Platform;

namespace Dropling.Game.Tests.Localisation;

public sealed class LanguageManagerTests
{
    /// <summary>
    /// Each row is a key followed by its tw, cn, en and jp texts. Two of the three rows share the
    /// key Hello, so a lookup by key and one by position can give different answers: position 0 is
    /// the first Hello, 1 the second, 2 is Bye.
    /// </summary>
    static readonly string TwoRows = LanguageHarness.Table(
        ("Hello", "你好", "你好呀", "Hello", "こんにちは"),
        ("Hello", "第二", "第二", "Second", "二番目"),
        ("Bye", "再見", "再见", "Bye", "さようなら"));

    /// <summary>
    /// Culture name, expected language number, and the line the detection logs. Names not listed,
    /// the empty one included, fall to English with a different line from the one en-US gets, so
    /// the two ways of reaching 3 can be told apart.
    /// </summary>
    public static TheoryData<string, int, string> Cultures => new()
    {
        { "zh-TW", 1, "目前語系為繁體中文" },
        { "zh-HK", 1, "目前語系為繁體中文" },
        { "zh-MO", 1, "目前語系為繁體中文" },
        { "zh-CHT", 1, "目前語系為繁體中文" },
        { "zh-CN", 2, "目前語系為簡體中文" },
        { "zh-SG", 2, "目前語系為簡體中文" },
        { "zh-CHS", 2, "目前語系為簡體中文" },
        { "en-US", 3, "目前語系為英文" },
        // Japanese is reached only by choice; detection never picks it.
        { "ja-JP", 3, "不明的類別 使用英文" },
        // The comparison is exact: a script part or another case is not the name in the list.
        { "zh-Hant-TW", 3, "不明的類別 使用英文" },
        { "zh-Hans-CN", 3, "不明的類別 使用英文" },
        { "zh-tw", 3, "不明的類別 使用英文" },
        { "en-GB", 3, "不明的類別 使用英文" },
        { "", 3, "不明的類別 使用英文" },
    };

    [Theory, MemberData(nameof(Cultures))]
    public void Without_a_stored_choice_the_culture_name_picks_the_language(string culture, int expected, string line)
    {
        var h = new LanguageHarness(culture).Loaded();
        Assert.Equal((LanguageStatus)expected, h.Manager.Language_Status);
        Assert.True(h.Log.Contains(line), line);
        // The start stores what it chose.
        Assert.Equal(expected, h.Prefs.GetInt(LanguageManager.IndexKey));
    }

    [Fact]
    public void A_stored_choice_wins_over_any_culture()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(LanguageManager.IndexKey, 2);
        var h = new LanguageHarness("zh-TW", prefs: prefs).Loaded();
        Assert.Equal(LanguageStatus.cn, h.Manager.Language_Status);
        Assert.True(h.Log.Contains("目前語系編號：2"));
        // The culture would have picked 1, so the missing detection line shows that the stored 2
        // kept detection from deciding.
        Assert.False(h.Log.Contains("目前語系為繁體中文"));
    }

    // A number that names no language once left every label "null", the options page's too.
    [Theory]
    [InlineData("zh-TW", 5, LanguageStatus.tw)]
    [InlineData("zh-CN", 99, LanguageStatus.cn)]
    [InlineData("ja-JP", -1, LanguageStatus.en)]
    public void A_stored_number_outside_the_languages_counts_as_no_choice_and_is_mended(string culture, int stored, LanguageStatus expected)
    {
        // The values lie on both sides of 1..4. Each falls back to the culture, so 5 with zh-TW
        // gives 1, and -1 with ja-JP gives 3, since detection does not choose Japanese.
        var prefs = new MemoryPreferences();
        prefs.SetInt(LanguageManager.IndexKey, stored);
        var h = new LanguageHarness(culture, table: TwoRows, prefs: prefs).Loaded();
        Assert.Equal(expected, h.Manager.Language_Status);
        Assert.NotEqual("null", h.Manager.GetText("Bye"));
        Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Assert.False(h.Log.Contains("目前語系編號：" + stored));
        Assert.Equal((int)expected, prefs.GetInt(LanguageManager.IndexKey));
        // The number is already corrected in the preferences, but the durable save is only
        // expected once a frame has run.
        h.Engine.Frame();
        Assert.True(prefs.Saves > 0, "the mended number is written durably");
    }

    [Fact]
    public void The_first_row_of_a_key_wins_and_later_ones_stay_reachable_by_position()
    {
        var h = new LanguageHarness(table: TwoRows).Loaded();
        Assert.Equal("Hello", h.Manager.GetText("Hello"));
        // Position 1 is the second Hello row, which the key can't reach; the English column is in
        // use here.
        Assert.Equal("Second", h.Manager.GetText(1));
        h.Manager.SetLanguge(1);
        Assert.Equal("你好", h.Manager.GetText("Hello"));
    }

    [Fact]
    public void Before_the_table_loads_texts_read_null_and_the_empty_key_gives_the_empty_text()
    {
        var h = new LanguageHarness(table: TwoRows);
        // An unloaded table gives the four-letter text "null", not a null reference; only the
        // picture lookup returns a real null.
        Assert.Equal("null", h.Manager.GetText("Hello"));
        Assert.Equal("null", h.Manager.GetText(0));
        Assert.Null(h.Manager.GetSprite("Start"));
        Assert.Equal("", h.Manager.GetText(""));
        h.Loaded();
        Assert.Equal("", h.Manager.GetText(""));
        Assert.True(h.Log.Contains("_Key:Hello"));
    }

    [Fact]
    public void A_key_no_row_carries_reads_as_itself_with_one_warning_per_key()
    {
        var h = new LanguageHarness(table: TwoRows).Loaded();
        Assert.Equal("ZZ", h.Manager.GetText("ZZ"));
        Assert.Equal("ZZ", h.Manager.GetText("ZZ"));
        Assert.Equal("QQ", h.Manager.GetCountry("QQ"));
        // A position past the end gives an empty text, unlike an unknown key, which is handed back
        // so that it shows on screen.
        Assert.Equal("", h.Manager.GetText(99));
        // ZZ was asked for twice yet may warn once. The leading space in the match keeps a longer
        // key that merely ends in ZZ from counting.
        Assert.Equal(1, h.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.EndsWith(" ZZ", StringComparison.Ordinal)));
        Assert.Equal(1, h.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.EndsWith(" QQ", StringComparison.Ordinal)));
        Assert.DoesNotContain(h.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Switching_refreshes_texts_first_then_pictures_and_stores_the_number()
    {
        var pictures = new Dictionary<string, Dropling.Platform.Graphics.Sprite[]> { ["cn"] = [LanguageHarness.Picture("Start")] };
        var h = new LanguageHarness(table: TwoRows, pictures: pictures).Loaded();
        // A label with no text and no key logs its own line on each refresh: a marker of order.
        h.AddLabel(0, sceneText: "");
        var image = new Dropling.Platform.UI.Image { sprite = LanguageHarness.Picture("Start") };
        h.Engine.Scene.Add("Start", h.Canvas).With(image).With(new ImgLanguage());
        h.Engine.Frame();
        // Loading and the first frame may already have logged the same lines, so the search for
        // the order starts after them.
        int from = h.Log.Lines.Count;
        h.Manager.SetLanguge(2);
        int text = h.IndexOfLine("此文字欄位尚未輸入", from), picture = h.IndexOfLine(" Img:Start", from);
        Assert.True(text >= 0 && picture > text, $"text refresh at {text}, picture refresh at {picture}");
        Assert.True(h.Log.Contains("更新語系:2"));
        Assert.Equal(2, h.Prefs.GetInt(LanguageManager.IndexKey));
        // The picture is swapped for the one of the same name in the new language's folder;
        // comparing references matters because both are called Start.
        Assert.Same(pictures["cn"][0], image.sprite);
        Assert.Equal("cn", h.Engine.TextLanguage);
    }

    [Theory]
    [InlineData("中文", LanguageStatus.tw)]
    [InlineData("简中", LanguageStatus.cn)]
    [InlineData("English", LanguageStatus.en)]
    [InlineData("日文", LanguageStatus.jp)]
    public void Switching_by_name_picks_the_language_and_stores_its_number(string name, LanguageStatus expected)
    {
        var h = new LanguageHarness(table: TwoRows).Loaded();
        h.Manager.SetLanguge(name);
        Assert.Equal(expected, h.Manager.Language_Status);
        Assert.Equal((int)expected, h.Prefs.GetInt(LanguageManager.IndexKey));
        Assert.True(h.Log.Contains("更新語系:" + name));
    }

    [Fact]
    public void A_name_outside_the_list_keeps_the_language_stores_0_and_still_refreshes()
    {
        var h = new LanguageHarness(table: TwoRows).Loaded();
        // Starting from Japanese, not the English the harness begins with, shows that an unknown
        // name keeps the current language instead of resetting it.
        h.Manager.SetLanguge(4);
        var (_, label) = h.AddLabel(2);
        h.Engine.Frame();
        // Overwriting the label makes the refresh visible: the text of row 2 can only return if
        // the switch writes it again, even though the language stays the same.
        label.text = "changed by hand";
        h.Manager.SetLanguge("Français");
        Assert.Equal(LanguageStatus.jp, h.Manager.Language_Status);
        // The default of -1 tells a stored 0 from a missing entry.
        Assert.Equal(0, h.Prefs.GetInt(LanguageManager.IndexKey, -1));
        Assert.Equal("さようなら", label.text);
        // A number outside 1..4 leaves the language too, but is stored as given.
        h.Manager.SetLanguge(7);
        Assert.Equal(LanguageStatus.jp, h.Manager.Language_Status);
        Assert.Equal(7, h.Prefs.GetInt(LanguageManager.IndexKey));
    }

    [Fact]
    public void The_choice_is_written_durably_in_the_frame_after_a_switch()
    {
        var h = new LanguageHarness(table: TwoRows).Loaded();
        // Lets the save owed from the start happen first, so the count taken next moves only for
        // the switch.
        h.Engine.Frame();
        int saves = h.Prefs.Saves;
        h.Manager.SetLanguge(4);
        // The switch itself must not save; the following frame does so exactly once.
        Assert.Equal(saves, h.Prefs.Saves);
        h.Engine.Frame();
        Assert.Equal(saves + 1, h.Prefs.Saves);
    }

    [Fact]
    public void Pictures_load_by_name_per_folder_and_a_missing_one_is_logged()
    {
        var tw = LanguageHarness.Picture("Start");
        var jp = LanguageHarness.Picture("Start");
        // Both folders hold a picture named Start, as separate objects, so the reference shows
        // which folder answered. Title exists only under tw, and asking for it in Japanese must
        // give null instead of borrowing that one.
        var h = new LanguageHarness(table: TwoRows, pictures: new() { ["tw"] = [tw, LanguageHarness.Picture("Title")], ["jp"] = [jp] }).Loaded();
        h.Manager.SetLanguge(1);
        Assert.Same(tw, h.Manager.GetSprite("Start"));
        h.Manager.SetLanguge(4);
        Assert.Same(jp, h.Manager.GetSprite("Start"));
        Assert.Null(h.Manager.GetSprite("Title"));
        Assert.True(h.Log.Contains("找不到:Title"));
    }

    [Fact]
    public void Regions_are_found_by_code_even_where_an_interface_key_spells_one()
    {
        var h = new LanguageHarness().Loaded();
        h.Manager.SetLanguge(3);
        // The interface key and Norway's code are spelled alike, so GetText must find the word and
        // GetCountry the region. JP shows that GetText can still reach a region's row.
        Assert.Equal("No", h.Manager.GetText(TextKeys.NO));
        Assert.Equal("Norway", h.Manager.GetCountry("NO"));
        Assert.Equal("Japan", h.Manager.GetCountry("JP"));
        Assert.Equal("", h.Manager.GetCountry(""));
        h.Manager.SetLanguge(1);
        Assert.Equal("挪威", h.Manager.GetCountry("NO"));
        Assert.Equal("日本", h.Manager.GetText("JP"));
    }

    [Fact]
    public void Every_character_of_each_column_is_preloaded_a_few_per_frame_the_current_language_first()
    {
        var prefs = new MemoryPreferences();
        // Stored before the harness is built, so Japanese is already current when preloading
        // begins and should be the first language asked for.
        prefs.SetInt(LanguageManager.IndexKey, 4);
        var h = new LanguageHarness(prefs: prefs).Loaded();
        // The limit keeps a preload that never finishes from hanging the test; the assertion after
        // the loop then fails instead.
        for (int i = 0; i < 2000 && !h.Manager.GlyphsReady; i++) h.Engine.Frame();
        Assert.True(h.Manager.GlyphsReady);
        Assert.Equal("jp", h.Fonts.Calls[0].Language);
        Assert.All(h.Fonts.Calls, c => Assert.Equal(h.Manager.PreloadGlyphsPerFrame, c.Budget));
        // More than one frame's worth: the set really was spread out.
        Assert.True(h.Fonts.Calls.Count > 4 * 10, h.Fonts.Calls.Count + " calls");
        // The empty first entry lets the language numbers 1 to 4 index the folder names directly.
        string[] keys = ["", "tw", "cn", "en", "jp"];
        // Walks whole code points, not chars, so a character stored as a surrogate pair is checked
        // as one. Line breaks are left out of the check.
        foreach (var row in h.Manager.LanguageDatas)
            for (int lang = 1; lang <= 4; lang++)
                foreach (var r in row.Column((LanguageStatus)lang).EnumerateRunes())
                    if (r.Value != '\n') Assert.Contains((keys[lang], r.Value), h.Fonts.Ready);
        foreach (var digit in "0123456789")
            Assert.Contains(("tw", (int)digit), h.Fonts.Ready);
        // Once the glyphs are ready, further frames must ask the fonts for nothing more.
        int calls = h.Fonts.Calls.Count;
        h.Engine.Frame(10);
        Assert.Equal(calls, h.Fonts.Calls.Count);
    }
}
