/*
 * Loads the shipped JSON tables through the game's own loader and parser and checks them against
 * the constants and helpers that look texts up. The language table is parsed once into a static
 * list that the tests share and only read. Its order matters: TextRows constants are positions in
 * it, with the interface rows up to Dialog_Quit and the region rows, keyed by two capital letters,
 * closing the table. The achievement table is matched to it by key, and four tables are also
 * scanned as raw JSON for words that read as failures.
 */
using System.Reflection;
using System.Text.Json;
using Dropling.Game.Localisation;
using Dropling.Game.Progression;

namespace Dropling.Game.Tests.Localisation;

/// The shipped tables as data: what the screens and the loader rely on.
public sealed class LanguageTableTests
{
    /// <summary>
    /// Must stay above Table: static fields are initialised in textual order, and Table's
    /// initialiser reads this one through Rows.
    /// </summary>
    static readonly string Root = TextAssetLoader.DefaultDataDir;

    /// <summary>
    /// A table the parser rejects comes back as null with a reason, which the assertion reports
    /// with the path. Table is filled through here during type initialisation, so a failure there
    /// shows up as a type initialisation error and not as one failed test.
    /// </summary>
    static List<T> Rows<T>(string path)
    {
        var text = TextAssetLoader.Load(Root, path)!.Text;
        var rows = TableJson.Parse<T>(text, TableRules.Any, out var reason);
        Assert.True(rows is not null, path + ": " + reason);
        return rows!;
    }

    static readonly List<LanguageData> Table = Rows<LanguageData>(LanguageManager.LocalPath);

    /// <summary>
    /// The position is tested as well as the spelling, so a two-letter key among the interface rows
    /// is not taken for a region.
    /// </summary>
    static bool IsRegionRow(int i) => i > TextRows.Dialog_Quit && Table[i].DIC.Length == 2 && Table[i].DIC.All(char.IsAsciiLetterUpper);

    [Fact]
    public void Every_row_has_a_key_and_all_four_texts()
    {
        Assert.All(Table, r =>
        {
            // The key is checked first and reported by ID; the messages for blank texts below can
            // then name the row by its key.
            Assert.False(string.IsNullOrWhiteSpace(r.DIC), "row " + r.ID);
            foreach (var (column, text) in new[] { ("tw", r.tw), ("cn", r.cn), ("en", r.en), ("jp", r.jp) })
                Assert.False(string.IsNullOrWhiteSpace(text), r.DIC + " has no " + column);
        });
    }

    public static TheoryData<string> AllTables => new()
    {
        LanguageManager.LocalPath, SkinManager.LocalPath, StoreManager.LocalPath, AchievementManager.LocalPath,
    };

    /// The loader takes any answer holding "error" for a failure, so no cell of ours may hold it;
    /// the other words read as failures to a player and stay out too.
    [Theory, MemberData(nameof(AllTables))]
    public void No_cell_reads_as_a_failure(string path)
    {
        string[] banned = ["error", "failed", "problem", "could not"];
        var text = TextAssetLoader.Load(Root, path)!.Text;
        // This searches the whole raw text, property names included, but only in lower case. The
        // loop below searches decoded values in any case, so it also finds a word that the file
        // spells with JSON escapes.
        Assert.DoesNotContain("error", text, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(text);
        foreach (var row in doc.RootElement.EnumerateArray())
            foreach (var cell in row.EnumerateObject())
            {
                var value = cell.Value.ToString();
                foreach (var word in banned)
                    Assert.False(value.Contains(word, StringComparison.OrdinalIgnoreCase), $"{path}: {cell.Name} \"{value}\" holds \"{word}\"");
            }
    }

    [Fact]
    public void Keys_are_unique_but_for_the_rank_label_that_spells_a_region()
    {
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < Table.Count; i++)
        {
            // A repeated key passes only as a region row spelling TextKeys.NO. A second region
            // with that key would pass here too, but the distinct count in the regions test
            // catches it.
            if (seen.TryGetValue(Table[i].DIC, out int first))
                Assert.True(Table[i].DIC == TextKeys.NO && IsRegionRow(i), $"{Table[i].DIC} at rows {first} and {i}");
            else seen[Table[i].DIC] = i;
        }
    }

    [Fact]
    public void Every_row_constant_names_the_key_at_its_position()
    {
        var fields = typeof(TextRows).GetFields(BindingFlags.Public | BindingFlags.Static);
        Assert.NotEmpty(fields);
        foreach (var f in fields)
        {
            // GetRawConstantValue works on constants only, so a static readonly field added to
            // TextRows would make this test throw.
            int row = (int)f.GetRawConstantValue()!;
            // Checked before indexing so that a position past the end fails with the constant's
            // name instead of an index exception.
            Assert.True(row < Table.Count, f.Name);
            Assert.Equal(f.Name, Table[row].DIC);
        }
    }

    [Fact]
    public void Every_key_the_code_asks_for_by_name_is_in_the_table()
    {
        var keys = Table.Select(r => r.DIC).ToHashSet();
        foreach (var f in typeof(TextKeys).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var key = (string)f.GetRawConstantValue()!;
            // These constants are pieces that keys and texts are built from, not keys themselves.
            // A new piece of that kind has to be added here, or the test looks for it as a row.
            if (f.Name is nameof(TextKeys.AchievementPrefix) or nameof(TextKeys.InfoSuffix) or nameof(TextKeys.TargetMark)
                or nameof(TextKeys.SkinNamePrefix) or nameof(TextKeys.SkinInfoPrefix)) continue;
            Assert.Contains(key, keys);
        }
    }

    [Fact]
    public void Every_achievement_has_a_title_and_a_description_with_its_target_mark()
    {
        // Grouped first because a key may occur twice, which ToDictionary alone would throw on;
        // the earlier row wins.
        var byKey = Table.GroupBy(r => r.DIC).ToDictionary(g => g.Key, g => g.First());
        foreach (var a in Rows<AchievementRef>(AchievementManager.LocalPath))
        {
            // A title is looked up by type and target, a description by type alone, so one
            // description serves all targets of its type.
            Assert.True(byKey.ContainsKey(TextKeys.AchievementTitle(a.Type, a.Value)), TextKeys.AchievementTitle(a.Type, a.Value));
            Assert.True(byKey.TryGetValue(TextKeys.AchievementInfo(a.Type), out var info), TextKeys.AchievementInfo(a.Type));
            // Either every language names the target or none does (the first place needs no number).
            var marks = new[] { info!.tw, info.cn, info.en, info.jp }.Select(t => t.Contains(TextKeys.TargetMark, StringComparison.Ordinal)).Distinct().ToList();
            // Four equal answers collapse to one entry. If three languages held the mark and one
            // did not, the list would be true and false, and this would fail.
            Assert.Single(marks);
            Assert.Equal(a.Type != "RANK", marks[0]);
        }
    }

    /// <summary>
    /// Targets of 1 sit beside larger ones to exercise both number forms: DIE gives "1 run" but "10
    /// runs".
    /// </summary>
    public static TheoryData<string, int, string> EnglishGoals => new()
    {
        { "DIE", 1, "Finish 1 run." },
        { "DIE", 10, "Finish 10 runs." },
        { "TOPHURT", 1, "Hit the ceiling spikes 1 time in one run." },
        { "ADS", 1, "Watch 1 video ad." },
        { "ADS", 5, "Watch 5 video ads." },
        { "JUMP", 3, "Land on springs 3 times in one run." },
    };

    /// A description is the goal, with the number's own form: never "Runs finished: 1" beside
    /// "0/1", nor "1 times".
    [Theory, MemberData(nameof(EnglishGoals))]
    public void An_achievement_description_states_its_goal(string type, int target, string expected)
    {
        var info = Table.First(r => r.DIC == TextKeys.AchievementInfo(type));
        Assert.Equal(expected, TextKeys.Goal(info.en, target));
    }

    [Fact]
    public void Every_shipped_goal_fills_in_cleanly_in_every_language()
    {
        var byKey = Table.GroupBy(r => r.DIC).ToDictionary(g => g.Key, g => g.First());
        foreach (var a in Rows<AchievementRef>(AchievementManager.LocalPath))
        {
            var info = byKey[TextKeys.AchievementInfo(a.Type)];
            foreach (var text in new[] { info.tw, info.cn, info.en, info.jp })
            {
                var goal = TextKeys.Goal(text, a.Value);
                // None of these template characters may survive into the text a player reads.
                Assert.DoesNotContain(goal, c => c is '@' or '[' or ']' or '|');
                if (a.Type != "RANK") Assert.Contains(a.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), goal, StringComparison.Ordinal);
            }
            // The leading space keeps larger numbers out of the match: "11 times" contains "1
            // times" but not " 1 times".
            Assert.DoesNotContain(" 1 times", TextKeys.Goal(info.en, a.Value), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Regions_of_at_least_245_codes_follow_the_interface_rows_named_in_each_language()
    {
        var regions = Enumerable.Range(0, Table.Count).Where(IsRegionRow).Select(i => Table[i]).ToList();
        Assert.True(regions.Count >= 245, regions.Count + " regions");
        Assert.Equal(regions.Count, regions.Select(r => r.DIC).Distinct().Count());
        // Nothing but regions after the first one: interface rows keep their positions when the
        // tool makes the regions again.
        int first = Table.IndexOf(regions[0]);
        // The rows from the first region to the end number exactly as many as the regions only if
        // no other row lies among or after them.
        Assert.Equal(Table.Count - first, regions.Count);
        foreach (var code in (string[])["TW", "CN", "HK", "JP", "US", "GB", "DE", "FR", "KR", "NO", "BR", "IN"])
            Assert.Contains(regions, r => r.DIC == code);
        var jp = regions.Single(r => r.DIC == "JP");
        Assert.Equal(("日本", "日本", "Japan", "日本"), (jp.tw, jp.cn, jp.en, jp.jp));
        var de = regions.Single(r => r.DIC == "DE");
        Assert.Equal(("德國", "德国", "Germany", "ドイツ"), (de.tw, de.cn, de.en, de.jp));
        // An English text equal to the code would mean the region has no name.
        Assert.All(regions, r => Assert.NotEqual(r.DIC, r.en));
    }

    [Fact]
    public void The_two_chinese_columns_differ_where_the_scripts_do()
    {
        // Rows whose traditional text has characters simplified Chinese writes otherwise must not
        // be copies: a copy would show traditional characters to a mainland player.
        int differing = 0, chinese = 0;
        for (int i = 0; i <= TextRows.Dialog_Quit; i++)
        {
            var r = Table[i];
            // Only rows with a CJK unified ideograph in the traditional column count, so texts
            // without Chinese characters do not dilute the share.
            if (!r.tw.Any(c => c >= 0x4E00 && c <= 0x9FFF)) continue;
            chinese++;
            if (r.tw != r.cn) differing++;
        }
        // Doubling avoids integer division and asks for a strict majority: 50 of 100 fails, 51
        // passes. With no Chinese rows, 0 > 0 fails as well.
        Assert.True(differing * 2 > chinese, $"{differing} of {chinese} Chinese interface rows differ");
        // The pairs differ in wording, not just in script. Converting 載入 character by character
        // gives 载入, while the mainland column must say 加载.
        foreach (var (tw, cn) in new[] { ("設定", "设置"), ("影片", "视频"), ("載入", "加载"), ("剪貼簿", "剪贴板") })
        {
            Assert.Contains(Table, r => r.tw.Contains(tw, StringComparison.Ordinal));
            Assert.Contains(Table, r => r.cn.Contains(cn, StringComparison.Ordinal));
            Assert.DoesNotContain(Table.Take(TextRows.Dialog_Quit + 1), r => r.cn.Contains(tw, StringComparison.Ordinal) && tw != cn);
        }
    }

    [Fact]
    public void The_stores_two_fixed_texts_keep_their_chinese_wording()
    {
        Assert.Equal("角色全取\n得請等待改版", Table[TextRows.Store_AllOwned].tw);
        Assert.Equal("解鎖成就\n取得更多角色", Table[TextRows.Store_Unlock].tw);
        // U+2E80 is where the CJK blocks begin, so this also rejects CJK and full-width
        // punctuation left in the English text.
        Assert.DoesNotContain(Table[TextRows.Store_AllOwned].en, c => c >= 0x2E80);
        Assert.DoesNotContain(Table[TextRows.Store_Unlock].en, c => c >= 0x2E80);
    }
}
