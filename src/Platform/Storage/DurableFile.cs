namespace Dropling.Platform.Storage;

public enum DurableSource { None, Main, Backup }

/// What <see cref="DurableFile.Load"/> found: the value and where it came from, and whether a
/// damaged copy was set aside on the way (so "nothing found" can be told from a first start).
public readonly record struct DurableLoad<T>(T? Value, DurableSource Source, bool FoundDamage) where T : class;

/// Whole-file writes that survive a crash or power cut at any instant, with the previous copy kept
/// as "<file>.bak".
///
/// A save writes the new bytes into a spare file "<file>.tmp", flushes them, then renames:
/// backup → "<file>.tmp2", main → backup, spare → main, "<file>.tmp2" → spare, and flushes the
/// folder once. Only renames touch the main and backup names, so each of them always names a
/// complete, flushed file, and no two names ever share one, so rewriting the spare in place never
/// touches a kept copy. Between the second and third rename the main name is briefly absent and
/// the backup holds the current copy, which is where <see cref="Load"/> looks next. The spare is the
/// backup from two saves ago, rewritten in place: a same-length rewrite needs a data flush only, no
/// new inode or length change to commit, which keeps a save close to the cost of one plain write
/// and flush. Callers whose format allows it should pad to a stable length.
///
/// One writer per file: saves are serialised within the process; two processes saving the same
/// file at once are not supported.
public static class DurableFile
{
    static readonly Lock s_gate = new();

    public static string BackupPath(string path) => path + ".bak";
    internal static string SparePath(string path) => path + ".tmp";
    internal static string ParkedPath(string path) => path + ".tmp2";

    /// The names a save of one file uses, worked out once by a caller that saves often.
    public sealed record Names(string Main, string Folder, string Backup, string Spare, string Parked);

    public static Names NamesFor(string path)
    {
        string main = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(main) ?? throw new IOException("no folder for: " + path);
        return new(main, folder, BackupPath(main), SparePath(main), ParkedPath(main));
    }

    /// Replaces the file's content durably. Throws IOException (or UnauthorizedAccessException) when
    /// the disk refuses; the main and backup names then still hold complete copies.
    public static void Write(string path, ReadOnlySpan<byte> data) => Write(NamesFor(path), data);

    public static void Write(Names names, ReadOnlySpan<byte> data)
    {
        var (main, folder, backup, spare, parked) = names;
        lock (s_gate)
        {
            if (!Directory.Exists(folder)) CreateFolder(folder);
            if (!NativeFile.TryWriteWhole(spare, data))
            {
                using var file = OpenSpare(spare);
                file.Write(data);
                if (file.Length != data.Length) file.SetLength(data.Length);
                NativeFile.FlushData(file);
            }
            if (File.Exists(main))
            {
                NativeFile.Rename(backup, parked);
                if (!NativeFile.Rename(main, backup)) throw new IOException("main copy vanished during a save: " + main);
            }
            if (!NativeFile.Rename(spare, main)) throw new IOException("spare vanished during a save: " + spare);
            NativeFile.Rename(parked, spare);
            NativeFile.FlushFolder(folder);
        }
    }

    /// Removes the spare (and a parked copy an interrupted save left): for the last save of a
    /// session, so no temporary file stays in the folder. Neither is ever read back, and the next
    /// session's first save makes the spare again. Failures are logged, never thrown.
    public static void DropSpare(string path) => DropSpare(NamesFor(path));

    public static void DropSpare(Names names)
    {
        lock (s_gate)
        {
            foreach (var file in (ReadOnlySpan<string>)[names.Spare, names.Parked])
            {
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("temporary file not removed: " + file + " " + e.Message);
                }
            }
        }
    }

    // No buffering: the bytes go straight to the kernel, then one data flush. A spare we may not
    // write (left read-only by a copy or a restore) would fail every save from then on; it holds
    // nothing we need, so it is replaced.
    static FileStream OpenSpare(string spare)
    {
        try
        {
            return new FileStream(spare, SpareOptions(FileMode.OpenOrCreate));
        }
        catch (UnauthorizedAccessException) when (File.Exists(spare))
        {
            File.Delete(spare);
            return new FileStream(spare, SpareOptions(FileMode.CreateNew));
        }
    }

    // Made readable by the owner alone where the system has such modes.
    static FileStreamOptions SpareOptions(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    // A new folder's own entry lives in its parent until that is flushed too; otherwise the very
    // first save could vanish with the folder.
    static void CreateFolder(string folder)
    {
        var created = new List<string>();
        for (string? f = folder; f is not null && !Directory.Exists(f); f = Path.GetDirectoryName(f)) created.Add(f);
        Directory.CreateDirectory(folder);
        foreach (string f in created)
            if (Path.GetDirectoryName(f) is { } parent) NativeFile.FlushFolder(parent);
    }

    /// Reads the main copy, or the backup when the main one is missing or fails to parse. A copy that
    /// cannot be read or parsed is renamed aside to "<name>.bad-<n>" (never overwritten) and logged.
    /// <paramref name="parse"/> returns null or throws for bytes it rejects.
    public static DurableLoad<T> Load<T>(string path, Func<byte[], T?> parse) where T : class
    {
        string main = Path.GetFullPath(path);
        string backup = BackupPath(main);
        lock (s_gate)
        {
            bool damaged = false;
            T? value = TryCopy(main, parse, ref damaged);
            if (value is not null) return new(value, DurableSource.Main, false);
            value = TryCopy(backup, parse, ref damaged);
            if (value is not null)
            {
                Log.Warning((damaged ? "damaged file, using backup: " : "file missing, using backup: ") + backup);
                return new(value, DurableSource.Backup, damaged);
            }
            return new(null, DurableSource.None, damaged);
        }
    }

    static T? TryCopy<T>(string file, Func<byte[], T?> parse, ref bool damaged) where T : class
    {
        if (!File.Exists(file)) return null;
        T? value = null;
        try
        {
            value = parse(File.ReadAllBytes(file));
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e)
        {
            Log.Warning("file unreadable: " + file + " " + e.Message);
        }
        if (value is null)
        {
            damaged = true;
            KeepAside(file);
        }
        return value;
    }

    static void KeepAside(string file)
    {
        for (int n = 1; ; n++)
        {
            string aside = file + ".bad-" + n;
            if (File.Exists(aside)) continue;
            try
            {
                // Without overwrite: a damaged copy found earlier is never replaced.
                File.Move(file, aside, overwrite: false);
                Log.Warning("damaged file kept aside: " + aside);
                return;
            }
            catch (IOException) when (File.Exists(aside) && File.Exists(file))
            {
                // Someone took that name in between; try the next.
            }
            catch (Exception e)
            {
                Log.Error("damaged file could not be moved aside: " + file + " " + e.Message);
                return;
            }
        }
    }
}
