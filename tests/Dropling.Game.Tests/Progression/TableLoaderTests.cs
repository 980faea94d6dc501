using Dropling.Game.Progression;
using Dropling.Platform;
using Dropling.Platform.Net;

namespace Dropling.Game.Tests.Progression;

public sealed class TableLoaderTests : IDisposable
{
    /// <summary>
    /// Path prefix the stub sees: "/tables" from the base address Online sets, then the sheet id,
    /// so Tables + "Store" is the store tab. If either part changes, mapped answers are missed and
    /// the zero-hit assertions pass for the wrong reason.
    /// </summary>
    const string Tables = "/tables/sheet-1/";
    readonly StubHttpServer _server = new();
    // Generous, so a busy machine never turns a good answer into a timeout; the hanging server
    // gets the quick one.
    readonly HttpGetClient _http = new(timeout: TimeSpan.FromSeconds(15));
    // Long enough for a request to reach the stub on a busy machine before the client gives up.
    readonly HttpGetClient _quick = new(timeout: TimeSpan.FromSeconds(2));

    public void Dispose()
    {
        _http.Dispose();
        _quick.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Leaving http out picks the patient client; a case with a hanging answer passes _quick.
    /// Reachable stays true even when a link is given, so an unreachable FakeLink tests that the
    /// link decides.
    /// </summary>
    GameHarness Online(FakeLink? link = null, Dictionary<string, string>? texts = null, HttpGetClient? http = null) => new(new HarnessOptions
    {
        Reachable = true,
        Link = link,
        Http = http ?? _http,
        TablesBaseUrl = _server.BaseUrl + "/tables",
        Texts = texts ?? [],
    });

    /// <summary>
    /// A path that yields no asset fails here with a null reference, instead of serving an empty
    /// body that would look like a bad web table.
    /// </summary>
    static string Shipped(string path) => TextAssetLoader.Load(TextAssetLoader.DefaultDataDir, path)!.Text;

    /// <summary>
    /// Prices start at 10 and rewards at 1, both rising with the row: StoreRows(2) has prices 10
    /// and 11 and rewards 1 and 2. The local copy has 100 at row 1, so a price tells which source
    /// was used.
    /// </summary>
    static string StoreRows(int n)
    {
        var rows = new List<string>();
        for (int i = 0; i < n; i++) rows.Add("{\"ID\":" + i + ",\"PRICE\":" + (10 + i) + ",\"REWARD\":" + (1 + i) + "}");
        return "[" + string.Join(",", rows) + "]";
    }

    [Fact]
    public void Without_network_every_table_loads_its_local_copy_and_no_request_is_sent()
    {
        // The client and a working address are supplied although the device is offline, so zero
        // hits can only come from the reachability check, not from a missing address.
        var h = new GameHarness(new HarnessOptions { Reachable = false, Http = _http, TablesBaseUrl = _server.BaseUrl + "/tables" });
        h.StartLocal();
        Assert.True(h.Logged("SkinJson:本機載入完成16筆"));
        Assert.True(h.Logged("StoreJson:本機載入完成17筆"));
        Assert.True(h.Logged("AchievementJson:本機載入完成32筆"));
        Assert.True(h.Logged("使用本地表格"));
        Assert.Equal(0, _server.Hits(Tables + "Store") + _server.Hits(Tables + "Skins") + _server.Hits(Tables + "Achievement"));
    }

    [Fact]
    public void Good_web_tables_are_used_and_logged_by_source_rows_and_size_never_whole()
    {
        // A cell with line breaks that would read as log lines of the game's own.
        var store = StoreRows(2).Replace("},{\"ID\":1,", "},\n{\"ID\":1,\"Note\":\"\\n[ERROR] forged\",", StringComparison.Ordinal);
        const string achievements = "[{\"ID\":0,\"Type\":\"DIE\",\"Value\":1,\"RewardType\":\"MONEY\",\"RewardValue\":5,\"UnLockMonsterType\":\"NULL\"}]";
        const string skins = "[{\"ID\":0,\"MonsterType\":\"DINOSAUR\",\"GetType\":\"STORE\"},{\"ID\":1,\"MonsterType\":\"DINOSAUR\",\"GetType\":\"STORE\"}]";
        _server.Map(Tables + "Store", new StubAnswer(200, store))
               .Map(Tables + "Achievement", new StubAnswer(200, achievements))
               .Map(Tables + "Skins", new StubAnswer(200, skins));
        var h = Online();
        h.Player.Load();
        h.RunUntilReal(() => h.TablesLoaded && h.F.AchievementManager.AchievementDatas.Count == 1);
        Assert.True(h.Logged("StoreJson:網路載入完成2筆"));
        Assert.True(h.Logged("AchievementJson:網路載入完成1筆"));
        Assert.True(h.Logged("SkinJson:網路載入完成2筆"));
        Assert.True(h.Logged("使用網路表格:" + _server.BaseUrl + Tables + "Skins (" + skins.Length + " bytes)"));
        Assert.True(h.Logged("網路表格:" + _server.BaseUrl + Tables + "Store (" + System.Text.Encoding.UTF8.GetByteCount(store) + " bytes)"));
        Assert.DoesNotContain(h.Log.Lines, l => l.Message.Contains("forged", StringComparison.Ordinal)
            || l.Message.Contains("DINOSAUR", StringComparison.Ordinal) || l.Message.Contains("\"PRICE\"", StringComparison.Ordinal));
        Assert.Equal(11, h.F.StoreManager.GetData(1).PRICE);
        Assert.Equal(2, h.F.SkinManager.GetSkinCount());
        // The profile keeps its longer list from nowhere: it had none, so it follows the web table.
        Assert.Equal(2, h.Data.m_SkinStatus.Count);
    }

    /// <summary>
    /// Columns are the failure message, the answer, the expected load line and a part of the
    /// expected warning. The load line has two forms: an answer refused before its body is used
    /// (HTTP status, size, timeout) logs a plain local load, while a body that arrived but was
    /// rejected logs a failed web load first. The filler is 3 &lt;&lt; 20 = 3,145,728 bytes, once
    /// with its length declared and once without, so both ways of noticing the size are covered.
    /// The last row has all its columns but contains the word "error", and is refused without a
    /// warning.
    /// </summary>
    public static TheoryData<string, StubAnswer, string, string> BadStoreAnswers => new()
    {
        { "http error", new StubAnswer(404, "[]"), "StoreJson:本機載入完成17筆", "HTTP 404" },
        { "server error with a table body", new StubAnswer(500, StoreRows(2)), "StoreJson:本機載入完成17筆", "HTTP 500" },
        { "huge, declared", new StubAnswer { FillerBytes = 3 << 20 }, "StoreJson:本機載入完成17筆", "answer too large" },
        { "huge, streamed", new StubAnswer { FillerBytes = 3 << 20, DeclareLength = false }, "StoreJson:本機載入完成17筆", "answer too large" },
        { "never answers", new StubAnswer { Hang = true }, "StoreJson:本機載入完成17筆", "timed out" },
        { "not JSON", new StubAnswer(200, "<html>maintenance</html>"), "StoreJson:網路失敗本機載入完成17筆", "not usable JSON" },
        { "an object", new StubAnswer(200, "{\"rows\":[]}"), "StoreJson:網路失敗本機載入完成17筆", "not an array of rows" },
        { "rows of numbers", new StubAnswer(200, "[1,2,3]"), "StoreJson:網路失敗本機載入完成17筆", "row 0 is not an object" },
        { "row without a price", new StubAnswer(200, "[{\"ID\":0,\"PRICE\":5,\"REWARD\":1},{\"ID\":1,\"REWARD\":1}]"), "StoreJson:網路失敗本機載入完成17筆", "row 1 has no PRICE" },
        { "a null price", new StubAnswer(200, "[{\"ID\":0,\"PRICE\":null,\"REWARD\":1}]"), "StoreJson:網路失敗本機載入完成17筆", "row 0 has no PRICE" },
        { "no tiers", new StubAnswer(200, "[]"), "StoreJson:網路失敗本機載入完成17筆", "no rows" },
        { "a word for a price", new StubAnswer(200, "[{\"ID\":0,\"PRICE\":\"cheap\",\"REWARD\":1}]"), "StoreJson:網路失敗本機載入完成17筆", "not usable JSON" },
        { "a fraction for a price", new StubAnswer(200, "[{\"ID\":0,\"PRICE\":1.5,\"REWARD\":1}]"), "StoreJson:網路失敗本機載入完成17筆", "not usable JSON" },
        { "truncated", new StubAnswer(200, "[{\"ID\":0,\"PRICE\":5,"), "StoreJson:網路失敗本機載入完成17筆", "not usable JSON" },
        { "error in a cell", new StubAnswer(200, "[{\"ID\":0,\"PRICE\":5,\"REWARD\":1,\"Note\":\"no error here\"}]"), "StoreJson:網路失敗本機載入完成17筆", "" },
    };

    [Theory, MemberData(nameof(BadStoreAnswers))]
    public void A_web_table_that_cannot_be_used_falls_back_to_the_whole_local_copy(string why, StubAnswer answer, string loaded, string warning)
    {
        _server.Map(Tables + "Store", answer);
        // The other tabs answer well, so every warning logged is the store's.
        _server.Map(Tables + "Skins", new StubAnswer(200, Shipped(SkinManager.LocalPath)))
               .Map(Tables + "Achievement", new StubAnswer(200, Shipped(AchievementManager.LocalPath)))
               .Map(Tables + "Language", new StubAnswer(200, Shipped(Dropling.Game.Localisation.LanguageManager.LocalPath)));
        // The hanging case costs about 2 seconds with the quick client, where the other would wait
        // 15.
        var h = Online(http: answer.Hang ? _quick : _http);
        h.RunUntilReal(() => h.F.StoreManager.IsLoaded && h.F.AchievementManager.IsLoaded);
        Assert.True(h.Logged(loaded), why);
        Assert.Equal(17, h.F.StoreManager.StoreDatas.Count);
        // Row 1 costs 100 in the local copy. The HTTP 500 body holds a well-formed row 1 priced
        // 11, so this also catches web rows being taken despite the status.
        Assert.Equal(100, h.F.StoreManager.GetData(1).PRICE);
        var warned = h.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.StartsWith("網路表格資料無法取得:", StringComparison.Ordinal)).ToList();
        // An empty expectation means no warning at all. It needs its own branch because Contains
        // with an empty string matches any line, so the check would accept any warning.
        if (warning.Length == 0) Assert.Empty(warned);
        else Assert.Contains(warned, l => l.Message.Contains(warning, StringComparison.Ordinal));
        // Asked once, never again. A hanging answer can time out on the client before the
        // request reached the stub (the timeout warning shows it was asked), so there at most once.
        SpinWait.SpinUntil(() => _server.Hits(Tables + "Store") > 0, TimeSpan.FromSeconds(answer.Hang ? 1 : 5));
        if (answer.Hang) Assert.InRange(_server.Hits(Tables + "Store"), 0, 1);
        else Assert.Equal(1, _server.Hits(Tables + "Store"));
    }

    [Fact]
    public void Integer_fields_accept_decimal_strings_and_keys_any_case()
    {
        // Covers lower-case and mixed-case keys, numbers sent as strings, and an unknown column
        // that must not spoil the row.
        _server.Map(Tables + "Store", new StubAnswer(200, "[{\"id\":\"0\",\"price\":\"250\",\"Reward\":\"30\",\"extra\":true}]"));
        var h = Online();
        h.RunUntilReal(() => h.F.StoreManager.IsLoaded);
        Assert.True(h.Logged("StoreJson:網路載入完成1筆"));
        Assert.Equal(250, h.F.StoreManager.GetData(0).PRICE);
        // The table has one row, so asking for index 7 must give that row instead of failing.
        Assert.Equal(30, h.F.StoreManager.GetData(7).REWARD);
    }

    [Fact]
    public void An_empty_achievement_table_from_the_web_gives_zero_rows()
    {
        // The same "[]" that the store and character tables refuse is a valid achievement table,
        // hence the web load line with 0 rows and no fallback to the 32 local ones.
        _server.Map(Tables + "Achievement", new StubAnswer(200, "[]"));
        var h = Online();
        h.RunUntilReal(() => h.F.AchievementManager.IsLoaded);
        Assert.True(h.Logged("AchievementJson:網路載入完成0筆"));
        Assert.Empty(h.F.AchievementManager.Ref_List);
    }

    /// <summary>
    /// The bodies are all valid JSON but break a table rule: no rows, a second row whose ID is 5
    /// where its place is 1, and a row without MonsterType. One bad row refuses the whole table, so
    /// the 16 local rows appear and not a mixture.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("[{\"ID\":0,\"MonsterType\":\"DINOSAUR\",\"GetType\":\"STORE\"},{\"ID\":5,\"MonsterType\":\"DINOSAUR\",\"GetType\":\"STORE\"}]")]
    [InlineData("[{\"ID\":0,\"GetType\":\"STORE\"}]")]
    public void A_character_table_without_rows_or_with_ids_out_of_place_is_refused(string body)
    {
        _server.Map(Tables + "Skins", new StubAnswer(200, body));
        var h = Online();
        h.Player.Load();
        h.RunUntilReal(() => h.F.SkinManager.IsLoaded);
        Assert.True(h.Logged("SkinJson:網路失敗本機載入完成16筆"));
        Assert.Equal(16, h.F.SkinManager.GetSkinCount());
    }

    [Fact]
    public void Each_table_refreshes_the_network_flag_through_the_backend_manager()
    {
        var link = new FakeLink { Reachable = false };
        var h = Online(link);
        h.Player.Load();
        h.RunUntil(() => h.TablesLoaded);
        // One check for each of the three tables at the least; the bound is open because others
        // may ask as well.
        Assert.True(link.Checks >= 3);
        Assert.Equal(0, _server.Hits(Tables + "Store")); // the manager says offline, whatever the device says
        Assert.True(h.Logged("StoreJson:本機載入完成17筆"));
    }

    [Fact]
    public void The_character_table_parses_nothing_until_the_profile_has_loaded()
    {
        var h = new GameHarness();
        // A fixed number of frames, since the test must show that something does not happen. The
        // store being loaded by then proves that the time was enough for a table that does not
        // wait for the profile.
        h.Engine.Frame(120);
        Assert.True(h.F.StoreManager.IsLoaded);
        Assert.False(h.F.SkinManager.IsLoaded);
        Assert.False(h.LoggedStartingWith("SkinJson:"));
        Assert.Empty(h.F.SkinManager.SkinDatas);
        h.Player.Load();
        h.RunUntil(() => h.F.SkinManager.IsLoaded);
        Assert.True(h.Logged("SkinJson:本機載入完成16筆"));
    }

    /// <summary>
    /// The expected length is the larger of the stored length and the 16 table rows: 3 grows to 16,
    /// 16 stays, and 20 keeps its four extra entries.
    /// </summary>
    [Theory]
    [InlineData(3, 16)]
    [InlineData(16, 16)]
    [InlineData(20, 20)]
    public void The_status_list_is_padded_to_the_table_and_never_shortened(int stored, int expected)
    {
        var prefs = new MemoryPreferences();
        var status = new List<int>();
        // Index 1 gets a 2 as a marker, so the asserts can tell padding at the end from a list
        // that was rebuilt or shifted.
        for (int i = 0; i < stored; i++) status.Add(i == 1 ? 2 : 0);
        prefs.SetString("PlayerData", PlayerDataJson.Write(new PlayerData { Name = "Mo", m_SkinStatus = status }));
        var h = new GameHarness(new HarnessOptions { Prefs = prefs }).StartLocal();
        Assert.Equal(expected, h.Data.m_SkinStatus.Count);
        Assert.Equal(2, h.Data.m_SkinStatus[1]);
        Assert.Equal(expected, PlayerDataJson.Read(prefs.GetString("PlayerData"), out _)!.m_SkinStatus.Count); // saved at once
        Assert.Equal(2, h.F.SkinManager.GetData(1).Status);
        // The icons follow the table, not the status list, so they number 16 even when 20 statuses
        // are stored.
        Assert.Equal(16, h.F.SkinManager.SkinIcons.Count);
    }

    [Fact]
    public void Loading_from_fetched_text_loads_the_local_resource_too_and_names_it()
    {
        var h = new GameHarness();
        var store = h.F.StoreManager;
        store.FilePath = StoreManager.LocalPath;
        // Cleared so that the later not-null check proves this very call loaded the local
        // resource, although its rows come from the fetched text.
        store.JsonAsset = null;
        var rows = store.LoadData(new List<StoreData>(), StoreRows(3));
        Assert.Equal(3, rows.Count);
        Assert.NotNull(store.JsonAsset);
        Assert.Contains("\"PRICE\"", store.JsonAsset!.Text);
        Assert.True(h.Logged("StoreJson:網路載入完成3筆"));
        Assert.True(store.IsLoaded);
    }

    [Fact]
    public void Fetched_text_over_the_limit_is_refused_before_parsing_whatever_client_fetched_it()
    {
        var h = new GameHarness();
        var store = h.F.StoreManager;
        store.FilePath = StoreManager.LocalPath;
        // One valid row without its closing bracket, then a comma, the padding and the bracket,
        // which is 33 characters over the limit. The text is also poor JSON, so a warning about
        // size and not about parsing shows that the length is checked first. No client is
        // involved, so the limit must sit in LoadData itself.
        var huge = StoreRows(1)[..^1] + "," + new string(' ', DataManager.MaxTableChars) + "]";
        var rows = store.LoadData(new List<StoreData>(), huge);
        Assert.Equal(17, rows.Count);
        Assert.True(h.LoggedStartingWith("網路表格資料無法取得:answer too large", LogLevel.Warning));
        Assert.True(h.Logged("StoreJson:網路失敗本機載入完成17筆"));
    }

    [Fact]
    public void The_list_argument_is_neither_read_nor_filled()
    {
        var h = new GameHarness();
        var store = h.F.StoreManager;
        store.FilePath = StoreManager.LocalPath;
        // One marked row goes in. It must still be alone afterwards, and the result must have 17
        // rows, not 18.
        var given = new List<StoreData> { new() { PRICE = 1 } };
        var rows = store.LoadData(given);
        Assert.Single(given);
        Assert.NotSame(given, rows);
        Assert.Equal(17, rows.Count);
    }

    /// <summary>
    /// Hands out requests that nothing completes, so the loader's own timeout is the one thing that
    /// can end the wait. The counter adds up the requests of all tables, which is why the test asks
    /// for at least one.
    /// </summary>
    sealed class SilentHttp : IHttpGet
    {
        public int Requests;
        public WebRequest Get(string url)
        {
            Requests++;
            return new WebRequest(url);
        }
    }

    [Fact]
    public void A_client_that_never_completes_is_given_up_after_the_table_timeout()
    {
        var http = new SilentHttp();
        var h = new GameHarness(new HarnessOptions { Reachable = true, Http = http, TablesBaseUrl = "http://127.0.0.1:9/tables" });
        // Must be set before the first frame. At 60 frames a second, the first 60 frames are 1
        // second, inside the limit, and 70 more make about 2.17 seconds, just past it.
        h.F.StoreManager.TableTimeout = 2f;
        h.Engine.Frame(60);
        Assert.False(h.F.StoreManager.IsLoaded);
        h.Engine.Frame(70);
        Assert.True(h.F.StoreManager.IsLoaded);
        Assert.True(h.LoggedStartingWith("網路表格資料無法取得:timed out", LogLevel.Warning));
        Assert.Equal(17, h.F.StoreManager.StoreDatas.Count);
        Assert.True(http.Requests >= 1);
    }

    /// <summary>
    /// Row 0 is whole and row 1 has a word for a price, so a loader that kept good rows would
    /// return one. There is nothing to fall back to after the local copy, yet IsLoaded must still
    /// turn true or whoever waits on it would wait forever.
    /// </summary>
    [Fact]
    public void A_damaged_local_copy_is_an_error_and_gives_no_rows_not_some()
    {
        var h = new GameHarness(new HarnessOptions
        {
            Texts = new() { [StoreManager.LocalPath] = "[{\"ID\":0,\"PRICE\":5,\"REWARD\":1},{\"ID\":1,\"PRICE\":\"x\"}]" },
        });
        h.RunUntil(() => h.F.StoreManager.IsLoaded);
        Assert.True(h.LoggedStartingWith("StoreJson:本機表格損壞", LogLevel.Error));
        Assert.Empty(h.F.StoreManager.StoreDatas);
        Assert.Equal(int.MaxValue, h.F.StoreManager.GetData(0).PRICE); // an egg is never free
    }

    [Fact]
    public void The_address_is_base_sheet_tab_with_each_part_escaped()
    {
        // The base ends in a slash, and the result must not have a double one.
        var h = new GameHarness(new HarnessOptions { TablesBaseUrl = "http://tables.test/v1/" });
        Assert.Equal("http://tables.test/v1/sheet-1/Skins", h.F.SkinManager.TableUrl("Skins"));
        h.F.StoreManager.SheetId = "a/../b c";
        // The slashes become %2F and the space %20 while the dots stay, so the sheet id remains a
        // single path segment and cannot climb out of the base.
        Assert.Equal("http://tables.test/v1/a%2F..%2Fb%20c/Store", h.F.StoreManager.TableUrl("Store"));
        var none = new GameHarness();
        Assert.Null(none.F.StoreManager.TableUrl("Store"));
    }

    [Fact]
    public void Without_a_tables_address_the_local_copy_is_used_with_the_warning()
    {
        // No TablesBaseUrl is given, so TableUrl yields null and there is nothing to request even
        // though the device is online. The load line is the plain local form, as no web body was
        // rejected.
        var h = new GameHarness(new HarnessOptions { Reachable = true, Http = _http });
        h.RunUntil(() => h.F.StoreManager.IsLoaded);
        Assert.True(h.Logged("網路表格資料無法取得:no tables address"));
        Assert.True(h.Logged("StoreJson:本機載入完成17筆"));
    }
}
