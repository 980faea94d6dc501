using System.Runtime.InteropServices;

namespace Dropling.Server.Storage;

/// SQLite serves one process: a second service (or seed run) on the same file would be a second
/// writer with its own batches, log syncs and checkpoints, none of which know about the other's.
/// Each process holds an exclusive lock on the data folder while it has the database open; the
/// system lets go of it when the process ends, however it ends. Within one process the database
/// may be opened more than once (tests, a restart in place): those share the lock.
///
/// On Linux the lock is on the folder itself (flock), not on a file in it: the runtime takes a
/// shared lock on every file it opens, so a locked file would also refuse this process's own
/// reads of the folder. Elsewhere it is a lock file beside the database, opened exclusively.
sealed partial class SqliteInstanceLock : IDisposable
{
    static readonly Dictionary<string, (IDisposable Held, int Holders)> Held = new(StringComparer.Ordinal);

    readonly string _key;
    bool _released;

    SqliteInstanceLock(string key) => _key = key;

    /// The lock for the database in <paramref name="dataDir"/>; throws when another process holds it.
    public static SqliteInstanceLock Take(string dataDir)
    {
        var key = Path.GetFullPath(dataDir);
        lock (Held)
        {
            if (Held.TryGetValue(key, out var held))
            {
                Held[key] = (held.Held, held.Holders + 1);
                return new SqliteInstanceLock(key);
            }
            var taken = TryLock(key) ?? throw new InvalidOperationException(
                $"The SQLite database in {key} is in use by another process. SQLite serves one instance: " +
                "stop the other one, or run several instances on PostgreSQL (Dropling:ConnectionString).");
            Held[key] = (taken, 1);
            return new SqliteInstanceLock(key);
        }
    }

    static IDisposable? TryLock(string dir)
    {
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64)
        {
            // Close-on-exec: a child process must not inherit (and so keep) the lock.
            int fd = Open(dir, O_RDONLY | O_CLOEXEC);
            if (fd < 0) throw new IOException($"The data folder {dir} cannot be opened (error {Marshal.GetLastPInvokeError()}).");
            if (FLock(fd, LOCK_EX | LOCK_NB) == 0) return new Descriptor(fd);
            int error = Marshal.GetLastPInvokeError();
            _ = Close(fd);
            if (error == EWOULDBLOCK) return null;
            throw new IOException($"The data folder {dir} cannot be locked (error {error}).");
        }
        try
        {
            return new FileStream(Path.Combine(dir, SqliteFiles.FileName + ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        lock (Held)
        {
            if (_released) return;
            _released = true;
            var (held, holders) = Held[_key];
            if (holders > 1)
            {
                Held[_key] = (held, holders - 1);
                return;
            }
            Held.Remove(_key);
            held.Dispose();
        }
    }

    sealed class Descriptor(int fd) : IDisposable
    {
        public void Dispose() => _ = Close(fd); // closing it lets go of the lock
    }

    const int O_RDONLY = 0, O_CLOEXEC = 0x80000, LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int FLock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
