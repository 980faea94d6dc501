using System.Runtime.InteropServices;

namespace Dropling.Tools.CountryNames;

/// The two calls of libicuuc this tool needs. ICU suffixes its C symbols with its major version
/// ("uloc_getDisplayCountry_72"), so the library is found by its versioned file name and the
/// symbols by that version, as .NET's own globalisation layer does.
sealed unsafe class Icu
{
    delegate* unmanaged<byte*, byte*, char*, int, int*, int> _displayCountry;
    delegate* unmanaged<byte**> _isoCountries;

    public int Version { get; private set; }

    public static Icu Open()
    {
        foreach (var dir in (string[])["/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib", "/usr/local/lib"])
        {
            if (!Directory.Exists(dir)) continue;
            var files = Directory.GetFiles(dir, "libicuuc.so.*");
            Array.Sort(files, StringComparer.Ordinal);
            Array.Reverse(files);
            foreach (var file in files)
            {
                var tail = Path.GetFileName(file)["libicuuc.so.".Length..];
                int dot = tail.IndexOf('.');
                if (!int.TryParse(dot < 0 ? tail : tail[..dot], out int major)) continue;
                if (!NativeLibrary.TryLoad(file, out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "uloc_getDisplayCountry_" + major, out var dc)
                    && NativeLibrary.TryGetExport(lib, "uloc_getISOCountries_" + major, out var iso))
                    return new Icu
                    {
                        Version = major,
                        _displayCountry = (delegate* unmanaged<byte*, byte*, char*, int, int*, int>)dc,
                        _isoCountries = (delegate* unmanaged<byte**>)iso,
                    };
            }
        }
        throw new InvalidOperationException("no libicuuc.so.<version> with uloc_getDisplayCountry found");
    }

    /// ICU's two-letter region codes (ISO 3166-1 alpha-2), sorted.
    public List<string> Countries()
    {
        var list = new List<string>();
        for (byte** p = _isoCountries(); *p != null; p++) list.Add(Marshal.PtrToStringAnsi((nint)(*p))!);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// The region of a locale ("und_JP") named in the language of another ("ja").
    public string DisplayCountry(string locale, string displayLocale)
    {
        var loc = System.Text.Encoding.ASCII.GetBytes(locale + "\0");
        var disp = System.Text.Encoding.ASCII.GetBytes(displayLocale + "\0");
        var buffer = new char[256];
        int status = 0, n;
        fixed (byte* l = loc)
        fixed (byte* d = disp)
        fixed (char* b = buffer)
            n = _displayCountry(l, d, b, buffer.Length, &status);
        // Positive status codes are errors; negative ones are warnings such as "fell back".
        if (status > 0) throw new InvalidOperationException($"ICU status {status} for {locale} in {displayLocale}");
        return new string(buffer, 0, Math.Min(n, buffer.Length));
    }
}
