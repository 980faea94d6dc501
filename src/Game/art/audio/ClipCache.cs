using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Art.Audio;

/// Rendered clips on disk, one file per resource path. Each file carries the hash of the data it
/// was rendered from, so an edited sound or score is rendered again; a damaged file is ignored.
sealed class ClipCache(string folder)
{
    static ReadOnlySpan<byte> Magic => "DRPLCLP1"u8;
    const int HeaderSize = 8 + 32 + 4 * 4 + 8;

    public string Folder => folder;

    public string FileFor(string resourcePath)
    {
        var id = SHA256.HashData(Encoding.UTF8.GetBytes(resourcePath));
        return Path.Combine(folder, Convert.ToHexStringLower(id, 0, 16) + ".clip");
    }

    /// Whether the file holds a render of this data, by its header alone: the warm-up's check, which
    /// need not read the samples. A damaged body is still found by TryRead when the clip is used.
    public bool Has(string resourcePath, byte[] sourceHash)
    {
        try
        {
            using var f = new FileStream(FileFor(resourcePath), FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            Span<byte> head = stackalloc byte[40];
            return f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length
                && head[..8].SequenceEqual(Magic) && head[8..].SequenceEqual(sourceHash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// Clips longer than this many samples (about 11 s of stereo) stay in their file and are read
    /// as they play: the music. Shorter ones (the effects) are read whole.
    public const int StreamAbove = 1 << 20;

    public AudioClip? TryRead(string resourcePath, byte[] sourceHash, string name)
    {
        string file = FileFor(resourcePath);
        if (!File.Exists(file)) return null;
        FileStream? f = null;
        try
        {
            // The header first, then the samples straight into their array: a track is megabytes,
            // and a second copy of it as bytes would only raise the game's peak memory.
            f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 0);
            var head = new byte[HeaderSize];
            if (f.ReadAtLeast(head, HeaderSize, throwOnEndOfStream: false) < HeaderSize || !head.AsSpan(0, 8).SequenceEqual(Magic))
                return Damaged(file, "not a clip file");
            // A stale render is expected after an edit; only a torn file is worth a warning.
            if (!head.AsSpan(8, 32).SequenceEqual(sourceHash)) return null;
            var h = head.AsSpan(40);
            int rate = BinaryPrimitives.ReadInt32LittleEndian(h);
            int channels = BinaryPrimitives.ReadInt32LittleEndian(h[4..]);
            int loopStart = BinaryPrimitives.ReadInt32LittleEndian(h[8..]);
            int count = BinaryPrimitives.ReadInt32LittleEndian(h[12..]);
            ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(h[16..]);
            if (rate <= 0 || channels is < 1 or > 2 || count < 0 || count % channels != 0 ||
                (long)count * 4 != f.Length - HeaderSize || loopStart < 0 || loopStart > count / channels)
                return Damaged(file, "bad header");
            if (count > StreamAbove)
            {
                // Checked through once, a piece at a time, then read from the open file as it plays.
                var piece = new byte[Piece * 4];
                ulong check = ChecksumStart;
                for (long left = (long)count * 4; left > 0;)
                {
                    int n = f.ReadAtLeast(piece.AsSpan(0, (int)Math.Min(piece.Length, left)), (int)Math.Min(piece.Length, left), throwOnEndOfStream: false);
                    if (n == 0) return Damaged(file, "cut short");
                    check = Checksum(check, piece.AsSpan(0, n));
                    left -= n;
                }
                if (check != sum) return Damaged(file, "checksum mismatch");
                var streamed = new AudioClip(name, rate, channels, count, new FileSamples(f.SafeFileHandle, file)) { LoopStart = loopStart };
                // The handle now belongs to the clip; it closes when the clip is collected.
                f = null;
                return streamed;
            }
            var samples = new float[count];
            var payload = MemoryMarshal.AsBytes(samples.AsSpan());
            if (f.ReadAtLeast(payload, payload.Length, throwOnEndOfStream: false) < payload.Length) return Damaged(file, "cut short");
            if (Checksum(payload) != sum) return Damaged(file, "checksum mismatch");
            // Stored little-endian; read in place, turned only on a machine of the other order.
            if (!BitConverter.IsLittleEndian) FromLittleEndian(samples);
            return new AudioClip(name, rate, channels, samples) { LoopStart = loopStart };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Damaged(file, e.Message);
        }
        finally
        {
            f?.Dispose();
        }
    }

    static void FromLittleEndian(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadSingleLittleEndian(MemoryMarshal.AsBytes(samples.Slice(i, 1)));
    }

    /// A checked clip file read as it plays. A clip file is only ever replaced by a rename, so the
    /// open file keeps the samples that were checked.
    sealed class FileSamples(Microsoft.Win32.SafeHandles.SafeFileHandle handle, string file) : IClipSamples
    {
        int _failures;

        public void Read(int offset, Span<float> output)
        {
            var bytes = MemoryMarshal.AsBytes(output);
            int got = 0;
            try
            {
                long at = HeaderSize + (long)offset * 4;
                while (got < bytes.Length)
                {
                    int n = RandomAccess.Read(handle, bytes[got..], at + got);
                    if (n == 0) break;
                    got += n;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                if (Interlocked.Increment(ref _failures) == 1) Log.Warning("audio clip unreadable while playing, silence instead: " + file + " " + e.Message);
            }
            if (got < bytes.Length)
            {
                // Whole samples only: a torn one would be noise.
                got -= got % 4;
                bytes[got..].Clear();
            }
            if (!BitConverter.IsLittleEndian) FromLittleEndian(output[..(got / 4)]);
        }
    }

    /// Written to a temporary file and renamed, so a crash never leaves a torn clip behind.
    public void Write(string resourcePath, byte[] sourceHash, AudioClip clip) =>
        Write(resourcePath, sourceHash, clip.SampleRate, clip.Channels, clip.LoopStart, clip.Samples.Length,
            (offset, output) => clip.Samples.AsSpan(offset, output.Length).CopyTo(output));

    /// Writes a render as it is turned into samples, a piece at a time: no copy of the whole clip
    /// is made on the way. False (logged) when the file could not be written.
    public bool Write(string resourcePath, byte[] sourceHash, Mastered clip) =>
        Write(resourcePath, sourceHash, clip.SampleRate, clip.Channels, clip.LoopStart, clip.Count, clip.CopyTo);

    delegate void SampleSource(int offset, Span<float> output);

    // Samples per piece written: small enough to stay off the large-object heap.
    const int Piece = 16 * 1024;

    bool Write(string resourcePath, byte[] sourceHash, int rate, int channels, int loopStart, int count, SampleSource samples)
    {
        string file = FileFor(resourcePath);
        // Unique per writer, so two threads rendering the same clip never share a temporary file.
        string temp = file + "." + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            var head = new byte[HeaderSize];
            Magic.CopyTo(head);
            sourceHash.CopyTo(head, 8);
            var h = head.AsSpan(40);
            BinaryPrimitives.WriteInt32LittleEndian(h, rate);
            BinaryPrimitives.WriteInt32LittleEndian(h[4..], channels);
            BinaryPrimitives.WriteInt32LittleEndian(h[8..], loopStart);
            BinaryPrimitives.WriteInt32LittleEndian(h[12..], count);
            var piece = new float[Piece];
            var bytes = new byte[Piece * 4];
            ulong sum = ChecksumStart;
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                // The checksum goes into the header once the samples are through.
                fs.Write(head);
                for (int at = 0; at < count; at += Piece)
                {
                    int n = Math.Min(Piece, count - at);
                    samples(at, piece.AsSpan(0, n));
                    var payload = bytes.AsSpan(0, n * 4);
                    for (int i = 0; i < n; i++) BinaryPrimitives.WriteSingleLittleEndian(payload[(i * 4)..], piece[i]);
                    // Pieces are whole 8-byte words but the last, so the sum runs on as over one span.
                    sum = Checksum(sum, payload);
                    fs.Write(payload);
                }
                BinaryPrimitives.WriteUInt64LittleEndian(h[16..], sum);
                fs.Position = 0;
                fs.Write(head);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The clip is still good; it is only rendered again next time.
            Log.Warning("audio cache not written: " + file + " " + e.Message);
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// Removes the temporary files of writers that are gone: a game stopped in the middle of a
    /// write leaves one, named for its process, that no later writer would ever reuse, so they would
    /// pile up, one per crash. A file of a writer still running (this one, or a second window) stays.
    public void SweepAbandoned()
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (string temp in Directory.EnumerateFiles(folder, "*.tmp"))
            {
                if (WriterOf(temp) is not int pid || pid == Environment.ProcessId || IsRunning(pid)) continue;
                try
                {
                    File.Delete(temp);
                    Log.Info("audio cache: removed what a stopped write left: " + temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("audio cache: could not remove " + temp + " " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("audio cache not swept: " + folder + " " + e.Message);
        }
    }

    // "<clip file>.<process>-<thread>.tmp", as Write names them; null for any other name.
    static int? WriterOf(string temp)
    {
        string name = Path.GetFileNameWithoutExtension(temp);
        int dot = name.LastIndexOf('.'), dash = name.LastIndexOf('-');
        if (dot < 0 || dash < dot || !name.AsSpan(0, dot).EndsWith(".clip", StringComparison.Ordinal)) return null;
        return int.TryParse(name.AsSpan(dot + 1, dash - dot - 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)
            ? pid : null;
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    static AudioClip? Damaged(string file, string why)
    {
        Log.Warning("audio cache damaged, rendering again: " + file + " (" + why + ")");
        return null;
    }

    const ulong ChecksumStart = 14695981039346656037UL;

    // FNV-1a over 64-bit words: quick, and enough to notice a damaged file.
    static ulong Checksum(ReadOnlySpan<byte> data) => Checksum(ChecksumStart, data);

    static ulong Checksum(ulong h, ReadOnlySpan<byte> data)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (ulong w in words) h = (h ^ w) * 1099511628211UL;
        for (int i = words.Length * 8; i < data.Length; i++) h = (h ^ data[i]) * 1099511628211UL;
        return h;
    }
}
