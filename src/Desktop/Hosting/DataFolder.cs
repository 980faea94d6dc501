using System.Runtime.InteropServices;

namespace Dropling.Desktop.Hosting;

/// The player's data folder, held for the life of the game. The device id in it is the account's
/// only credential, so on Unix the folder is the player's alone (0700, every file 0600, older
/// installs mended at start); it must be a folder the game can write; and it is locked, so a
/// second game on the same folder is refused instead of racing the first one's saves, log and
/// database.
public sealed partial class DataFolder : IDisposable
{
    public const string LockName = "lock";
    /// Exit statuses: the folder cannot be used at all, or another game holds it.
    public const int Unusable = 1, Busy = 3;

    const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode OthersBits = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    // What the game keeps here. Only these are mended: a --data-dir pointed at a folder that holds
    // other things (a home folder) must not have the player's other files changed.
    static readonly string[] OwnFolders = ["logs", "captures", "service", "cache"];
    static readonly string[] OwnFiles = ["device-id", "prefs.json", "window.json", "settings.json", LockName];

    readonly FileStream _lock;

    DataFolder(string path, FileStream held)
    {
        Path = path;
        _lock = held;
    }

    public string Path { get; }

    /// Opens the folder for this game: made when missing, checked, mended and locked. On failure
    /// `problem` is one line for the player and `status` the exit status.
    public static DataFolder? TryOpen(string path, out string? problem, out int status)
    {
        status = 0;
        problem = null;
        if (File.Exists(path))
        {
            (problem, status) = ("the data folder " + path + " is a file, not a folder: move it away or start with another --data-dir", Unusable);
            return null;
        }
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
            else Directory.CreateDirectory(path, PrivateFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (problem, status) = ("the data folder " + path + " cannot be made: " + OneLine(e.Message), Unusable);
            return null;
        }
        if (!Writable(path, out var why))
        {
            (problem, status) = ("the data folder " + path + " cannot be written: " + why, Unusable);
            return null;
        }
        var lockPath = System.IO.Path.Combine(path, LockName);
        FileStream held;
        try
        {
            // Unbuffered: nothing is left to write when it closes, on a disk that may have filled meanwhile.
            var options = OwnerOnly(FileMode.OpenOrCreate, FileAccess.ReadWrite);
            options.BufferSize = 0;
            held = new FileStream(lockPath, options);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            (problem, status) = ("the game is already running with the data folder " + path + ": close it first, or start this one with another --data-dir", Busy);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (problem, status) = ("the data folder " + path + " cannot be written: " + OneLine(e.Message), Unusable);
            return null;
        }
        MendModes(path);
        try
        {
            // For whoever looks: which process holds the folder.
            held.SetLength(0);
            held.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
        }
        catch (IOException) { }
        return new DataFolder(path, held);
    }

    /// Everything this process creates from now on is the player's alone (the service's database
    /// and its journal files, raylib's files), whoever creates it. Unix only.
    public static void RestrictNewFiles()
    {
        if (OperatingSystem.IsWindows()) return;
        uint before = Umask(0b000_111_111);
        if (s_ordinaryMask is null) s_ordinaryMask = before;
    }

    static uint? s_ordinaryMask;

    /// For a file the player asked for outside the data folder (--screenshot): the mode it would
    /// have had without RestrictNewFiles.
    public static void GiveOrdinaryMode(string file)
    {
        if (OperatingSystem.IsWindows() || s_ordinaryMask is not uint mask) return;
        try { File.SetUnixFileMode(file, (UnixFileMode)(0b110_110_110 & ~mask)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [LibraryImport("libc", EntryPoint = "umask")]
    private static partial uint Umask(uint mask);

    /// Takes group and other access away from the folder and what the game keeps in it; links
    /// are never followed. A shared folder (sticky, as /tmp is) is left as it is, with a warning.
    public static void MendModes(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & UnixFileMode.StickyBit) != 0)
                Dropling.Platform.Log.Warning("the data folder " + path + " is a shared folder; its mode is left as it is");
            else if ((mode & OthersBits) != 0) File.SetUnixFileMode(path, mode & ~OthersBits | PrivateFolder);
            foreach (var entry in new DirectoryInfo(path).EnumerateFileSystemInfos())
            {
                if (entry.LinkTarget is not null) continue;
                if (entry is DirectoryInfo folder && Array.IndexOf(OwnFolders, entry.Name) >= 0) MendTree(folder);
                else if (entry is FileInfo && Array.Exists(OwnFiles, f => entry.Name == f || entry.Name.StartsWith(f + ".", StringComparison.Ordinal)))
                    Mend(entry, PrivateFile);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dropling.Platform.Log.Warning("data folder modes not mended: " + e.Message);
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void MendTree(DirectoryInfo folder)
    {
        Mend(folder, PrivateFolder);
        foreach (var entry in folder.EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget is not null) continue;
            if (entry is DirectoryInfo sub) MendTree(sub);
            else Mend(entry, PrivateFile);
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void Mend(FileSystemInfo entry, UnixFileMode wanted)
    {
        var mode = entry.UnixFileMode;
        if ((mode & OthersBits) == 0 && (mode & wanted) == wanted) return;
        entry.UnixFileMode = mode & ~OthersBits | wanted;
    }

    /// Options for a file of the player's: created 0600 on Unix.
    public static FileStreamOptions OwnerOnly(FileMode mode, FileAccess access, FileShare share = FileShare.None)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows() && mode is FileMode.Create or FileMode.CreateNew or FileMode.OpenOrCreate)
            options.UnixCreateMode = PrivateFile;
        return options;
    }

    // A file made and removed: the one answer that holds for modes, read-only mounts and ACLs.
    static bool Writable(string path, out string why)
    {
        why = "";
        var probe = System.IO.Path.Combine(path, LockName + ".probe");
        try
        {
            var options = OwnerOnly(FileMode.Create, FileAccess.Write);
            options.Options = FileOptions.DeleteOnClose;
            using (new FileStream(probe, options)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = OneLine(e.Message);
            return false;
        }
    }

    // The lock file open elsewhere with no sharing. Windows says so with its sharing or lock
    // violation; on Unix the runtime's flock fails with EWOULDBLOCK (11 on Linux, 35 on the BSDs
    // and macOS), which it hands on as the HResult.
    static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();

    public void Dispose()
    {
        try { _lock.Dispose(); }
        catch (IOException) { }
    }
}
