using System.IO.MemoryMappedFiles;

namespace Dropling.Desktop.Text;

/// A font file mapped into memory for the life of the font system, because new characters are
/// rasterised whenever they first appear. Mapped copy-on-write rather than read: a CJK collection
/// is about 20 MB, of which the glyphs drawn touch a small part, and only pages touched become
/// resident. The faces of a collection share the one mapping: the face about to be rasterised
/// has its directory copied over the start first, which changes a private copy of the first page
/// and never the file.
sealed unsafe class FontFile : IDisposable
{
    const long MaxSize = 256L << 20;

    byte* _data;
    readonly int _length;
    readonly MemoryMappedFile? _map;
    readonly MemoryMappedViewAccessor? _view;
    byte[]? _active;
    byte[]? _original; // the bytes a face's directory overwrote, put back before reading another

    public string Path { get; }

    FontFile(string path, MemoryMappedFile map, MemoryMappedViewAccessor view, byte* data, int length)
    {
        Path = path;
        _map = map;
        _view = view;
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

    /// The vertical metrics of the face whose directory is given.
    public bool TryReadMetrics(byte[] directory, out FaceMetrics metrics, out string error)
    {
        metrics = default;
        if (_data == null) { error = "file closed"; return false; }
        Restore(); // another face's directory must not stand over tables this one reads
        return SfntDirectory.TryReadMetrics(new ReadOnlySpan<byte>(_data, _length), directory, out metrics, out error);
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
        MemoryMappedFile? map = null;
        MemoryMappedViewAccessor? view = null;
        try
        {
            long length = new FileInfo(path).Length;
            if (length < 12 || length > MaxSize) { error = $"unexpected size {length}"; return null; }
            map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
            view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.CopyOnWrite);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            error = "";
            return new FontFile(path, map, view, data + view.PointerOffset, (int)length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            view?.Dispose();
            map?.Dispose();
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
        _data = null;
        _view!.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _map!.Dispose();
    }
}
