using Knockabout.Engine;

namespace Knockabout.Desktop;

/// <summary>
/// The persistent data folder of a run, checked before the engine starts and held for the whole run: it
/// is a folder, it can be written (a trial file the size of the saved values is written and flushed, so a
/// full disk shows now and not at the first save), the store file is a file, and no other run uses it.
/// The hold is a lock file in the folder "lock" inside it; the system frees it when the process ends, so
/// a killed run leaves no stale hold behind.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFolder = "lock";
    public const string LockFile = "knockabout.lock";
    private const int MinimumTrialBytes = 4096;

    private readonly FileStream _lock;

    private DataFolder(FileStream held) => _lock = held;

    /// <param name="given">Whether the folder came from --data-dir (a file there is a bad argument).</param>
    internal static DataFolder Claim(string folder, bool given)
    {
        string named = given ? $"--data-dir: '{folder}'" : $"the data folder '{folder}'";
        string elsewhere = given ? "or give another --data-dir" : "or give another folder with --data-dir";
        if (File.Exists(folder)) throw new StartupException($"{named} is a file, not a folder.", given ? 2 : 1);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"{named} cannot be created ({Reason(e)}).", 1);
        }

        var store = Path.Combine(folder, KeyValueStore.FileName);
        if (Directory.Exists(store))
            throw new StartupException($"'{store}' is a folder; the game keeps its saved values in that file. Move the folder away, {elsewhere}.", 1);
        long storeSize = 0;
        if (File.Exists(store))
        {
            try
            {
                using var read = new FileStream(store, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                storeSize = read.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"'{store}' cannot be read ({Reason(e)}).", 1);
            }
        }

        FileStream held;
        var lockDir = Path.Combine(folder, LockFolder);
        try
        {
            Directory.CreateDirectory(lockDir);
            held = new FileStream(Path.Combine(lockDir, LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (InUse(e))
        {
            throw new StartupException($"{named} is in use by another Knockabout; close that one first, {elsewhere}.", 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"{named} cannot be written ({Reason(e)}).", 1);
        }

        try
        {
            // Trial files of a run that was killed while writing one.
            foreach (var stale in Directory.EnumerateFiles(folder, ".write-test-*")) File.Delete(stale);
            if (held.Length > 0) held.SetLength(0);
            held.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            held.Flush(flushToDisk: true);
            WriteTrial(folder, Math.Max(MinimumTrialBytes, storeSize * 2));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            held.Dispose();
            throw new StartupException($"{named} cannot be written ({Reason(e)}).", 1);
        }
        return new DataFolder(held);
    }

    /// <summary>A new file as large as a save of the store and its temporary copy, flushed to disk and removed.</summary>
    private static void WriteTrial(string folder, long bytes)
    {
        var path = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        try
        {
            using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            var block = new byte[Math.Min(bytes, 64 * 1024)];
            for (long left = bytes; left > 0; left -= block.Length) fs.Write(block, 0, (int)Math.Min(block.Length, left));
            fs.Flush(flushToDisk: true);
        }
        finally
        {
            try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // The lock is held by another process: EWOULDBLOCK on Linux and macOS, a sharing violation on Windows.
    private static bool InUse(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    internal static string Reason(Exception e) => IoFailure.Reason(e);

    public void Dispose() => _lock.Dispose();
}
