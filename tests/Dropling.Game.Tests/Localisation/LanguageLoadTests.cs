/*
 * Feeds the language table's start-up load from a local stub web server and checks what the text
 * manager ends up holding. Load maps one answer to the table's path, starts a game harness pointed
 * at that server and runs it in real time until the table is in and a language is set. A usable
 * answer is read back through GetText; an unusable one must leave the shipped rows in place, which
 * LocalRows counts independently. The log line tells which route was taken, so the tests compare
 * it as well as the data.
 */
using Dropling.Game.Localisation;
using Dropling.Game.Progression;
using Dropling.Game.Tests.Progression;
using Dropling.Platform;
using Dropling.Platform.Net;

namespace Dropling.Game.Tests.Localisation;

/// The text table through its start-up routine against a web service that answers badly.
public sealed class LanguageLoadTests : IDisposable
{
    const string Tab = "/tables/sheet-1/Language";
    readonly StubHttpServer _server = new();
    readonly HttpGetClient _http = new(timeout: TimeSpan.FromSeconds(15));

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Counted from the shipped file with the same parser, so the expected log lines follow the
    /// table when rows are added.
    /// </summary>
    static int LocalRows => TableJson.Parse<LanguageData>(TextAssetLoader.Load(TextAssetLoader.DefaultDataDir, LanguageManager.LocalPath)!.Text, TableRules.Any, out _)!.Count;

    LanguageManager Load(StubAnswer answer, out GameHarness h)
    {
        // The answer has to be mapped before the harness exists, because the harness begins the
        // load and a later mapping could miss the request.
        _server.Map(Tab, answer);
        h = new GameHarness(new HarnessOptions { Reachable = true, Http = _http, TablesBaseUrl = _server.BaseUrl + "/tables" });
        var m = LanguageManager.instance!;
        // Both conditions are needed: a loaded table alone does not mean a language has been
        // chosen, and status 0 stands for none yet.
        h.RunUntilReal(() => m.IsLoaded && m.Language_Status != 0);
        return m;
    }

    static string Rows(int n, Func<int, string> row)
    {
        var parts = new List<string>();
        for (int i = 0; i < n; i++) parts.Add(row(i));
        return "[" + string.Join(",", parts) + "]";
    }

    [Fact]
    public void Numbers_in_text_fields_are_read_as_the_text_they_show()
    {
        // The numbers are unquoted on purpose. 12.50 must keep its final zero, which a trip
        // through a numeric type such as double would drop.
        var m = Load(new StubAnswer(200, "[{\"ID\":1,\"DIC\":\"Price\",\"tw\":\"一百\",\"cn\":\"一百\",\"en\":100,\"jp\":12.50}]"), out var h);
        Assert.True(h.Logged("LanguageJson:網路載入完成1筆"));
        Assert.Equal("1", m.LanguageDatas[0].ID);
        m.SetLanguge(3);
        Assert.Equal("100", m.GetText("Price"));
        m.SetLanguge(4);
        Assert.Equal("12.50", m.GetText("Price"));
    }

    [Fact]
    public void Duplicate_keys_from_the_web_load_with_the_first_row_winning()
    {
        var m = Load(new StubAnswer(200, "[{\"DIC\":\"K\",\"tw\":\"1\",\"cn\":\"1\",\"en\":\"first\",\"jp\":\"1\"},{\"DIC\":\"K\",\"tw\":\"2\",\"cn\":\"2\",\"en\":\"second\",\"jp\":\"2\"}]"), out _);
        m.SetLanguge(3);
        Assert.Equal("first", m.GetText("K"));
        // Position 1 is the second row, so the duplicate is kept in the list and only lookup by
        // key passes over it.
        Assert.Equal("second", m.GetText(1));
    }

    /// <summary>
    /// The third value is the middle of the log line. An empty array and an HTTP 500 give the plain
    /// local line, while malformed or wrongly shaped JSON gives the line that also reports a
    /// network failure. The 9000 rows take about 160 bytes each in UTF-8, some 1.4 MB, and are
    /// refused although each row is well formed.
    /// </summary>
    public static TheoryData<string, StubAnswer, string> FallBacks => new()
    {
        { "no rows", new StubAnswer(200, "[]"), ":本機載入完成" },
        { "an object", new StubAnswer(200, "{\"rows\":[]}"), ":網路失敗本機載入完成" },
        { "rows of text", new StubAnswer(200, "[\"a\",\"b\"]"), ":網路失敗本機載入完成" },
        { "a missing column", new StubAnswer(200, "[{\"DIC\":\"K\",\"tw\":\"t\",\"cn\":\"c\",\"en\":\"e\"}]"), ":網路失敗本機載入完成" },
        { "a cell that is an object", new StubAnswer(200, "[{\"DIC\":\"K\",\"tw\":{},\"cn\":\"c\",\"en\":\"e\",\"jp\":\"j\"}]"), ":網路失敗本機載入完成" },
        { "an error page", new StubAnswer(200, "{\"error\":\"sheet not found\"}"), ":網路失敗本機載入完成" },
        { "http 500", new StubAnswer(500, "[]"), ":本機載入完成" },
        { "truncated", new StubAnswer(200, "[{\"DIC\":\"K\","), ":網路失敗本機載入完成" },
        { "1 MiB of rows", new StubAnswer(200, Rows(9000, i => "{\"ID\":" + i + ",\"DIC\":\"K" + i + "\",\"tw\":\"一二三四五六七八九十\",\"cn\":\"一二三四五六七八九十\",\"en\":\"one two three four five six\",\"jp\":\"いちにさんしご\"}")), ":本機載入完成" },
    };

    [Theory, MemberData(nameof(FallBacks))]
    public void A_web_table_that_cannot_be_used_falls_back_to_the_local_copy(string why, StubAnswer answer, string line)
    {
        var m = Load(answer, out var h);
        Assert.True(h.Logged("LanguageJson" + line + LocalRows + "筆"), why);
        Assert.Equal(LocalRows, m.LanguageDatas.Count);
        // The language is still chosen after a fallback, so the local copy goes through the same
        // last step as a web table.
        Assert.Equal(LanguageStatus.en, m.Language_Status);
        Assert.Equal("Level", m.GetText(TextKeys.Level));
        Assert.DoesNotContain(h.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
