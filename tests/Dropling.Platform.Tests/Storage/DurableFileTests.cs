/*
 * Runs DurableFile against real files in a temporary folder and checks what Write leaves there,
 * what Load returns, and how both cope with the leftovers of an interrupted save. Four names grow
 * from one main path: the main copy, the previous state as `.bak`, the spare as `.tmp`, and a
 * backup parked in mid-save as `.tmp2`. Contents are short strings, and Text stands in as the
 * parser: it rejects bytes that start with '!', so a test plants damage by writing such bytes.
 * xUnit builds a new instance per test case, so folder and log start fresh.
 */
using System.Text;
using Dropling.Platform.Storage;

namespace Dropling.Platform.Tests.Storage;

public sealed class DurableFileTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly LogCapture _log = new();
    string Main => _dir.File("f.json");
    string Backup => Main + ".bak";
    string Spare => Main + ".tmp";
    string Parked => Main + ".tmp2";

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);
    /// <summary>
    /// Returning null is how a parser tells Load that the bytes are unusable. The length is checked
    /// first so that an empty file gives "" and not an index error.
    /// </summary>
    static string? Text(byte[] b) => b.Length > 0 && b[0] == (byte)'!' ? null : Encoding.UTF8.GetString(b);
    string? Read(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

    [Fact]
    public void Each_write_keeps_the_previous_copy_as_backup()
    {
        DurableFile.Write(Main, Bytes("one"));
        Assert.Equal("one", Read(Main));
        Assert.Null(Read(Backup));

        // Three writes are needed before a spare exists: the first makes the main copy, the second
        // turns it into the backup, and the third has an old backup left over to reuse.
        DurableFile.Write(Main, Bytes("two"));
        DurableFile.Write(Main, Bytes("three"));
        Assert.Equal("three", Read(Main));
        Assert.Equal("two", Read(Backup));
        Assert.Equal(["f.json", "f.json.bak", "f.json.tmp"], _dir.Names());
    }

    // Whatever the umask: the preferences hold the profile, the captures what the player saw.
    [Fact]
    public void Every_copy_is_readable_by_its_owner_alone()
    {
        if (OperatingSystem.IsWindows())
        {
            Assert.Skip("Unix file modes only");
            return;
        }
        // With fewer than three writes there would be no spare yet, and asking for its mode would
        // throw.
        for (int i = 0; i < 3; i++) DurableFile.Write(Main, Bytes("copy " + i));
        foreach (var file in new[] { Main, Backup, Spare })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void Dropping_the_spare_leaves_the_copies_and_the_next_write_works()
    {
        for (int i = 0; i < 3; i++) DurableFile.Write(Main, Bytes("copy " + i));
        // DropSpare has to remove the parked name as well as the spare, so both are present when
        // it is called.
        File.WriteAllText(Parked, "left by a save cut short");
        DurableFile.DropSpare(Main);
        Assert.Equal(["f.json", "f.json.bak"], _dir.Names());
        DurableFile.Write(Main, Bytes("again"));
        Assert.Equal("again", Read(Main));
        Assert.Equal("copy 2", Read(Backup));
        Assert.Empty(_log.Warnings());
    }

    /// <summary>
    /// The first three lengths only build up main copy, backup and spare, so reuse starts with the
    /// fourth: 5000 bytes in the first row, 300,000 in the last.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10_000, 10_000, 100, 5000, 0, 1 })]
    [InlineData(new[] { 0, 4096, 4096, 4095, 4097, 4096 })]
    [InlineData(new[] { 300_000, 10, 300_000, 300_000 })]
    public void Reused_spares_take_exactly_the_new_length(int[] lengths)
    {
        // The spare is rewritten in place; a longer leftover must not survive past the new end.
        var rng = new Random(lengths.Length);
        byte[]? previous = null;
        foreach (int length in lengths)
        {
            var data = new byte[length];
            rng.NextBytes(data);
            DurableFile.Write(Main, data);
            Assert.Equal(data, File.ReadAllBytes(Main));
            // The first pass has no earlier state, and the backup does not exist yet.
            if (previous is not null) Assert.Equal(previous, File.ReadAllBytes(Backup));
            previous = data;
        }
    }

    [Fact]
    public void Writing_creates_the_folder()
    {
        string nested = Path.Combine(_dir.Path, "a", "b", "f.json");
        DurableFile.Write(nested, Bytes("x"));
        Assert.Equal("x", File.ReadAllText(nested));
    }

    [Fact]
    public void A_spare_left_read_only_does_not_block_saves()
    {
        DurableFile.Write(Main, Bytes("one"));
        DurableFile.Write(Main, Bytes("two"));
        DurableFile.Write(Main, Bytes("three"));
        if (OperatingSystem.IsWindows()) File.SetAttributes(Spare, FileAttributes.ReadOnly);
        else File.SetUnixFileMode(Spare, UnixFileMode.UserRead);
        if (!OperatingSystem.IsWindows() && Environment.UserName == "root")
            Assert.Skip("running as root, which may write any file: a read-only spare cannot be made here");

        DurableFile.Write(Main, Bytes("four"));

        Assert.Equal("four", Read(Main));
        Assert.Equal("three", Read(Backup));
    }

    [Fact]
    public void Load_takes_the_main_copy_and_rejected_bytes_are_set_aside()
    {
        DurableFile.Write(Main, Bytes("good"));
        // This second write pushes "good" into the backup and leaves rejected bytes as the main
        // copy.
        DurableFile.Write(Main, Bytes("!bad"));

        var load = DurableFile.Load(Main, Text);

        Assert.Equal("good", load.Value);
        Assert.Equal(DurableSource.Backup, load.Source);
        // Damage stays reported even though the backup supplied a value.
        Assert.True(load.FoundDamage);
        Assert.Equal("!bad", Read(Main + ".bad-1"));

        var first = DurableFile.Load(_dir.File("never.json"), Text);
        // Compared by value. A file that never existed gives no value and no damage, which keeps a
        // first start apart from a lost file.
        Assert.Equal(new DurableLoad<string>(null, DurableSource.None, false), first);
    }

    [Fact]
    public void A_parser_that_throws_counts_as_damage()
    {
        DurableFile.Write(Main, Bytes("x"));
        // The type argument is spelled out because a lambda that only throws gives the compiler
        // nothing to infer it from.
        var load = DurableFile.Load<string>(Main, _ => throw new FormatException("nope"));
        Assert.Equal(DurableSource.None, load.Source);
        Assert.True(load.FoundDamage);
        Assert.Contains("file unreadable: " + Main + " nope", _log.Warnings());
        Assert.Equal("x", Read(Main + ".bad-1"));
    }

    // The folder as a crash leaves it at each step of a save of "C" over main "A" and backup "B".
    public static TheoryData<string, string, DurableSource, string> CrashPoints => new()
    {
        // crash point,          expected load, from,                 backup after the next save
        { "spare half-written",  "A",           DurableSource.Main,   "A" },
        { "backup parked",       "A",           DurableSource.Main,   "A" },
        { "main moved to backup", "A",          DurableSource.Backup, "A" },
        { "spare became main",   "C",           DurableSource.Main,   "C" },
    };

    /// <summary>
    /// Builds the folder by hand for one moment of a save, whose steps run: write the spare, park
    /// the backup, move main to backup, rename the spare to main.
    /// </summary>
    void Leave(string crashPoint)
    {
        void Put(string path, string text) => File.WriteAllText(path, text);
        switch (crashPoint)
        {
            // The half-written spare starts with '!', so Load would report damage if it ever
            // parsed it.
            case "spare half-written": Put(Main, "A"); Put(Backup, "B"); Put(Spare, "!C-half"); break;
            case "backup parked": Put(Main, "A"); Put(Parked, "B"); Put(Spare, "C"); break;
            // The one case without a main copy: "A" must come from the backup, although the spare
            // already holds all of "C".
            case "main moved to backup": Put(Backup, "A"); Put(Parked, "B"); Put(Spare, "C"); break;
            case "spare became main": Put(Main, "C"); Put(Backup, "A"); Put(Parked, "B"); break;
        }
    }

    [Theory, MemberData(nameof(CrashPoints))]
    public void Every_crash_point_loads_a_whole_copy_and_the_next_save_recovers(
        string crashPoint, string expected, DurableSource from, string backupAfter)
    {
        Leave(crashPoint);

        var load = DurableFile.Load(Main, Text);
        Assert.Equal(expected, load.Value);
        Assert.Equal(from, load.Source);
        Assert.False(load.FoundDamage);

        DurableFile.Write(Main, Bytes("D"));
        Assert.Equal("D", Read(Main));
        // When main was missing, the backup already holds the newest state, so it must stay "A"
        // and not give way to the parked "B". In the other cases the copy just loaded becomes the
        // backup.
        Assert.Equal(backupAfter, Read(Backup));
        Assert.False(File.Exists(Parked));

        // The spare the next save rewrites in place is a file of its own, not another name of a kept copy.
        File.WriteAllText(Spare, "scribble");
        Assert.Equal("D", Read(Main));
        Assert.Equal(backupAfter, Read(Backup));
        DurableFile.Write(Main, Bytes("E"));
        Assert.Equal("E", Read(Main));
        Assert.Equal("D", Read(Backup));
    }
}
