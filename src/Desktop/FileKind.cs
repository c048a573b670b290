using System.Runtime.InteropServices;

namespace Knockabout.Desktop;

/// <summary>Whether a path names a regular file: the files a run leaves behind must be files, not devices or pipes.</summary>
internal static class FileKind
{
    /// <summary>False for a device, a pipe or a socket (followed through links); true for a regular file, and where the kind cannot be told.</summary>
    public static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux()) return true;
        var buf = new byte[256]; // struct statx is 256 bytes; its layout is the same on every architecture
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType, buf) != 0) return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
        ushort mode = BitConverter.ToUInt16(buf, 28);
        return (mode & 0xF000) == 0x8000;
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
