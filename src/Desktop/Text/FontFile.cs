using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dropling.Desktop.Text;

/// A font file held in native memory for the life of the font system, because new characters
/// are rasterised whenever they first appear. The faces of a collection share one buffer: the
/// face about to be rasterised has its directory copied to the start first.
sealed unsafe class FontFile : IDisposable
{
    const long MaxSize = 256L << 20;

    byte* _data;
    readonly int _length;
    byte[]? _active;
    byte[]? _original; // the bytes a face's directory overwrote, put back before reading another

    public string Path { get; }

    FontFile(string path, byte* data, int length)
    {
        Path = path;
        _data = data;
        _length = length;
    }

    /// The directory of one face, read from the file as it is on disk.
    public byte[]? TryExtract(int faceIndex, out string error)
    {
        if (_data == null) { error = "file closed"; return null; }
        Restore();
        return SfntDirectory.TryExtract(new ReadOnlySpan<byte>(_data, _length), faceIndex, out error);
    }

    void Restore()
    {
        if (_original is null) return;
        _original.CopyTo(new Span<byte>(_data, _original.Length));
        _original = null;
        _active = null;
    }

    public static FontFile? TryOpen(string path, out string error)
    {
        byte* data = null;
        try
        {
            using SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(handle);
            if (length < 12 || length > MaxSize) { error = $"unexpected size {length}"; return null; }
            data = (byte*)NativeMemory.Alloc((nuint)length);
            var span = new Span<byte>(data, (int)length);
            int read = 0;
            while (read < span.Length)
            {
                int n = RandomAccess.Read(handle, span[read..], read);
                if (n <= 0) break;
                read += n;
            }
            if (read != length) { NativeMemory.Free(data); error = "file shrank while it was read"; return null; }
            error = "";
            return new FontFile(path, data, (int)length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (data != null) NativeMemory.Free(data);
            error = e.Message;
            return null;
        }
    }

    /// Rasterises code points of the face whose directory is given, at a pixel height.
    public RasterGlyph[]? Rasterise(byte[] directory, ReadOnlySpan<int> codepoints, int pixelHeight)
    {
        if (_data == null || codepoints.IsEmpty) return null;
        if (!ReferenceEquals(_active, directory))
        {
            Restore();
            var start = new Span<byte>(_data, directory.Length);
            if (!start.SequenceEqual(directory))
            {
                _original = start.ToArray();
                directory.CopyTo(start);
            }
            _active = directory;
        }
        return Rasteriser.Run(_data, _length, codepoints, pixelHeight);
    }

    public void Dispose()
    {
        if (_data == null) return;
        NativeMemory.Free(_data);
        _data = null;
    }
}
