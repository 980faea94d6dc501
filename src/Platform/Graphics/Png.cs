/*
 * Turns RGBA pixels into PNG bytes and PNG bytes back into RGBA pixels. Encoding filters each row,
 * compresses the rows as one zlib stream and wraps it in checksummed chunks. Decoding walks the
 * chunks, verifies each checksum, inflates the joined image data, undoes the row filters and
 * widens the pixels to four bytes. Both directions share the Paeth predictor and the CRC table,
 * which is built once and then only read, so calls do not affect each other.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Dropling.Platform.Graphics;

/// A decoded picture: RGBA8 pixels, top row first (the layout of <see cref="Texture"/>).
public sealed record PngImage(int Width, int Height, byte[] Pixels);

/// PNG files without outside libraries: the contact sheet and the desktop's captures are written
/// with it, and tests read them back. Encoding is deterministic: the same pixels give the same bytes.
public static class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(Texture texture) => Encode(texture.Width, texture.Height, texture.Pixels);

    /// RGBA8, top row first. Each row takes the filter with the smallest sum of absolute values,
    /// the usual heuristic; it is a pure function of the row, so the output stays deterministic.
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("PNG size must be positive");
        int stride = width * 4;
        if (rgba.Length < stride * height) throw new ArgumentException("pixel buffer is smaller than width × height × 4");

        // Each row is stored behind one byte naming its filter: a 2×2 picture has a stride of 8
        // and takes (8 + 1) * 2 = 18 bytes.
        var filtered = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            // Prediction uses the unfiltered row above, because that is what the decoder has
            // rebuilt by the time it needs it.
            var prev = y > 0 ? rgba.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
            long bestScore = long.MaxValue;
            byte bestFilter = 0;
            for (byte f = 0; f <= 4; f++)
            {
                long score = Filter(f, row, prev, candidate);
                // The strict comparison keeps the lowest filter number on a tie. The copy is
                // needed because the next filter overwrites candidate.
                if (score < bestScore) { bestScore = score; bestFilter = f; candidate.CopyTo(best, 0); }
            }
            int o = y * (stride + 1);
            filtered[o] = bestFilter;
            best.CopyTo(filtered, o + 1);
        }

        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its final block and checksum, so it must close before
        // compressed is read; leaveOpen keeps Length usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(filtered);

        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        // Compression method, filter method and interlacing: zeros are the standard methods and no
        // interlace, which Decode insists on.
        header[10] = 0; header[11] = 0; header[12] = 0;
        WriteChunk(file, "IHDR", header);
        // GetBuffer returns the whole backing array, spare capacity included, so it is cut to the
        // written length.
        WriteChunk(file, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// Reads non-interlaced 8-bit greyscale, grey+alpha, RGB, RGBA and palette files (what our
    /// encoder and common tools write). Anything else, or damaged data, throws InvalidDataException.
    public static PngImage Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        // A colorType of -1 means no IHDR has been met; the check after the loop relies on it.
        int pos = 8, width = 0, height = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // A chunk takes at least 12 bytes: 4 for the length, 4 for the type and 4 for the
            // checksum.
            if (pos + 12 > data.Length) throw new InvalidDataException("PNG file ends inside a chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // The sum is made in long, so a length near int.MaxValue cannot wrap round and pass
            // the test.
            if (length < 0 || pos + 12 + (long)length > data.Length) throw new InvalidDataException("PNG chunk length out of range");
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]);
            // The checksum covers type and body but not the length field. Chunk types the switch
            // does not list must pass it too, and are then skipped.
            if (Crc(data.Slice(pos + 4, 4 + length)) != crc) throw new InvalidDataException("PNG chunk checksum mismatch");
            pos += 12 + length;
            switch (System.Text.Encoding.ASCII.GetString(type))
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException("bad PNG header");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    colorType = body[9];
                    // The cap of 67,108,864 pixels also keeps the buffer sizes computed below
                    // within int, at most five bytes per pixel.
                    if (width <= 0 || height <= 0 || (long)width * height > 1 << 26) throw new InvalidDataException("PNG size out of range");
                    if (body[8] != 8) throw new InvalidDataException("only 8-bit PNG files are supported");
                    if (body[12] != 0) throw new InvalidDataException("interlaced PNG files are not supported");
                    if (colorType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException("unknown PNG colour type");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                // Image data may be split over several chunks at any byte, so the pieces are
                // joined before inflating.
                case "IDAT": idat.Write(body); break;
                case "IEND": ended = true; break;
            }
        }
        if (colorType < 0) throw new InvalidDataException("PNG file has no header");
        if (colorType == 3 && palette is null) throw new InvalidDataException("palette PNG without a palette");

        // At 8 bits a channel this is also the bytes per pixel, which Unfilter uses as its step to
        // the left neighbour. A palette row holds one index per pixel.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        // Read may return less than asked, so the loop runs until raw is full; 0 before that means
        // truncated data. Other exceptions are rewrapped, so callers see only InvalidDataException
        // for bad image data.
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data is too short");
                read += n;
            }
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) { throw new InvalidDataException("PNG image data is damaged: " + e.Message); }

        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte f = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = rows.AsSpan(y * stride, stride);
            // The row above comes from rows, already rebuilt, which is why rows are handled top to
            // bottom.
            var prev = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            Unfilter(f, src, prev, dst, channels);
        }

        var rgba = new byte[width * height * 4];
        for (int i = 0, p = 0; i < width * height; i++, p += channels)
        {
            int o = i * 4;
            switch (colorType)
            {
                case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = rows[p]; rgba[o + 3] = 255; break;
                case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = rows[p]; rgba[o + 3] = rows[p + 1]; break;
                case 2: rgba[o] = rows[p]; rgba[o + 1] = rows[p + 1]; rgba[o + 2] = rows[p + 2]; rgba[o + 3] = 255; break;
                case 6: rgba[o] = rows[p]; rgba[o + 1] = rows[p + 1]; rgba[o + 2] = rows[p + 2]; rgba[o + 3] = rows[p + 3]; break;
                case 3:
                    int idx = rows[p];
                    // With a 6-byte palette, index 1 reads bytes 3 to 5, while index 2 would need
                    // byte 8 and throws.
                    if (idx * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                    rgba[o] = palette[idx * 3]; rgba[o + 1] = palette[idx * 3 + 1]; rgba[o + 2] = palette[idx * 3 + 2];
                    // The alpha table may be shorter than the palette; entries beyond its end are
                    // opaque.
                    rgba[o + 3] = paletteAlpha is not null && idx < paletteAlpha.Length ? paletteAlpha[idx] : (byte)255;
                    break;
            }
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Writes one filtered row to output and returns its score; a is the byte one pixel left, b
    /// above and c above left, each 0 outside the picture.
    /// </summary>
    static long Filter(byte f, ReadOnlySpan<byte> row, ReadOnlySpan<byte> prev, Span<byte> output)
    {
        long score = 0;
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= 4 ? row[i - 4] : 0;
            int b = prev.IsEmpty ? 0 : prev[i];
            int c = i >= 4 && !prev.IsEmpty ? prev[i - 4] : 0;
            int x = row[i];
            byte v = f switch
            {
                0 => (byte)x,
                1 => (byte)(x - a),
                2 => (byte)(x - b),
                3 => (byte)(x - ((a + b) >> 1)),
                _ => (byte)(x - Paeth(a, b, c)),
            };
            output[i] = v;
            // Bytes count as signed distances from zero: 3 scores 3, and 253, which stands for -3,
            // also scores 3.
            score += v < 128 ? v : 256 - v;
        }
        return score;
    }

    /// <summary>
    /// Reverses Filter from left to right, since a is read from bytes of dst this loop has already
    /// rebuilt.
    /// </summary>
    static void Unfilter(byte f, ReadOnlySpan<byte> src, ReadOnlySpan<byte> prev, Span<byte> dst, int bpp)
    {
        // Needed because the switch below would treat any higher number as Paeth.
        if (f > 4) throw new InvalidDataException("unknown PNG row filter");
        for (int i = 0; i < src.Length; i++)
        {
            int a = i >= bpp ? dst[i - bpp] : 0;
            int b = prev.IsEmpty ? 0 : prev[i];
            int c = i >= bpp && !prev.IsEmpty ? prev[i - bpp] : 0;
            // The byte cast wraps modulo 256, undoing the wrap in Filter: 5 - 10 is stored as 251,
            // and 251 + 10 gives 5 again.
            dst[i] = f switch
            {
                0 => src[i],
                1 => (byte)(src[i] + a),
                2 => (byte)(src[i] + b),
                3 => (byte)(src[i] + ((a + b) >> 1)),
                _ => (byte)(src[i] + Paeth(a, b, c)),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For a = 10, b = 20, c =
    /// 12 the estimate is 18, the distances are 8, 2 and 6, and b wins. Changing the tie order
    /// would break exchange with other PNG tools.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// type must have at least four ASCII characters. The length field counts the body alone.
    /// </summary>
    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        // The running value passes from type to body without joining them in memory; the inversion
        // comes once, at the end.
        uint crc = UpdateCrc(0xFFFFFFFFu, head[4..]);
        crc = UpdateCrc(crc, body) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    static uint Crc(ReadOnlySpan<byte> data) => UpdateCrc(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;

    /// <summary>
    /// Takes and returns the uninverted running value, so a caller can feed data in pieces.
    /// </summary>
    static uint UpdateCrc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Shifts one bit out per round, applying the reflected CRC-32 polynomial when that bit
            // was set, so the table saves eight rounds per data byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
