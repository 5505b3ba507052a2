using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Haulwell.Desktop.Platform;

/// <summary>
/// Counts mouse-button presses as the window library reports them. Raylib keeps only the button state at the
/// poll, so a press and release that both arrive between two frames (a touchpad tap, a synthetic click) leave
/// no trace there. Here the window library's button callback is wrapped: ours counts the press, then hands
/// the event on to raylib's own callback, so raylib sees every event as before.
/// </summary>
/// <remarks>
/// The native raylib build links its window library in without exporting it, so on Linux the two functions
/// needed are found through the library file's own symbol table, relative to an exported raylib function. On
/// Windows the window's message handler is wrapped. Elsewhere (macOS) the game falls back to raylib's polled state.
/// </remarks>
public static unsafe class MouseTaps
{
    const int Buttons = 8;
    const int Press = 1;
    static readonly int[] s_presses = new int[Buttons];
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_chained;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the open window's button callback. Returns why it could not, or null once it is installed.</summary>
    public static string? Install()
    {
        if (Installed) return null;
        if (OperatingSystem.IsWindows()) return InstallWindows();
        var problem = NativeGlfw.Open();
        if (problem != null) return problem;
        var set = NativeGlfw.Function("glfwSetMouseButtonCallback");
        if (set == 0) return "the native library does not list the window library's button callback";
        var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)set;
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return "no window is open";
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
        var previous = setCallback(window, (nint)ours);
        // Raylib installs its own callback when the window opens; anything else means the layout is not what we think.
        var raylibs = NativeGlfw.Function("MouseButtonCallback");
        if (raylibs != 0 && previous != raylibs)
        {
            setCallback(window, previous);
            return "the window's button callback is not raylib's; left alone";
        }
        s_chained = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
        Installed = true;
        return null;
    }

    // On Windows the window's message handler is wrapped instead: button-down messages are counted, then passed on.
    const int GwlpWndProc = -4;
    static nint s_previousProc;

    static string? InstallWindows()
    {
        if (!Environment.Is64BitProcess) return "button taps are read from the polled state in a 32-bit process";
        var hwnd = (nint)Raylib.GetWindowHandle();
        if (hwnd == 0) return "no window is open";
        delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint> proc = &WndProc;
        var previous = SetWindowLongPtrW(hwnd, GwlpWndProc, (nint)proc);
        if (previous == 0) return "the window's message handler could not be wrapped";
        s_previousProc = previous;
        Installed = true;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    static nint WndProc(nint hwnd, uint msg, nint wParam, nint lParam)
    {
        switch (msg)
        {
            case 0x0201: case 0x0203: s_presses[0]++; break;   // left down, left double click
            case 0x0204: case 0x0206: s_presses[1]++; break;   // right
            case 0x0207: case 0x0209: s_presses[2]++; break;   // middle
        }
        return CallWindowProcW(s_previousProc, hwnd, msg, wParam, lParam);
    }

    [DllImport("user32.dll")]
    static extern nint SetWindowLongPtrW(nint hwnd, int index, nint value);

    [DllImport("user32.dll")]
    static extern nint CallWindowProcW(nint previous, nint hwnd, uint msg, nint wParam, nint lParam);

    /// <summary>Presses of <paramref name="button"/> (raylib's numbering) since the last call.</summary>
    public static int TakePresses(int button)
    {
        if ((uint)button >= Buttons) return 0;
        var n = s_presses[button];
        s_presses[button] = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == Press && (uint)button < Buttons) s_presses[button]++;
        if (s_chained != null) s_chained(window, button, action, mods);
    }
}

/// <summary>
/// Functions of the window library (GLFW) that raylib's native build links in without exporting. On Linux they are
/// found in the library file's own symbol table, relative to an exported raylib function; elsewhere none are.
/// </summary>
public static unsafe class NativeGlfw
{
    static readonly string[] s_names =
    [
        "GetWindowHandle", "glfwSetMouseButtonCallback", "MouseButtonCallback", "glfwGetMonitors", "glfwGetVideoModes",
    ];
    static Dictionary<string, ulong>? s_symbols;
    static nint s_base;
    static string? s_problem;
    static bool s_opened;

    /// <summary>Finds the library and its symbols once. Returns why it could not, or null.</summary>
    public static string? Open()
    {
        if (s_opened) return s_problem;
        s_opened = true;
        if (!OperatingSystem.IsLinux()) return s_problem = "the window library's own functions are not reachable on this system";
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var anchor))
                return s_problem = "the native raylib library was not found";
            var path = MappedFile(anchor);
            if (path == null) return s_problem = "the native raylib library's file was not found";
            var symbols = ElfSymbols.Read(path, s_names);
            if (symbols == null || !symbols.TryGetValue("GetWindowHandle", out var anchorValue))
                return s_problem = $"{path} has no symbol table";
            s_base = anchor - (nint)anchorValue;
            s_symbols = symbols;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            return s_problem = e.Message;
        }
    }

    /// <summary>The address of a function the library defines, or 0.</summary>
    public static nint Function(string name) =>
        s_symbols != null && s_symbols.TryGetValue(name, out var v) ? s_base + (nint)v : 0;

    [StructLayout(LayoutKind.Sequential)]
    struct VidMode { public int Width, Height, Red, Green, Blue, Refresh; }

    /// <summary>The video modes of monitor <paramref name="index"/> (raylib's numbering), largest first; empty when unknown.</summary>
    public static List<Engine.DisplayMode> Modes(int index)
    {
        var list = new List<Engine.DisplayMode>();
        if (Open() != null) return list;
        var getMonitors = Function("glfwGetMonitors");
        var getModes = Function("glfwGetVideoModes");
        if (getMonitors == 0 || getModes == 0) return list;
        int count;
        var monitors = ((delegate* unmanaged[Cdecl]<int*, nint*>)getMonitors)(&count);
        if (monitors == null || index < 0 || index >= count) return list;
        int n;
        var modes = ((delegate* unmanaged[Cdecl]<nint, int*, VidMode*>)getModes)(monitors[index], &n);
        if (modes == null) return list;
        for (var i = 0; i < n; i++)
        {
            var m = new Engine.DisplayMode(modes[i].Width, modes[i].Height, modes[i].Refresh);
            if (m.Width > 0 && m.Height > 0 && !list.Contains(m)) list.Add(m);
        }
        list.Sort((a, b) => (b.Width * b.Height).CompareTo(a.Width * a.Height) is var c && c != 0 ? c : b.RefreshRate.CompareTo(a.RefreshRate));
        return list;
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    static string? MappedFile(nint address)
    {
        var a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var lo)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var hi))
                continue;
            if (a < lo || a >= hi) continue;
            var slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..].Trim();
        }
        return null;
    }
}

/// <summary>Looks up symbols in a 64-bit little-endian ELF file's full symbol table (.symtab).</summary>
public static class ElfSymbols
{
    const uint SymTab = 2;

    /// <summary>The values of those of <paramref name="names"/> the file defines, or null when it has no symbol table.</summary>
    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        var f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            throw new BadImageFormatException($"{path} is not a 64-bit little-endian ELF file");
        var s = f.AsSpan();
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3C..]);
        if (shoff <= 0 || shentsize < 64 || shoff + (long)shnum * shentsize > f.Length) return null;
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < shnum; i++)
        {
            var sh = s.Slice((int)(shoff + (long)i * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            var off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (link >= shnum || entsize < 24 || off + size > f.Length) return null;
            var strSh = s.Slice((int)(shoff + (long)link * shentsize), shentsize);
            var strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            var strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strOff + strSize > f.Length) return null;
            var strings = s.Slice((int)strOff, (int)strSize);
            for (long at = off; at + entsize <= off + size; at += entsize)
            {
                var sym = s.Slice((int)at, 24);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var shndx = BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]);
                if (shndx == 0 || nameAt <= 0 || nameAt >= strings.Length) continue;   // undefined or unnamed
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                foreach (var wanted in names)
                    if (name.Length == wanted.Length && System.Text.Encoding.ASCII.GetString(name) == wanted)
                        found[wanted] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
            return found;
        }
        return null;
    }
}
