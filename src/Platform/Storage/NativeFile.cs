using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dropling.Platform.Storage;

/// The two flushes .NET does not offer: a data-only flush of a file and a flush of a folder's entries.
static partial class NativeFile
{
    const int ENOENT = 2;
    const int EINTR = 4;
    const int EINVAL = 22;

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int RenameFile(string from, string to);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static partial int FDataSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenMode(string path, int flags, uint mode);

    [LibraryImport("libc", EntryPoint = "pwrite", SetLastError = true)]
    private static unsafe partial nint PWrite(int fd, byte* buffer, nuint count, long offset);

    [LibraryImport("libc", EntryPoint = "ftruncate", SetLastError = true)]
    private static partial int FTruncate(int fd, long length);

    [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Unlink(string path);

    const int EACCES = 13;
    const int O_WRONLY = 0x1, O_CREAT = 0x40, O_EXCL = 0x80, O_CLOEXEC = 0x80000;
    // rw------- : the files kept this way are the player's (preferences, profile, captures).
    const uint OwnerOnly = 0b110_000_000;

    /// Writes the whole file in place (created when missing, cut to length) and flushes its data,
    /// through the system calls themselves: no stream or handle object, so a save allocates nothing.
    /// False where this path is not taken (anything but Linux on the usual processors); the caller
    /// then writes through a FileStream. A file we may not write (left read-only by a copy or a
    /// restore) holds nothing we need and is replaced, as the stream path does.
    public static unsafe bool TryWriteWhole(string path, ReadOnlySpan<byte> data)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64)) return false;
        int fd = OpenMode(path, O_WRONLY | O_CREAT | O_CLOEXEC, OwnerOnly);
        if (fd < 0 && Marshal.GetLastPInvokeError() == EACCES && Unlink(path) == 0)
            fd = OpenMode(path, O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, OwnerOnly);
        if (fd < 0) throw Failure("open", path);
        try
        {
            fixed (byte* p = data)
            {
                long done = 0;
                while (done < data.Length)
                {
                    nint n = PWrite(fd, p + done, (nuint)(data.Length - done), done);
                    if (n < 0 && Marshal.GetLastPInvokeError() == EINTR) continue;
                    if (n <= 0) throw Failure("pwrite", path);
                    done += n;
                }
            }
            int rc;
            do rc = FTruncate(fd, data.Length); while (rc < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (rc < 0) throw Failure("ftruncate", path);
            do rc = FDataSync(fd); while (rc < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (rc < 0) throw Failure("fdatasync", path);
            return true;
        }
        finally
        {
            Close(fd);
        }
    }

    /// rename(2): atomically points <paramref name="to"/> at the file named <paramref name="from"/>,
    /// replacing what <paramref name="to"/> named. False when <paramref name="from"/> does not exist.
    /// One system call; File.Move adds a few checks of its own around it.
    public static bool Rename(string from, string to)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                File.Move(from, to, overwrite: true);
                return true;
            }
            catch (FileNotFoundException)
            {
                return false;
            }
        }
        if (RenameFile(from, to) == 0) return true;
        if (Marshal.GetLastPInvokeError() == ENOENT && !File.Exists(from)) return false;
        throw Failure("rename", from);
    }

    /// Flushes the file's bytes and whatever metadata is needed to read them back (its length),
    /// but not its time stamps: rewriting a file in place at the same length then costs no journal commit.
    public static void FlushData(FileStream file)
    {
        file.Flush(flushToDisk: false);
        // macOS needs F_FULLFSYNC to get past the drive cache, which Flush(true) does; Windows has
        // only FlushFileBuffers. fdatasync is the cheap and sufficient call on Linux.
        if (!OperatingSystem.IsLinux())
        {
            file.Flush(flushToDisk: true);
            return;
        }
        SafeFileHandle handle = file.SafeFileHandle;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            int rc;
            do rc = FDataSync(fd); while (rc < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (rc < 0) throw Failure("fdatasync", file.Name);
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// Makes renames in the folder durable. A rename is atomic but lives only in memory until the
    /// folder itself is flushed. Windows has no such call; there the file flush is all there is.
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Open(folder, OpenDirectoryFlags());
        if (fd < 0) throw Failure("open", folder);
        try
        {
            int rc;
            do rc = FSync(fd); while (rc < 0 && Marshal.GetLastPInvokeError() == EINTR);
            // Some file systems (certain network and FUSE mounts) cannot flush a folder and say EINVAL;
            // there is nothing more we can do on them.
            if (rc < 0 && Marshal.GetLastPInvokeError() != EINVAL) throw Failure("fsync", folder);
        }
        finally
        {
            Close(fd);
        }
    }

    // O_RDONLY | O_DIRECTORY | O_CLOEXEC; the flag values differ between kernels and architectures.
    // O_DIRECTORY is only a guard, so it is left out where we do not know its value.
    static int OpenDirectoryFlags()
    {
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS()) return 0x100000 | 0x1000000;
        if (OperatingSystem.IsFreeBSD()) return 0x20000 | 0x100000;
        if (OperatingSystem.IsLinux())
        {
            return RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X86 or Architecture.X64 or Architecture.RiscV64 or Architecture.LoongArch64 or Architecture.S390x => 0x10000 | 0x80000,
                Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le => 0x4000 | 0x80000,
                _ => 0x80000,
            };
        }
        return 0;
    }

    static IOException Failure(string call, string path)
    {
        int errno = Marshal.GetLastPInvokeError();
        return new IOException(call + " failed (" + Marshal.GetPInvokeErrorMessage(errno) + "): " + path);
    }
}
