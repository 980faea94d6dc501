/*
 * Drives PreferencesStore through its own calls on a real file in a temporary folder, imitating a
 * restart by constructing a second store on the same path. A change leaves the store dirty until
 * Save or Close writes it, and the state before that moves to `.bak`. Loading happens in the
 * constructor, so tests of damaged or missing copies plant their files first, clear the log, and
 * only then build the store they examine. The tests go from typed values and keys through change
 * tracking and recovery to text handed over as UTF-8 bytes.
 */
using System.Text;
using Dropling.Platform.Storage;

namespace Dropling.Platform.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly LogCapture _log = new();
    string PrefsPath => _dir.File("prefs.json");

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Values_of_all_three_types_survive_a_reopen()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetString("PlayerData", "{\"Name\":\"滴滴\",\"Money\":120}");
        store.SetInt("Control_Mode", 1);
        store.SetInt("Interstitial_Num", -7);
        store.SetInt("Big", int.MinValue);
        store.SetFloat("SE_Value", 0.3f);
        store.SetString("Empty", "");
        store.Save();
        Assert.False(store.IsDirty);

        var back = new PreferencesStore(PrefsPath);
        Assert.Equal("{\"Name\":\"滴滴\",\"Money\":120}", back.GetString("PlayerData"));
        Assert.Equal(1, back.GetInt("Control_Mode"));
        Assert.Equal(-7, back.GetInt("Interstitial_Num"));
        Assert.Equal(int.MinValue, back.GetInt("Big"));
        Assert.Equal(0.3f, back.GetFloat("SE_Value"));
        // An empty string is a stored value, not a missing key, so the fallback on the next line
        // must not come back.
        Assert.True(back.HasKey("Empty"));
        Assert.Equal("", back.GetString("Empty", "fallback"));
        Assert.False(back.IsDirty);
        Assert.Empty(_log.Warnings());
    }

    [Fact]
    public void Closing_at_a_clean_exit_leaves_no_temporary_file_and_the_next_start_reads_and_saves()
    {
        var store = new PreferencesStore(PrefsPath);
        // Four saves make sure that main copy, backup and spare are all there before Close has to
        // tidy up.
        for (int i = 0; i < 4; i++)
        {
            store.SetInt("n", i);
            store.Save();
        }
        // Left unsaved on purpose: Close must write this pending 9 itself, as the next store
        // shows, and then remove the spare.
        store.SetInt("n", 9);
        store.Close();
        Assert.Equal(["prefs.json", "prefs.json.bak"], _dir.Names());

        var next = new PreferencesStore(PrefsPath);
        Assert.Equal(9, next.GetInt("n"));
        next.SetInt("n", 10);
        next.Save();
        next.SetInt("n", 11);
        next.Save();
        next.Close();
        Assert.Equal(["prefs.json", "prefs.json.bak"], _dir.Names());
        Assert.Equal(11, new PreferencesStore(PrefsPath).GetInt("n"));
        // Opening the `.bak` path as a store of its own reads the backup directly. It holds 10,
        // the state before the last save.
        Assert.Equal(10, new PreferencesStore(PrefsPath + ".bak").GetInt("n"));
        Assert.Empty(_log.Warnings());
    }

    /// <summary>
    /// Covers both zeros, the extremes, subnormals such as float.Epsilon and 3.4e-39f, and the
    /// three values JSON numbers cannot express: NaN and the two infinities.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f, 1f / 3f, -0f, 0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
        1.17549435E-38f, 16777215f, 3.4e-39f, 123456.79f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory, MemberData(nameof(Floats))]
    public void Floats_come_back_bit_for_bit(float value)
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetFloat("f", value);
        store.Save();
        // The fallback 42 is not among the tested values, so a key lost in the file cannot pass
        // unnoticed.
        float back = new PreferencesStore(PrefsPath).GetFloat("f", 42f);
        // Bits are compared because == calls -0f and 0f equal, while their bit patterns are
        // int.MinValue and 0.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Fact]
    public void Random_floats_round_trip_exactly_through_the_file_form()
    {
        var rng = new Random(20240611);
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var expected = new int[5000];
        for (int i = 0; i < expected.Length; i++)
        {
            // Random bit patterns cover every exponent; NaN payloads are not kept, so skip them.
            float f;
            // Next() yields only 31 random bits, never a negative number, so the sign bit is added
            // by shifting a 0 or 1 up to bit 31. Infinities stay in; only NaN is drawn again.
            do f = BitConverter.Int32BitsToSingle(rng.Next() ^ (rng.Next(2) << 31)); while (float.IsNaN(f));
            expected[i] = BitConverter.SingleToInt32Bits(f);
            values["k" + i] = PreferenceValue.Of(f);
        }
        // Goes straight through the encoder and decoder, without a store or a disk. Padding is
        // switched on, so Decode must also accept what follows the JSON.
        var back = PreferencesFile.Decode(PreferencesFile.Encode(values, pad: true));
        Assert.NotNull(back);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BitConverter.SingleToInt32Bits(back["k" + i].Float));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    [InlineData("none")]
    public void A_key_reads_only_as_the_type_it_was_set_with(string setAs)
    {
        var store = new PreferencesStore(PrefsPath);
        // "none" matches no case, so the key stays unset and the Save below has nothing to write.
        switch (setAs)
        {
            case "int": store.SetInt("k", 9); break;
            case "float": store.SetFloat("k", 9.5f); break;
            case "string": store.SetString("k", "nine"); break;
        }
        store.Save();
        // The same expectations hold for the store that set the value and for one that read it
        // from the file.
        foreach (var s in new[] { store, new PreferencesStore(PrefsPath) })
        {
            // The fallbacks differ from the stored values, so each line shows which one was
            // returned: after "int" the three reads give 9, 2.5 and "d".
            Assert.Equal(setAs == "int" ? 9 : 5, s.GetInt("k", 5));
            Assert.Equal(setAs == "float" ? 9.5f : 2.5f, s.GetFloat("k", 2.5f));
            Assert.Equal(setAs == "string" ? "nine" : "d", s.GetString("k", "d"));
            Assert.Equal(setAs != "none", s.HasKey("k"));
        }
    }

    [Fact]
    public void Setting_another_type_replaces_the_key()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetFloat("SE_Value", 0.5f);
        store.SetInt("SE_Value", 1);
        store.Save();
        var back = new PreferencesStore(PrefsPath);
        Assert.Equal(1, back.GetInt("SE_Value"));
        // A key holds one value of one type. The float is gone, and the int 1 is not converted, so
        // the default 0 comes back.
        Assert.Equal(0f, back.GetFloat("SE_Value"));
    }

    [Fact]
    public void Unknown_keys_return_the_default()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("Control_Mode", 1);
        // Without an explicit default, a missing int reads as 0 and a missing string as "", never
        // null.
        Assert.Equal(0, store.GetInt("Language_Index"));
        Assert.Equal(3, store.GetInt("Language_Index", 3));
        Assert.Equal(1f, store.GetFloat("SE_Value", 1f));
        Assert.Equal("", store.GetString("PlayerData"));
        Assert.Equal("x", store.GetString("PlayerData", "x"));
        Assert.False(store.HasKey("PlayerData"));
        // Keys are exact: no folding of case or width.
        Assert.False(store.HasKey("control_mode"));
    }

    /// <summary>
    /// The last key holds a tab, quotes, a backslash and a NUL, which JSON can carry only in
    /// escaped form.
    /// </summary>
    public static TheoryData<string, string> UnicodeKeys => new()
    {
        { "名前", "滴滴" },
        { "ключ", "значение" },
        { "🎮 pad", "🐸🐸" },
        { "e\u0301", "combining" },
        { "é", "precomposed" },
        { "tab\tand \"quote\" \\ and \u0000", "control characters" },
    };

    [Theory, MemberData(nameof(UnicodeKeys))]
    public void Unicode_keys_and_values_survive_a_reopen(string key, string value)
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetString(key, value);
        store.SetInt(key + "#n", 4);
        store.Save();
        var back = new PreferencesStore(PrefsPath);
        Assert.Equal(value, back.GetString(key));
        Assert.Equal(4, back.GetInt(key + "#n"));
        // The decomposed and precomposed é are different keys.
        Assert.False(key == "é" && back.HasKey("e\u0301"));
    }

    [Fact]
    public void Unpaired_surrogates_read_the_same_before_and_after_a_reopen()
    {
        var store = new PreferencesStore(PrefsPath);
        // The value has a lone low surrogate, a valid pair and a lone high surrogate at the end.
        // UTF-8 cannot encode a lone one, so each becomes U+FFFD while the pair stays whole. The
        // repair must show before saving too, or a value would change across a restart.
        store.SetString("k\uD800", "a\uDC00b\uD83C\uDFAEc\uD83C");
        Assert.Equal("a\uFFFDb\uD83C\uDFAEc\uFFFD", store.GetString("k\uD800"));
        store.Save();
        var back = new PreferencesStore(PrefsPath);
        Assert.Equal("a\uFFFDb\uD83C\uDFAEc\uFFFD", back.GetString("k\uD800"));
        // Keys are repaired the same way, so the lone surrogate and U+FFFD name the same entry.
        Assert.Equal("a\uFFFDb\uD83C\uDFAEc\uFFFD", back.GetString("k\uFFFD"));
    }

    [Fact]
    public void Deletions_are_saved()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        store.DeleteKey("a");
        // Deleting a key that does not exist is allowed and does no harm.
        store.DeleteKey("never-there");
        Assert.True(store.IsDirty);
        store.Save();
        var back = new PreferencesStore(PrefsPath);
        Assert.False(back.HasKey("a"));
        Assert.Equal(2, back.GetInt("b"));

        back.DeleteAll();
        back.Save();
        // The backup still holds "b" at this point, but an empty main copy is a valid state and
        // must win over it.
        Assert.False(new PreferencesStore(PrefsPath).HasKey("b"));
    }

    [Fact]
    public void Nothing_is_written_without_changes()
    {
        var store = new PreferencesStore(PrefsPath);
        // A store without changes must not even create its file.
        store.Save();
        Assert.Empty(_dir.Names());

        store.SetInt("a", 1);
        store.Save();
        var written = File.GetLastWriteTimeUtc(PrefsPath);
        // Setting the same value again is no change either.
        store.SetInt("a", 1);
        Assert.False(store.IsDirty);
        store.Save();
        Assert.Equal(written, File.GetLastWriteTimeUtc(PrefsPath));
        // The missing `.bak` is the firmer proof: a second write would have turned the first file
        // into a backup, even if the clock were too coarse to show a new time.
        Assert.Equal(["prefs.json"], _dir.Names());
    }

    // Saved files end in padding; cut inside the JSON itself.
    static byte[] Truncated(byte[] good) => good[..(Array.LastIndexOf(good, (byte)'}') / 2)];

    public static TheoryData<string> DamagedForms => new() { "garbage", "truncated", "empty", "zeros", "json-array", "other-format", "bad-entry", "bad-utf8", "int-too-big" };

    /// <summary>
    /// Makes the bytes for one kind of damage. The helper store is never saved; it only supplies
    /// well-formed bytes to cut, so good.json does not appear in the folder.
    /// </summary>
    byte[] Damaged(string form)
    {
        var store = new PreferencesStore(_dir.File("good.json"));
        store.SetString("PlayerData", "{\"Money\":5}");
        store.SetInt("Control_Mode", 1);
        byte[] good = store.ToUtf8Json();
        // The forms fail at different depths. Some are not JSON at all, "json-array" is JSON with
        // the wrong root, and "bad-entry" gives an int as a string. In "bad-utf8", 0xC3 opens a
        // two-byte sequence that 0x28 cannot complete, and "int-too-big" is int.MaxValue plus one.
        return form switch
        {
            "garbage" => Encoding.UTF8.GetBytes("not json at all }{"),
            "truncated" => Truncated(good),
            "empty" => [],
            "zeros" => new byte[4096],
            "json-array" => Encoding.UTF8.GetBytes("[1,2,3]"),
            "other-format" => Encoding.UTF8.GetBytes("{\"format\":2,\"values\":{}}"),
            "bad-entry" => Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"a\":{\"int\":\"1\"}}}"),
            "bad-utf8" => [.. Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"a\":{\"string\":\""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\"}}}")],
            "int-too-big" => Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"a\":{\"int\":2147483648}}}"),
            _ => throw new ArgumentException(form),
        };
    }

    [Theory, MemberData(nameof(DamagedForms))]
    public void A_damaged_file_is_kept_aside_and_defaults_are_used(string form)
    {
        byte[] bad = Damaged(form);
        File.WriteAllBytes(PrefsPath, bad);
        // Building the damaged bytes used a store as well, so its log lines are dropped before the
        // load under test.
        _log.Sink.Clear();

        var store = new PreferencesStore(PrefsPath);

        Assert.False(store.HasKey("Control_Mode"));
        Assert.Equal(0, store.GetInt("Control_Mode"));
        Assert.Equal(bad, File.ReadAllBytes(PrefsPath + ".bad-1"));
        // The damaged file is moved, not copied, so its old name is free for the next save.
        Assert.False(File.Exists(PrefsPath));
        Assert.Contains("damaged file kept aside: " + PrefsPath + ".bad-1", _log.Warnings());
        Assert.Contains("preferences reset to defaults: " + PrefsPath, _log.Warnings());

        // The store carries on normally from there.
        store.SetInt("Control_Mode", 1);
        store.Save();
        Assert.Equal(1, new PreferencesStore(PrefsPath).GetInt("Control_Mode"));
    }

    [Fact]
    public void Earlier_damaged_files_are_never_overwritten()
    {
        File.WriteAllText(PrefsPath + ".bad-1", "first");
        File.WriteAllText(PrefsPath, "second");
        // Constructing the store is enough to set the damaged file aside. With `.bad-1` taken,
        // "second" goes to `.bad-2`, and the next round goes on to `.bad-3`.
        _ = new PreferencesStore(PrefsPath);
        File.WriteAllText(PrefsPath, "third");
        _ = new PreferencesStore(PrefsPath);

        Assert.Equal("first", File.ReadAllText(PrefsPath + ".bad-1"));
        Assert.Equal("second", File.ReadAllText(PrefsPath + ".bad-2"));
        Assert.Equal("third", File.ReadAllText(PrefsPath + ".bad-3"));
    }

    /// <summary>
    /// Leaves 2 and "new" in the main copy and 1 and "old" in the backup. Two values per state let
    /// a test notice a mixture of both.
    /// </summary>
    PreferencesStore SaveTwoStates()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("Interstitial_Num", 1);
        store.SetString("PlayerData", "old");
        store.Save();
        store.SetInt("Interstitial_Num", 2);
        store.SetString("PlayerData", "new");
        store.Save();
        return store;
    }

    [Fact]
    public void The_backup_is_used_when_the_main_copy_is_damaged()
    {
        SaveTwoStates();
        File.WriteAllBytes(PrefsPath, Truncated(File.ReadAllBytes(PrefsPath)));
        _log.Sink.Clear();

        var store = new PreferencesStore(PrefsPath);

        Assert.Equal(1, store.GetInt("Interstitial_Num"));
        Assert.Equal("old", store.GetString("PlayerData"));
        Assert.True(File.Exists(PrefsPath + ".bad-1"));
        Assert.Equal(
            ["damaged file kept aside: " + PrefsPath + ".bad-1", "damaged file, using backup: " + PrefsPath + ".bak"],
            _log.Warnings());

        // The next save puts a main copy back, and the good backup is still there behind it.
        Assert.True(store.IsDirty);
        // The store is dirty straight after loading, with no setter called. Otherwise this Save
        // would count as having no changes and the main copy would stay missing.
        store.Save();
        Assert.Equal(1, new PreferencesStore(PrefsPath).GetInt("Interstitial_Num"));
        Assert.Equal("old", new PreferencesStore(PrefsPath + ".bak").GetString("PlayerData"));
    }

    [Fact]
    public void The_backup_is_used_when_the_main_copy_is_missing()
    {
        SaveTwoStates();
        File.Delete(PrefsPath);
        _log.Sink.Clear();

        var store = new PreferencesStore(PrefsPath);

        Assert.Equal(1, store.GetInt("Interstitial_Num"));
        // A missing main copy is not damage: one warning, and nothing is set aside. CrashTests
        // recognises a load from the backup by the start of this message, so a new wording has to
        // change there too.
        Assert.Equal(["file missing, using backup: " + PrefsPath + ".bak"], _log.Warnings());
    }

    [Fact]
    public void Both_copies_damaged_gives_defaults_and_keeps_both_aside()
    {
        SaveTwoStates();
        File.WriteAllText(PrefsPath, "{\"format\":1,");
        File.WriteAllText(PrefsPath + ".bak", "\0\0\0");
        _log.Sink.Clear();

        var store = new PreferencesStore(PrefsPath);

        Assert.False(store.HasKey("Interstitial_Num"));
        Assert.Equal("{\"format\":1,", File.ReadAllText(PrefsPath + ".bad-1"));
        // The suffix is added to the name of the copy itself, so a rejected backup becomes
        // `.bak.bad-1` and cannot collide with the rejected main copy.
        Assert.Equal("\0\0\0", File.ReadAllText(PrefsPath + ".bak.bad-1"));
        Assert.Contains("preferences reset to defaults: " + PrefsPath, _log.Warnings());
    }

    [Fact]
    public void A_failed_save_is_logged_and_keeps_the_changes_pending()
    {
        // A file where the folder should be: the folder cannot be made.
        File.WriteAllText(_dir.File("blocker"), "");
        var store = new PreferencesStore(Path.Combine(_dir.File("blocker"), "prefs.json"));
        store.SetInt("a", 1);

        // Save must not throw here; the failure shows only in the log and in IsDirty, which stays
        // true so that a later Save tries again.
        store.Save();

        Assert.True(store.IsDirty);
        var error = Assert.Single(_log.Errors());
        // Only the start is compared, so the text after the path is free to vary.
        Assert.StartsWith("preferences save failed: " + store.Path, error, StringComparison.Ordinal);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void A_null_key_is_logged_and_ignored()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt(null!, 1);
        Assert.Equal(7, store.GetInt(null!, 7));
        Assert.False(store.HasKey(null!));
        Assert.False(store.IsDirty);
        // Three calls pass a null key, yet exactly one error line is expected; a line per call
        // would fail this.
        Assert.Equal(["preferences key is null"], _log.Errors());
    }

    [Fact]
    public void Text_set_as_UTF8_reads_back_the_same_before_and_after_a_reopen_and_counts_only_real_changes()
    {
        // Quotes, a backslash, angle brackets, an ampersand and an emoji are characters a JSON
        // writer may escape, so a comparison of text with bytes has to look at the text itself and
        // not at its escaped form.
        const string json = "{\"Name\":\"滴滴 <a&b> \\\"q\\\"\",\"Money\":120} \ud83d\ude00";
        var store = new PreferencesStore(PrefsPath);
        store.SetString("PlayerData", json);
        store.Save();
        // The same text as bytes is no change; another text is, and reads back as that text.
        store.SetStringUtf8("PlayerData", Encoding.UTF8.GetBytes(json));
        Assert.False(store.IsDirty);
        store.SetStringUtf8("PlayerData", Encoding.UTF8.GetBytes(json + "!"));
        Assert.True(store.IsDirty);
        Assert.Equal(json + "!", store.GetString("PlayerData"));
        // A shorter text in the same buffer leaves nothing of the longer one behind.
        store.SetStringUtf8("PlayerData", "{}"u8);
        Assert.Equal("{}", store.GetString("PlayerData"));
        store.SetStringUtf8("PlayerData", Encoding.UTF8.GetBytes(json));
        store.Save();
        Assert.Equal(json, new PreferencesStore(PrefsPath).GetString("PlayerData"));
        // Replaced by a plain string or another type, as any value is.
        store.SetInt("PlayerData", 3);
        // The int has taken over the key, so the text is no longer readable, not even from the
        // byte buffer.
        Assert.Equal("", store.GetString("PlayerData"));
        Assert.Equal(3, store.GetInt("PlayerData"));
    }

    [Fact]
    public void Bytes_that_are_not_UTF8_are_stored_repaired()
    {
        var store = new PreferencesStore(PrefsPath);
        // 0xff cannot occur in valid UTF-8. It becomes a single U+FFFD, and the bytes around it
        // are kept.
        store.SetStringUtf8("k", [(byte)'a', 0xff, (byte)'b']);
        Assert.Equal("a\ufffdb", store.GetString("k"));
        store.Save();
        Assert.Equal("a\ufffdb", new PreferencesStore(PrefsPath).GetString("k"));
    }

    [Fact]
    public void Saves_of_text_set_as_UTF8_allocate_nothing_once_warm()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("Control_Mode", 1);
        // Four texts used in turn, differing in one digit, so each call brings a real change.
        // Repeating one text would leave the store clean, and Save would have nothing to do.
        var texts = new byte[4][];
        for (int i = 0; i < texts.Length; i++) texts[i] = Encoding.UTF8.GetBytes("{\"Money\":" + i + ",\"Name\":\"滴滴\"}" + new string(' ', 2000));
        // Warm-up: buffers grow and first-time work is done before measuring. The last round
        // stores text 3, so the first measured one, text 0, is a change again.
        for (int i = 0; i < 20; i++)
        {
            store.SetStringUtf8("PlayerData", texts[i % texts.Length]);
            store.Save();
        }
        // This counter covers the current thread only. Anything that allocates between here and
        // the second reading, such as building a string in the loop, would fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            store.SetStringUtf8("PlayerData", texts[i % texts.Length]);
            store.Save();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(store.IsDirty);
        // The last measured round is 99, and 99 % 4 is 3, which shows that the saves inside the
        // loop really reached the file.
        Assert.StartsWith("{\"Money\":3,", new PreferencesStore(PrefsPath).GetString("PlayerData"));
    }
}
