using System.Buffers.Binary;
using System.Text;
using Dropling.Desktop.Text;
using Raylib_cs;

namespace Dropling.Desktop.Tests.Text;

/// The fonts this machine has, found the way the game finds them.
static class SystemFonts
{
    static readonly Lazy<Dictionary<TextLanguage, FontFaceRef>> Found = new(() =>
    {
        var locator = new FontconfigLocator(new Dropling.Platform.MemoryLogSink());
        var faces = new Dictionary<TextLanguage, FontFaceRef>();
        foreach (var lang in Enum.GetValues<TextLanguage>())
            if (locator.Find(lang) is { } f) faces[lang] = f;
        return faces;
    });

    public static string ExpectedFamily(TextLanguage lang) => lang switch
    {
        TextLanguage.TraditionalChinese => "Noto Sans CJK TC",
        TextLanguage.SimplifiedChinese => "Noto Sans CJK SC",
        TextLanguage.Japanese => "Noto Sans CJK JP",
        _ => "DejaVu Sans",
    };

    /// The face the game would use, or a skip when the machine lacks the package.
    public static FontFaceRef Require(TextLanguage lang)
    {
        if (Found.Value.TryGetValue(lang, out var f) && f.Family == ExpectedFamily(lang)) return f;
        Assert.Skip($"{ExpectedFamily(lang)} is not installed (Debian: fonts-noto-cjk, fonts-dejavu-core)");
        return null!;
    }

    public static void RequireAll()
    {
        foreach (var lang in Enum.GetValues<TextLanguage>()) Require(lang);
    }
}

/// A FontSystem on the system fonts, shared by the tests of one class.
public sealed class SystemFontsFixture : IDisposable
{
    readonly Lazy<FontSystem> _fonts = new(() => FontSystem.Create(new Dropling.Platform.MemoryLogSink()));

    public FontSystem Fonts
    {
        get
        {
            SystemFonts.RequireAll();
            return _fonts.Value;
        }
    }

    public void Dispose()
    {
        if (_fonts.IsValueCreated) _fonts.Value.Dispose();
    }
}

/// A small hidden raylib window for the tests that need a GL context. Window systems and GL
/// contexts belong to one thread, and opening and closing windows from whichever thread a test
/// lands on crashed on a loaded machine: so one thread opens one window, keeps it, and runs every
/// display test's body in turn; failures and skips travel back to the test's own thread.
static class TestWindow
{
    static readonly System.Collections.Concurrent.BlockingCollection<(Action Body, TaskCompletionSource Done)> Work = new();
    static readonly Lazy<Thread> Worker = new(() =>
    {
        var t = new Thread(Loop) { IsBackground = true, Name = "display tests" };
        t.Start();
        return t;
    });
    static bool _open;

    public static void Run(Action body)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("needs a display: DISPLAY is not set (run under xvfb-run)");
        _ = Worker.Value;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Work.Add((body, done));
        try { done.Task.GetAwaiter().GetResult(); }
        catch (Exception e) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw(); }
    }

    static void Loop()
    {
        foreach (var (body, done) in Work.GetConsumingEnumerable())
        {
            try
            {
                if (!_open)
                {
                    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                    Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
                    Raylib.InitWindow(320, 240, "Dropling font test");
                    if (!Raylib.IsWindowReady()) Assert.Fail("raylib could not open a window on this display");
                    _open = true;
                }
                body();
                done.SetResult();
            }
            catch (Exception e) { done.SetException(e); }
        }
    }
}

[CollectionDefinition("Display", DisableParallelization = true)]
public sealed class DisplayCollection;

/// An OpenType offset table read independently of the code under test.
sealed record OffsetTable(uint Version, int NumTables, int SearchRange, int EntrySelector, int RangeShift, IReadOnlyList<(string Tag, uint Offset, uint Length)> Tables)
{
    public static OffsetTable Parse(ReadOnlySpan<byte> font)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        var tables = new List<(string, uint, uint)>();
        for (int i = 0; i < n; i++)
        {
            var rec = font.Slice(12 + 16 * i, 16);
            tables.Add((Encoding.ASCII.GetString(rec[..4]), BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), BinaryPrimitives.ReadUInt32BigEndian(rec[12..])));
        }
        return new OffsetTable(BinaryPrimitives.ReadUInt32BigEndian(font), n,
            BinaryPrimitives.ReadUInt16BigEndian(font[6..]), BinaryPrimitives.ReadUInt16BigEndian(font[8..]), BinaryPrimitives.ReadUInt16BigEndian(font[10..]), tables);
    }

    public (uint Offset, uint Length) Table(string tag)
    {
        foreach (var t in Tables)
            if (t.Tag == tag) return (t.Offset, t.Length);
        throw new KeyNotFoundException(tag);
    }

    /// The family name (name id 1) in the Windows Unicode record.
    public static string FamilyName(ReadOnlySpan<byte> font, (uint Offset, uint Length) name)
    {
        var table = font.Slice((int)name.Offset, (int)name.Length);
        int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        int strings = BinaryPrimitives.ReadUInt16BigEndian(table[4..]);
        for (int i = 0; i < count; i++)
        {
            var rec = table.Slice(6 + 12 * i, 12);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int language = BinaryPrimitives.ReadUInt16BigEndian(rec[4..]);
            int id = BinaryPrimitives.ReadUInt16BigEndian(rec[6..]);
            if (platform != 3 || id != 1 || language != 0x409) continue;
            int length = BinaryPrimitives.ReadUInt16BigEndian(rec[8..]);
            int offset = BinaryPrimitives.ReadUInt16BigEndian(rec[10..]);
            return Encoding.BigEndianUnicode.GetString(table.Slice(strings + offset, length));
        }
        return "";
    }
}

static class GlyphPixels
{
    /// The coverage of a glyph as the atlas in memory holds it.
    public static byte[] Of(FontSystem fonts, GlyphView glyph)
    {
        var page = fonts.Store.Pages[glyph.Page];
        int x0 = (int)glyph.Source.X, y0 = (int)glyph.Source.Y, w = (int)glyph.Source.Width, h = (int)glyph.Source.Height;
        var pixels = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = page.CoverageAt(x0 + x, y0 + y);
        return pixels;
    }
}
