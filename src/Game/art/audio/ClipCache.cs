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

    public AudioClip? TryRead(string resourcePath, byte[] sourceHash, string name)
    {
        string file = FileFor(resourcePath);
        if (!File.Exists(file)) return null;
        try
        {
            // The header first, then the samples straight into their array: a track is megabytes,
            // and a second copy of it as bytes would only raise the game's peak memory.
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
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
            var samples = new float[count];
            var payload = MemoryMarshal.AsBytes(samples.AsSpan());
            if (f.ReadAtLeast(payload, payload.Length, throwOnEndOfStream: false) < payload.Length) return Damaged(file, "cut short");
            if (Checksum(payload) != sum) return Damaged(file, "checksum mismatch");
            // Stored little-endian; read in place, turned only on a machine of the other order.
            if (!BitConverter.IsLittleEndian)
                for (int i = 0; i < count; i++)
                    samples[i] = BinaryPrimitives.ReadSingleLittleEndian(MemoryMarshal.AsBytes(samples.AsSpan(i, 1)));
            return new AudioClip(name, rate, channels, samples) { LoopStart = loopStart };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Damaged(file, e.Message);
        }
    }

    /// Written to a temporary file and renamed, so a crash never leaves a torn clip behind.
    public void Write(string resourcePath, byte[] sourceHash, AudioClip clip)
    {
        string file = FileFor(resourcePath);
        // Unique per writer, so two threads rendering the same clip never share a temporary file.
        string temp = file + "." + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = new byte[HeaderSize + clip.Samples.Length * 4];
            Magic.CopyTo(bytes);
            sourceHash.CopyTo(bytes, 8);
            var h = bytes.AsSpan(40);
            BinaryPrimitives.WriteInt32LittleEndian(h, clip.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(h[4..], clip.Channels);
            BinaryPrimitives.WriteInt32LittleEndian(h[8..], clip.LoopStart);
            BinaryPrimitives.WriteInt32LittleEndian(h[12..], clip.Samples.Length);
            var payload = bytes.AsSpan(HeaderSize);
            for (int i = 0; i < clip.Samples.Length; i++)
                BinaryPrimitives.WriteSingleLittleEndian(payload[(i * 4)..], clip.Samples[i]);
            BinaryPrimitives.WriteUInt64LittleEndian(h[16..], Checksum(payload));
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The clip is still good; it is only rendered again next time.
            Log.Warning("audio cache not written: " + file + " " + e.Message);
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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

    // FNV-1a over 64-bit words: quick, and enough to notice a damaged file.
    static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (ulong w in words) h = (h ^ w) * 1099511628211UL;
        for (int i = words.Length * 8; i < data.Length; i++) h = (h ^ data[i]) * 1099511628211UL;
        return h;
    }
}
