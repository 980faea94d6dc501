using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dropling.Platform;
using Raylib_cs;

namespace Dropling.Desktop.Hosting;

/// The left mouse button's presses and releases as the window system reports them. raylib keeps
/// only the button's latest state, so a click pressed and released between two frames (a touchpad
/// tap, a quick click, some remote desktops) leaves no trace in it. Its window library is built
/// into the raylib binary without exporting its functions; on Linux the binary keeps its symbol
/// table, so we find the button-callback setter there, put our callback in front of raylib's and
/// pass every event on. Anywhere that fails (other systems, a stripped or different binary) the
/// input falls back to polling, and says so once in the log.
internal static unsafe class MouseButtonEvents
{
    const int Capacity = 64;
    static readonly bool[] Queue = new bool[Capacity];
    static int _start, _count;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    static bool _tried;

    public static bool Installed { get; private set; }
    /// Transitions waiting to be read.
    internal static int Pending => _count;

    /// Call once after the window opened, on the window's thread.
    public static void TryInstall()
    {
        if (_tried) return;
        _tried = true;
        try
        {
            if (!OperatingSystem.IsLinux()) { Log.Info("mouse events: polling (no event hook on this system)"); return; }
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow))
            {
                Log.Info("mouse events: polling (raylib's library not found)");
                return;
            }
            var file = LibraryFile(initWindow);
            if (file is null) { Log.Info("mouse events: polling (library file not found)"); return; }
            var symbols = ElfSymbols.Read(file, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols is null || symbols.Length != 3 || symbols[0] == 0 || symbols[1] == 0 || symbols[2] == 0)
            {
                Log.Info("mouse events: polling (window library symbols not found)");
                return;
            }
            // The exported function pins where the library was loaded: the hidden ones sit at the
            // same distance from it as in the file.
            nint bias = initWindow - (nint)symbols[0];
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols[1]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols[2]);
            nint window = getContext();
            if (window == 0) { Log.Info("mouse events: polling (no current window)"); return; }
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
            nint previous = setCallback(window, (nint)ours);
            _raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
            Installed = true;
            Log.Info("mouse events: taken from the window system");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or BadImageFormatException)
        {
            Log.Warning("mouse events: polling (" + e.Message + ")");
        }
    }

    /// The next left-button transition since the last call: true for a press.
    public static bool TryDequeue(out bool pressed)
    {
        pressed = false;
        if (_count == 0) return false;
        pressed = Queue[_start];
        _start = (_start + 1) % Capacity;
        _count--;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // 0 is the left button; action 1 is a press, 0 a release.
        if (button == 0 && action is 0 or 1 && _count < Capacity)
        {
            Queue[(_start + _count) % Capacity] = action == 1;
            _count++;
        }
        if (_raylibCallback is not null) _raylibCallback(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public nint FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    static extern int DlAddr(nint address, out DlInfo info);

    static string? LibraryFile(nint address)
    {
        try
        {
            if (DlAddr(address, out var info) == 0 || info.FileName == 0) return null;
            var name = Marshal.PtrToStringUTF8(info.FileName);
            return name is not null && File.Exists(name) ? name : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}

/// Reads the values of named functions from an ELF64 file's full symbol table.
internal static class ElfSymbols
{
    const uint SymbolTable = 2;

    /// The values in the order asked for (0 where a name is missing), or null if the file is not
    /// a little-endian ELF64 with a symbol table.
    public static ulong[]? Read(string path, params string[] names)
    {
        using var f = File.OpenRead(path);
        using var r = new BinaryReader(f);
        var ident = r.ReadBytes(16);
        if (ident.Length < 16 || ident[0] != 0x7F || ident[1] != 'E' || ident[2] != 'L' || ident[3] != 'F' || ident[4] != 2 || ident[5] != 1) return null;
        f.Position = 0x28;
        ulong sectionsAt = r.ReadUInt64();
        f.Position = 0x3A;
        ushort sectionSize = r.ReadUInt16(), sectionCount = r.ReadUInt16();
        if (sectionSize < 64 || sectionCount == 0) return null;
        var found = new ulong[names.Length];
        for (int s = 0; s < sectionCount; s++)
        {
            f.Position = (long)sectionsAt + s * sectionSize + 4;
            uint type = r.ReadUInt32();
            if (type != SymbolTable) continue;
            f.Position = (long)sectionsAt + s * sectionSize + 0x18;
            ulong offset = r.ReadUInt64(), size = r.ReadUInt64();
            uint link = r.ReadUInt32();
            f.Position = (long)sectionsAt + link * sectionSize + 0x18;
            ulong stringsAt = r.ReadUInt64(), stringsSize = r.ReadUInt64();
            f.Position = (long)stringsAt;
            var strings = r.ReadBytes(checked((int)stringsSize));
            f.Position = (long)offset;
            var table = r.ReadBytes(checked((int)size));
            for (int at = 0; at + 24 <= table.Length; at += 24)
            {
                int nameAt = BitConverter.ToInt32(table, at);
                byte info = table[at + 4];
                if ((info & 0xF) != 2) continue; // functions only
                for (int n = 0; n < names.Length; n++)
                    if (found[n] == 0 && NameIs(strings, nameAt, names[n])) found[n] = BitConverter.ToUInt64(table, at + 8);
            }
            return found;
        }
        return null;
    }

    static bool NameIs(byte[] strings, int at, string name)
    {
        if (at < 0 || at + name.Length >= strings.Length) return false;
        for (int i = 0; i < name.Length; i++)
            if (strings[at + i] != name[i]) return false;
        return strings[at + name.Length] == 0;
    }
}
