using System.Buffers.Binary;
using Dropling.Platform.Audio;

namespace Dropling.Game.Art.Audio;

/// 16-bit PCM WAV files. A clip that loops from a point after its start also gets a "smpl"
/// chunk with that loop, which sample players and editors understand.
public static class WavWriter
{
    /// Throws IOException when the file cannot be written; the file is replaced whole or not at all.
    public static void Write(string file, AudioClip clip)
    {
        // Unique per writer, so two threads rendering the same clip never share a temporary file.
        string temp = file + "." + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId + ".tmp";
        // A cache or export file, renamed into place whole; a lost one is rendered again.
#pragma warning disable RS0030
        File.WriteAllBytes(temp, ToBytes(clip));
#pragma warning restore RS0030
        File.Move(temp, file, overwrite: true);
    }

    public static byte[] ToBytes(AudioClip clip)
    {
        int channels = clip.Channels;
        int dataBytes = clip.Samples.Length * 2;
        bool loop = clip.LoopStart > 0;
        int smplBytes = loop ? 8 + 36 + 24 : 0;
        var b = new byte[12 + 24 + 8 + dataBytes + smplBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], b.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var data = s[44..];
        for (int i = 0; i < clip.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], ToPcm(clip.Samples[i]));
        if (loop)
        {
            var c = s[(44 + dataBytes)..];
            "smpl"u8.CopyTo(c);
            BinaryPrimitives.WriteInt32LittleEndian(c[4..], 36 + 24);
            // Manufacturer, product, sample period (ns), MIDI unity note 60, pitch fraction,
            // SMPTE format and offset, one loop, no extra data.
            BinaryPrimitives.WriteInt32LittleEndian(c[16..], (int)(1_000_000_000L / clip.SampleRate));
            BinaryPrimitives.WriteInt32LittleEndian(c[20..], 60);
            BinaryPrimitives.WriteInt32LittleEndian(c[36..], 1);
            var l = c[44..];
            // Forward loop over frames LoopStart … last frame (inclusive).
            BinaryPrimitives.WriteInt32LittleEndian(l[8..], clip.LoopStart);
            BinaryPrimitives.WriteInt32LittleEndian(l[12..], clip.Frames - 1);
        }
        return b;
    }

    static short ToPcm(float v)
    {
        double x = Math.Round(Math.Clamp(v, -1f, 1f) * 32767.0);
        return (short)x;
    }
}
