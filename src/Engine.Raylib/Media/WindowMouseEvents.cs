using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Knockabout.Engine.Raylib.Media;

/// <summary>
/// Every mouse button press and release of the window, in order, with where the pointer was. The window
/// library keeps only the level of a button between two polls, so a click whose press and release come in
/// the same poll (a quick click, a touchpad tap) leaves no trace there. Its window layer reports each change
/// through a callback that it does not offer to callers; on Linux the library file names that layer's
/// functions, and this class puts its own callback in front of the library's one (which still runs).
/// Where that cannot be done, <see cref="Installed"/> stays false and buttons are read by level as before.
/// </summary>
internal static unsafe class WindowMouseEvents
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static Engine.Input.PressQueue? _sink;
    private static int _button;

    public static bool Installed { get; private set; }

    /// <summary>Sends the changes of mouse button <paramref name="button"/> (0 the left) into <paramref name="sink"/> from now on.</summary>
    public static bool TryInstall(Engine.Input.PressQueue sink, int button)
    {
        _sink = sink;
        _button = button;
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return false;
            if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return false;
            if (!Dl.TryFind(initWindow, out var path, out var baseAddress)) return false;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            // The file must be the one loaded: its exported function sits where the file says it does.
            if (symbols[0] == 0 || baseAddress + (nint)symbols[0] != initWindow || symbols[1] == 0 || symbols[2] == 0) return false;
            var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(baseAddress + (nint)symbols[1]);
            var currentContext = (delegate* unmanaged[Cdecl]<nint>)(baseAddress + (nint)symbols[2]);
            nint window = currentContext();
            if (window == 0) return false;
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
            _previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setCallback(window, (nint)ours);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_previous != null) _previous(window, button, action, mods);
        // 1 is a press, 0 a release; the pointer position is already the one of this event.
        if (button == _button && action is 0 or 1) _sink?.Report(0, action == 1, RL.GetMousePosition());
    }

    /// <summary>Which loaded library file holds an address, and where that file starts in memory.</summary>
    private static class Dl
    {
        [StructLayout(LayoutKind.Sequential)]
        private struct DlInfo
        {
            public nint FileName, FileBase, SymbolName, SymbolAddress;
        }

        [DllImport("libc", EntryPoint = "dladdr")]
        private static extern int DlAddr(nint address, out DlInfo info);

        public static bool TryFind(nint address, out string path, out nint baseAddress)
        {
            path = "";
            baseAddress = 0;
            if (DlAddr(address, out var info) == 0 || info.FileName == 0) return false;
            path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
            baseAddress = info.FileBase;
            return path.Length > 0 && File.Exists(path);
        }
    }

    /// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table (0 where absent).</summary>
    internal static class ElfSymbols
    {
        private const int SymbolTable = 2;

        public static ulong[] Read(string path, params string[] names)
        {
            var values = new ulong[names.Length];
            var wanted = new byte[names.Length][];
            for (int i = 0; i < names.Length; i++) wanted[i] = System.Text.Encoding.ASCII.GetBytes(names[i]);
            var f = File.ReadAllBytes(path);
            if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return values;
            long sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(0x28));
            int size = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3A));
            int count = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3C));
            if (size < 64 || sections <= 0 || sections + (long)size * count > f.Length) return values;
            for (int s = 0; s < count; s++)
            {
                var h = f.AsSpan((int)(sections + (long)s * size));
                if (BinaryPrimitives.ReadUInt32LittleEndian(h[4..]) != SymbolTable) continue;
                long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(h[24..]);
                long length = (long)BinaryPrimitives.ReadUInt64LittleEndian(h[32..]);
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(h[40..]);
                long entry = (long)BinaryPrimitives.ReadUInt64LittleEndian(h[56..]);
                if (link >= count || entry < 24 || offset + length > f.Length) continue;
                var sh = f.AsSpan((int)(sections + (long)link * size));
                long strings = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]);
                long stringsLength = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
                if (strings + stringsLength > f.Length) continue;
                var table = f.AsSpan((int)strings, (int)stringsLength);
                for (long at = offset; at + entry <= offset + length; at += entry)
                {
                    var sym = f.AsSpan((int)at);
                    int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                    ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                    if (value == 0 || name <= 0 || name >= table.Length) continue;
                    var rest = table[name..];
                    int end = rest.IndexOf((byte)0);
                    if (end < 0) continue;
                    var symbol = rest[..end];
                    for (int i = 0; i < names.Length; i++)
                        if (values[i] == 0 && symbol.SequenceEqual(wanted[i])) values[i] = value;
                }
            }
            return values;
        }
    }
}
