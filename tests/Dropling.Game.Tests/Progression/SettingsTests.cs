using Dropling.Game.Progression;
using Dropling.Platform;

namespace Dropling.Game.Tests.Progression;

public sealed class SettingsTests
{
    /// <summary>
    /// Returns the settings together with the lines logged while reading them. The old sink comes
    /// back even when parsing throws, so later code does not log into this one.
    /// </summary>
    static (GameSettings, MemoryLogSink) Parse(string json)
    {
        var log = new MemoryLogSink();
        var old = Log.Current;
        Log.Current = log;
        try { return (GameSettings.Parse(json), log); }
        finally { Log.Current = old; }
    }

    [Fact]
    public void The_shipped_settings_read_without_a_complaint()
    {
        var log = new MemoryLogSink();
        var old = Log.Current;
        Log.Current = log;
        GameSettings s;
        try { s = GameSettings.Load(); }
        finally { Log.Current = old; }
        // A line of any level fails here, not just an error.
        Assert.Empty(log.Lines);
        Assert.True(s.IsEmbedded);
        Assert.Equal(5, s.titleId.Length);
        Assert.Equal(32, s.adAppKey.Length);
        Assert.Matches("^[0-9]{5}$", s.adRewardedPlacement);
        Assert.Matches("^[0-9]{5}$", s.adInterstitialPlacement);
        Assert.Matches("^[0-9]{5}$", s.adBannerPlacement);
        Assert.StartsWith("https://", s.storeLink);
        Assert.Equal("", s.tablesBaseUrl);
        // With tablesBaseUrl empty, the address passed in is the base, and its trailing slash is
        // not doubled.
        Assert.Equal("http://127.0.0.1:5000/tables", s.TablesBase("http://127.0.0.1:5000/"));
    }

    /// <summary>
    /// The first two texts are not complete JSON. The last two are valid JSON, but not an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("\"embedded\"")]
    public void A_damaged_file_gives_the_defaults_with_an_error(string json)
    {
        var (s, log) = Parse(json);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(new GameSettings().sheetId, s.sheetId);
        Assert.True(s.IsEmbedded);
    }

    [Theory]
    [InlineData("titleId", "\"XYZ12\"")]
    [InlineData("titleId", "12345")]
    [InlineData("adAppKey", "\"short\"")]
    [InlineData("adRewardedPlacement", "\"1234\"")]
    [InlineData("adBannerPlacement", "10003")]
    [InlineData("backend", "\"ftp://x\"")]
    [InlineData("tablesBaseUrl", "\"../tables\"")]
    [InlineData("backend", "\"https://alice:secret@play.example.net\"")]
    [InlineData("tablesBaseUrl", "\"https://alice@tables.example.net/\"")]
    [InlineData("sheetId", "\"../../etc\"")]
    [InlineData("storeLink", "\"javascript:alert(1)\"")]
    [InlineData("adTest", "\"yes\"")]
    public void A_value_of_the_wrong_form_keeps_the_default_and_the_rest_is_read(string key, string value)
    {
        // A good companion value shows that one bad value does not spoil the file.
        var companion = key == "sheetId" ? "\"storeLink\":\"https://ok.example\"" : "\"sheetId\":\"good-sheet\"";
        // The bad value stands before the good one, so reading has to go on past it to reach the
        // companion.
        var (s, log) = Parse("{\"" + key + "\":" + value + "," + companion + "}");
        var fresh = new GameSettings();
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(key, StringComparison.Ordinal));
        // When sheetId is itself the bad key, storeLink serves as the companion, since one name
        // cannot carry both values.
        if (key == "sheetId") Assert.Equal("https://ok.example", s.storeLink);
        else Assert.Equal("good-sheet", s.sheetId);
        // The property is looked up by the JSON key, so the two names must stay equal, or the
        // lookup gives null and the test throws.
        var prop = typeof(GameSettings).GetProperty(key)!;
        Assert.Equal(prop.GetValue(fresh), prop.GetValue(s));
    }

    [Fact]
    public void A_bad_ad_key_is_not_written_to_the_log()
    {
        // The key is too short to be accepted. The error may name the setting, but must not repeat
        // its value.
        var (_, log) = Parse("{\"adAppKey\":\"secretsecret\"}");
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("secretsecret", StringComparison.Ordinal));
    }

    [Fact]
    public void An_override_file_changes_only_what_it_names()
    {
        var dir = Directory.CreateTempSubdirectory("dropling-settings");
        try
        {
            var user = Path.Combine(dir.FullName, "settings.json");
            File.WriteAllText(user, "{\"backend\":\"https://play.example\",\"adTest\":false,\"mystery\":1}");
            // The second argument is the base: sheetId below still has the value it had there, and
            // the unknown key does not stop the reading.
            var s = GameSettings.Load(user, GameSettings.Load());
            Assert.Equal("https://play.example", s.backend);
            Assert.False(s.IsEmbedded);
            Assert.False(s.adTest);
            Assert.Equal("dropling-tables", s.sheetId);
            Assert.Equal("https://play.example/tables", s.TablesBase(s.backend));
            // With no file to read, the base comes back as the same instance, not as a copy.
            var missing = GameSettings.Load(Path.Combine(dir.FullName, "none.json"), s);
            Assert.Same(s, missing);
        }
        finally { dir.Delete(true); }
    }
}
