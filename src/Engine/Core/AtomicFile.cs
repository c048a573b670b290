using System.Runtime.InteropServices;
using System.Text;

namespace Knockabout.Engine;

/// <summary>
/// Whole-file writes that survive a crash and a power cut: a file is written beside its place as "PATH.tmp",
/// flushed to the disk, renamed over PATH, and then the folder is flushed too, so that the rename itself is on
/// the disk when the write returns (without that last step a power cut can undo the rename, and the old file
/// comes back). At every moment the disk holds the old file or the new one, whole. See docs/data-files.md.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Test hook: runs after the temporary file is complete and before the rename, in the code flow that set it only.</summary>
    internal static readonly AsyncLocal<Action<string>?> BeforeRename = new();

    /// <summary>Test hook: runs after a folder was flushed to the disk, in the code flow that set it only.</summary>
    internal static readonly AsyncLocal<Action<string>?> FolderFlushed = new();

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Writes the bytes to "PATH.tmp", flushes them to disk, renames the file over PATH and flushes the folder.
    /// A failure reaches the caller as an <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>)
    /// with the old file untouched and the temporary file removed.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = Folder(path);
        Directory.CreateDirectory(dir);
        var tmp = path + TempSuffix;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename.Value?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
            FlushFolder(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            try { File.Delete(tmp); } catch (Exception) { }
            if (e is ArgumentOutOfRangeException) throw TooLarge(path, e); // a file size limit, as the system reports it
            throw;
        }
    }

    /// <summary>Writes a new file that must not replace one (a copy kept aside), flushed with its folder.</summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using (var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            FlushFolder(Folder(path));
        }
        catch (ArgumentOutOfRangeException e) { throw TooLarge(path, e); }
    }

    /// <summary>Renames a file within its folder (keeping it aside) and flushes the folder.</summary>
    public static void Move(string from, string to)
    {
        File.Move(from, to, overwrite: false);
        FlushFolder(Folder(to));
        if (Folder(from) != Folder(to)) FlushFolder(Folder(from));
    }

    /// <summary>What <see cref="RecoverLeftover"/> did with a temporary file left by a write that was cut short.</summary>
    public enum Leftover { None, Removed, Taken }

    /// <summary>
    /// On start, before PATH is read: a "PATH.tmp" is what a write cut short by a crash or a power cut left. It
    /// was flushed before the rename was asked for, so when it is whole (<paramref name="isWhole"/>, the reader's
    /// own test) and not older than PATH, it is the newest save and is taken in PATH's place; otherwise it is
    /// removed and PATH stays as it is.
    /// </summary>
    public static Leftover RecoverLeftover(string path, Func<byte[], bool> isWhole)
    {
        var tmp = path + TempSuffix;
        if (!File.Exists(tmp)) return Leftover.None;
        try
        {
            var bytes = File.ReadAllBytes(tmp);
            bool newer = !File.Exists(path) || File.GetLastWriteTimeUtc(tmp) >= File.GetLastWriteTimeUtc(path);
            if (bytes.Length > 0 && newer && isWhole(bytes))
            {
                File.Move(tmp, path, overwrite: true);
                FlushFolder(Folder(path));
                return Leftover.Taken;
            }
            File.Delete(tmp);
            return Leftover.Removed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception) { }
            return Leftover.Removed;
        }
    }

    /// <summary>
    /// Flushes a folder's entries (the names in it, and so a rename into it) to the disk. Where the system offers
    /// no way to (Windows journals the rename itself) it does nothing; a folder that cannot be opened for it is
    /// left, and a flush that fails is an <see cref="IOException"/>.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd;
        try { fd = open(folder, 0 /* O_RDONLY */); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return; }
        if (fd < 0) return;
        try
        {
            if (fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // A folder on a file system that cannot flush folders (EINVAL, EROFS...) has nothing more to give.
                if (errno is not (22 or 30 or 95)) throw new IOException($"The folder '{folder}' could not be flushed to the disk (error {errno}).", errno);
            }
        }
        finally { close(fd); }
        FolderFlushed.Value?.Invoke(folder);
    }

    private static string Folder(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        return string.IsNullOrEmpty(dir) ? "." : dir;
    }

    private static IOException TooLarge(string path, Exception e) => new($"'{path}' would be larger than the file system or the process allows a file to be.", e);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
