using Dropling.Desktop.Hosting;
using Dropling.Platform;

namespace Dropling.Desktop.Tests.Hosting;

public sealed class DataFolderTests : IDisposable
{
    const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode File600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode File644 = File600 | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    const UnixFileMode Folder755 = Folder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    static readonly (string, string?)[] NoDisplay = [("DISPLAY", null), ("WAYLAND_DISPLAY", null)];

    readonly string _root = ProgramProcess.TempDir();

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows())
            foreach (var d in Directory.GetDirectories(_root, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(d, Folder);
        Directory.Delete(_root, true);
    }

    static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    static void SkipOnWindows()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("Unix file modes only");
    }

    static UnixFileMode Mode(string path) => OperatingSystem.IsWindows() ? 0 : File.GetUnixFileMode(path);

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused_in_one_line()
    {
        var file = Path.Combine(_root, "data");
        File.WriteAllText(file, "not a folder");
        Assert.Null(DataFolder.TryOpen(file, out var problem, out int status));
        Assert.Equal(DataFolder.Unusable, status);
        Assert.Equal("the data folder " + file + " is a file, not a folder: move it away or start with another --data-dir", problem);
        var beneath = Path.Combine(file, "inner");
        Assert.Null(DataFolder.TryOpen(beneath, out problem, out status));
        Assert.Equal(DataFolder.Unusable, status);
        Assert.StartsWith("the data folder " + beneath + " cannot be made: ", problem);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_data_folder_is_refused_in_one_line()
    {
        SkipOnWindows();
        if (IsRoot) Assert.Skip("running as root, which may write into any folder: a read-only one cannot be made here");
        var dir = Path.Combine(_root, "data");
        Directory.CreateDirectory(dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        Assert.Null(DataFolder.TryOpen(dir, out var problem, out int status));
        Assert.Equal(DataFolder.Unusable, status);
        Assert.StartsWith("the data folder " + dir + " cannot be written: ", problem);
        Assert.DoesNotContain("\n", problem, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    // Each said before the display is looked for, one line, a status; never a stack trace.
    [Fact]
    public void The_program_says_what_is_wrong_with_its_data_folder_and_exits_with_a_status()
    {
        var file = Path.Combine(_root, "data-file");
        File.WriteAllText(file, "");
        var (exit, stdout, stderr) = ProgramProcess.Run(["--data-dir", file, "--frames", "5"], NoDisplay);
        Assert.Equal(DataFolder.Unusable, exit);
        Assert.Equal(["Dropling: the data folder " + file + " is a file, not a folder: move it away or start with another --data-dir"], ProgramProcess.Lines(stderr));
        Assert.Equal("", stdout);

        var dir = Path.Combine(_root, "held");
        using (var first = DataFolder.TryOpen(dir, out _, out _))
        {
            Assert.NotNull(first);
            (exit, _, stderr) = ProgramProcess.Run(["--data-dir", dir, "--frames", "5"], NoDisplay);
            Assert.Equal(DataFolder.Busy, exit);
            Assert.Equal(["Dropling: the game is already running with the data folder " + dir + ": close it first, or start this one with another --data-dir"], ProgramProcess.Lines(stderr));
        }
        // Let go, the folder is free again: the next start gets as far as the missing display.
        (exit, _, stderr) = ProgramProcess.Run(["--data-dir", dir, "--frames", "5"], NoDisplay);
        Assert.Equal(1, exit);
        Assert.StartsWith("Dropling: no display", ProgramProcess.Lines(stderr)[0]);
    }

    [Fact]
    public void A_second_game_on_one_folder_is_refused_until_the_first_lets_go()
    {
        var dir = Path.Combine(_root, "data");
        var first = DataFolder.TryOpen(dir, out _, out _);
        Assert.NotNull(first);
        Assert.Null(DataFolder.TryOpen(dir, out var problem, out int status));
        Assert.Equal(DataFolder.Busy, status);
        Assert.StartsWith("the game is already running with the data folder " + dir, problem);
        first.Dispose();
        var again = DataFolder.TryOpen(dir, out problem, out _);
        Assert.NotNull(again);
        Assert.Null(problem);
        again.Dispose();
        // Which process held it, for whoever looks (advisory locks let any other program read it).
        Assert.Equal(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(dir, DataFolder.LockName)).Trim());
    }

    [Fact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_new_folder_and_every_file_the_host_writes_are_the_players_alone()
    {
        SkipOnWindows();
        var dir = Path.Combine(_root, "data");
        using var folder = DataFolder.TryOpen(dir, out _, out _);
        Assert.NotNull(folder);
        UserFolders.DeviceId(dir);
        using (var sink = new FileLogSink(dir, LogLevel.Info, new MemoryLogSink())) sink.Write(LogLevel.Info, "line");
        using (var sink = new FileLogSink(dir, LogLevel.Info, new MemoryLogSink())) sink.Write(LogLevel.Info, "next start");
        using (var capture = UserFolders.NewCapture(dir, new DateTime(2026, 1, 2, 3, 4, 5))) capture.WriteByte(1);
        var geometry = new WindowGeometry { Width = 405, Height = 720 };
        geometry.Save(Path.Combine(dir, "window.json"));
        geometry.Save(Path.Combine(dir, "window.json"));
        var prefs = new Dropling.Platform.Storage.PreferencesStore(Path.Combine(dir, "prefs.json"));
        prefs.SetInt("n", 1);
        prefs.Save();
        prefs.SetInt("n", 2);
        prefs.Close();

        AssertPrivate(dir, expectedFiles: ["captures/capture-20260102-030405.png", "device-id", "lock", "logs/dropling.1.log", "logs/dropling.log", "prefs.json", "prefs.json.bak", "window.json", "window.json.bak"]);
    }

    // A tree as an earlier build left it under umask 022: mended at start, and nothing of the
    // player's that is not the game's is touched, nor anything a link points at.
    [Fact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_existing_install_is_mended_and_only_the_games_own_files_are_touched()
    {
        SkipOnWindows();
        var dir = Path.Combine(_root, "data");
        var outside = Path.Combine(_root, "outside.txt");
        File.WriteAllText(outside, "");
        File.SetUnixFileMode(outside, File644);
        string[] ours = ["device-id", "prefs.json", "prefs.json.bak", "prefs.json.tmp", "window.json", "settings.json", "logs/dropling.log",
            "captures/shared.png", "service/dropling.db", "service/dropling.db-wal", "service/dropling.db-shm", "service/tables/Skins.json", "cache/audio/SELECT.wav", "cache/shared img.png"];
        foreach (var f in ours.Append("notes.txt").Append("other/keep.sh"))
        {
            var path = Path.Combine(dir, f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "");
            File.SetUnixFileMode(path, File644);
        }
        File.SetUnixFileMode(Path.Combine(dir, "other", "keep.sh"), Folder755);
        File.CreateSymbolicLink(Path.Combine(dir, "logs", "link.log"), outside);
        foreach (var d in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories).Append(dir)) File.SetUnixFileMode(d, Folder755);

        using var folder = DataFolder.TryOpen(dir, out var problem, out _);
        Assert.True(folder is not null, problem);

        Assert.Equal(Folder, Mode(dir));
        foreach (var f in ours)
        {
            Assert.True(Mode(Path.Combine(dir, f)) == File600, f + " is " + Mode(Path.Combine(dir, f)));
            for (var d = Path.GetDirectoryName(Path.Combine(dir, f))!; d != dir; d = Path.GetDirectoryName(d)!)
                Assert.True(Mode(d) == Folder, d + " is " + Mode(d));
        }
        Assert.Equal(File644, Mode(Path.Combine(dir, "notes.txt")));
        Assert.Equal(Folder755, Mode(Path.Combine(dir, "other")));
        Assert.Equal(Folder755, Mode(Path.Combine(dir, "other", "keep.sh")));
        Assert.Equal(File644, Mode(outside));
    }

    /// Every folder under `dir` 0700 and every file 0600, and exactly these files (paths with '/').
    internal static void AssertPrivate(string dir, IEnumerable<string>? expectedFiles = null)
    {
        Assert.True(Mode(dir) == Folder, dir + " is " + Mode(dir));
        foreach (var d in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories))
            Assert.True(Mode(d) == Folder, d + " is " + Mode(d));
        var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories);
        foreach (var f in files)
            Assert.True(Mode(f) == File600, f + " is " + Mode(f));
        if (expectedFiles is not null)
            Assert.Equal(expectedFiles.Order(StringComparer.Ordinal), files.Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
    }
}
