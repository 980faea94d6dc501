/*
 * Pins the text form of a player record: exact order and escaping when written, tolerance for
 * case, order and quoted numbers when read, and refusal with a reason for damaged text. The tests
 * call PlayerDataJson directly on strings, with no engine or harness, and Filled builds a new
 * record on each call, so changes made by one test cannot reach another. ReadAhead is judged
 * against a plain Read of equal text, in both result and reason. DataCheck, the record's own
 * consistency test, is covered here too.
 */
using Dropling.Game.Progression;

namespace Dropling.Game.Tests.Progression;

public sealed class PlayerDataJsonTests
{
    /// <summary>
    /// Compared as a whole, so adding, renaming or moving a member of PlayerData fails here. The
    /// null test also builds its expected text from it.
    /// </summary>
    const string NewRecord =
        "{\"ID\":\"\",\"Name\":\"\",\"CurSkin\":0,\"m_SkinStatus\":[],\"AchievementStatus\":[],\"BestLevel\":0,\"Money\":0," +
        "\"Timestamp\":\"\",\"BestTimer\":0,\"AllMoney\":0,\"Hit\":0,\"CountryCode\":\"\",\"UnLockMonsterTypes\":[],\"IsTrue\":false}";

    /// <summary>
    /// Each member differs from its value in a new record, so one lost in writing or reading shows
    /// up. 61.25 has an exact binary form, which lets the time be compared without a tolerance.
    /// </summary>
    static PlayerData Filled() => new()
    {
        ID = "A1B2C3",
        Name = "小雨 <Rain>",
        CurSkin = 3,
        m_SkinStatus = [2, 0, 0, 2],
        AchievementStatus = [new(12, 1), new(0, 0), new(3, 2)],
        BestLevel = 42,
        Money = 150,
        Timestamp = "1700000123",
        BestTimer = 61.25f,
        AllMoney = 900,
        Hit = 321,
        CountryCode = "TW",
        UnLockMonsterTypes = ["DINOSAUR", "BIRD"],
        IsTrue = true,
    };

    [Fact]
    public void A_new_record_is_written_in_the_exact_form()
    {
        Assert.Equal(NewRecord, PlayerDataJson.Write(new PlayerData()));
    }

    [Fact]
    public void A_filled_record_is_written_in_member_order_with_numbers_as_numbers()
    {
        // Chinese characters stay as they are while the angle brackets are escaped. A status pair
        // becomes an object with x and y, and Timestamp stays a quoted string although it holds
        // digits.
        Assert.Equal(
            "{\"ID\":\"A1B2C3\",\"Name\":\"小雨 \\u003CRain\\u003E\",\"CurSkin\":3,\"m_SkinStatus\":[2,0,0,2]," +
            "\"AchievementStatus\":[{\"x\":12,\"y\":1},{\"x\":0,\"y\":0},{\"x\":3,\"y\":2}],\"BestLevel\":42,\"Money\":150," +
            "\"Timestamp\":\"1700000123\",\"BestTimer\":61.25,\"AllMoney\":900,\"Hit\":321,\"CountryCode\":\"TW\"," +
            "\"UnLockMonsterTypes\":[\"DINOSAUR\",\"BIRD\"],\"IsTrue\":true}",
            PlayerDataJson.Write(Filled()));
    }

    [Fact]
    public void A_record_survives_a_round_trip()
    {
        var back = PlayerDataJson.Read(PlayerDataJson.Write(Filled()), out var reason);
        Assert.NotNull(back);
        Assert.Equal("", reason);
        // Comparing the two written texts covers all members at once; the checks below name a few
        // that are easy to get wrong.
        Assert.Equal(PlayerDataJson.Write(Filled()), PlayerDataJson.Write(back!));
        Assert.Equal("小雨 <Rain>", back!.Name);
        Assert.Equal(61.25f, back.BestTimer);
        Assert.Equal([new(12, 1), new(0, 0), new(3, 2)], back.AchievementStatus);
    }

    [Fact]
    public void Reading_takes_any_order_any_case_decimal_strings_and_leaves_missing_members_new()
    {
        // "75" reads as 75 and "4" as 4. The extra members of the pair and the unknown list are
        // skipped rather than refused.
        var d = PlayerDataJson.Read(
            "{\"isTrue\":true,\"MONEY\":\"75\",\"name\":\"Mo\",\"bestTimer\":\"2.5\"," +
            "\"AchievementStatus\":[{\"y\":1,\"x\":\"4\",\"magnitude\":4.1,\"sqrMagnitude\":17}],\"unknown\":[1,2]}",
            out _);
        Assert.NotNull(d);
        Assert.True(d!.IsTrue);
        Assert.Equal(75, d.Money);
        Assert.Equal("Mo", d.Name);
        Assert.Equal(2.5f, d.BestTimer);
        Assert.Equal([new(4, 1)], d.AchievementStatus);
        // Absent members come back as empty texts and lists, not null, so code using a record need
        // not check them.
        Assert.Equal("", d.ID);
        Assert.Equal("", d.Timestamp);
        Assert.Empty(d.m_SkinStatus);
        Assert.Empty(d.UnLockMonsterTypes);
    }

    [Fact]
    public void Explicit_nulls_read_as_new_record_values()
    {
        // A null member takes its new-record value, but a null inside a list is dropped:
        // [null,"DINOSAUR"] becomes one entry, not two.
        var d = PlayerDataJson.Read("{\"Name\":null,\"m_SkinStatus\":null,\"UnLockMonsterTypes\":[null,\"DINOSAUR\"],\"AchievementStatus\":null}", out _);
        Assert.NotNull(d);
        Assert.Equal("", d!.Name);
        Assert.Empty(d.m_SkinStatus);
        Assert.Empty(d.AchievementStatus);
        Assert.Equal(["DINOSAUR"], d.UnLockMonsterTypes);
        Assert.Equal(NewRecord.Replace("\"UnLockMonsterTypes\":[]", "\"UnLockMonsterTypes\":[\"DINOSAUR\"]"), PlayerDataJson.Write(d));
    }

    /// <summary>
    /// One bad member refuses the whole record instead of falling back to a default. 1.5 is not a
    /// whole number, 99999999999 is above the int limit of 2147483647, and a second object after a
    /// complete one is refused too. Valid JSON that is not an object, such as null or [], also
    /// counts as damaged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"PlayerData\"")]
    [InlineData("{\"Money\":\"lots\"}")]
    [InlineData("{\"Money\":1.5}")]
    [InlineData("{\"Money\":99999999999}")]
    [InlineData("{\"m_SkinStatus\":[2,\"x\"]}")]
    [InlineData("{\"Name\":\"Mo\",\"Money\":12")]
    [InlineData("{\"IsTrue\":\"yes\"}")]
    [InlineData(" {\"Money\":1} {}")]
    [InlineData("\n\t[1,")]
    public void Damaged_texts_are_refused_with_a_reason(string text)
    {
        Assert.Null(PlayerDataJson.Read(text, out var reason));
        Assert.NotEqual("", reason);
    }

    [Fact]
    public void A_time_that_is_not_a_number_is_stored_as_zero_rather_than_failing_the_save()
    {
        // JSON has no number form for NaN, so writing it unchanged would give a text that could
        // not be read back.
        var d = new PlayerData { BestTimer = float.NaN };
        Assert.Contains("\"BestTimer\":0,", PlayerDataJson.Write(d));
    }

    /// <summary>
    /// Equality passes in both comparisons: 10 total against 10 held is fine, 9 against 10 is not.
    /// A time of 2.9 fails against level 3, while an all-zero record passes.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 5f, 3, true)]
    [InlineData(9, 10, 5f, 3, false)]
    [InlineData(10, 10, 2.9f, 3, false)]
    [InlineData(0, 0, 0f, 0, true)]
    public void DataCheck_tests_coins_and_time_against_the_best_level(int allMoney, int money, float bestTimer, int bestLevel, bool ok)
    {
        var d = new PlayerData { AllMoney = allMoney, Money = money, BestTimer = bestTimer, BestLevel = bestLevel };
        Assert.Equal(ok, d.DataCheck());
    }

    [Theory]
    [InlineData("{\"ID\":\"Z9\",\"Name\":\"Mo\",\"CurSkin\":4,\"m_SkinStatus\":[2,2],\"Money\":7}")]
    [InlineData("{\"Name\":null,\"UnLockMonsterTypes\":[\"BIRD\",null]}")]
    [InlineData("{\"Money\":\"lots\"}")]
    [InlineData("[]")]
    [InlineData("")]
    public void A_record_read_ahead_reads_as_one_read_on_the_spot(string json)
    {
        // Distinct strings of the same text: only the one read ahead is in the table.
        string ahead = new(json.AsSpan()), spot = new(json.AsSpan());
        // Damaged text must not fail here: the refusal has to surface in the later Read, with the
        // same reason as a plain one.
        PlayerDataJson.ReadAhead(ahead);
        var early = PlayerDataJson.Read(ahead, out var earlyReason);
        var plain = PlayerDataJson.Read(spot, out var plainReason);
        Assert.Equal(plainReason, earlyReason);
        Assert.Equal(plain is null ? null : PlayerDataJson.Write(plain), early is null ? null : PlayerDataJson.Write(early));
    }

    [Fact]
    public void A_record_read_ahead_is_handed_out_once_so_no_two_readers_share_it()
    {
        string json = PlayerDataJson.Write(Filled());
        PlayerDataJson.ReadAhead(json);
        // If the same object were handed out twice, the new name and the added 9 would show up in
        // the second read. The second call has to build its own record from the text.
        var first = PlayerDataJson.Read(json, out _)!;
        first.Name = "changed by its reader";
        first.m_SkinStatus.Add(9);
        var second = PlayerDataJson.Read(json, out _)!;
        Assert.NotSame(first, second);
        Assert.Equal("小雨 <Rain>", second.Name);
        Assert.Equal([2, 0, 0, 2], second.m_SkinStatus);
    }
}
