/*
 * Checks that KeyValueStore keeps its values through restarts, cut-off writes, damaged files and
 * failing disks. Most tests follow one pattern: prepare or write the store file in a private
 * folder, open an EngineHost on that folder, which loads the store, and dispose it, which ends the
 * run; a second host then shows what really reached the disk. Hooks on AtomicFile let a test step
 * in between writing the temporary file and renaming it, or note when the folder is flushed. The
 * host's MemoryLog shows what was reported.
 */
using System.Text;

namespace Knockabout.Engine.Tests.Core;

public class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a
    /// folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "knockabout-store-" + Guid.NewGuid().ToString("N"));

    private string StoreFile => Path.Combine(_folder, KeyValueStore.FileName);

    /// <summary>
    /// The hooks are static, so they are cleared here even if a test failed halfway. The catch also
    /// covers a folder that was not created, because DirectoryNotFoundException is an IOException.
    /// </summary>
    public void Dispose()
    {
        AtomicFile.BeforeRename.Value = null;
        AtomicFile.FolderFlushed.Value = null;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_persist_across_runs()
    {
        // Each using block is one run of the program; the folder is what they have in common.
        using (new EngineHost(null, _folder))
        {
            KeyValueStore.SetInt("CurrentLevelIndex", 3);
            KeyValueStore.SetFloat("Volume", 0.25f);
            KeyValueStore.SetFloat("Whole", 2f);
            // 0.1 has no exact binary form, and the next run compares without tolerance, so the
            // text written must lead back to the very same float.
            KeyValueStore.SetFloat("Tenth", 0.1f);
            KeyValueStore.SetString("Name", "Ада");
        }
        using (new EngineHost(null, _folder))
        {
            Assert.Equal(3, KeyValueStore.GetInt("CurrentLevelIndex"));
            Assert.Equal(0.25f, KeyValueStore.GetFloat("Volume"));
            Assert.Equal(2f, KeyValueStore.GetFloat("Whole"));
            Assert.Equal(0.1f, KeyValueStore.GetFloat("Tenth"));
            Assert.Equal("Ада", KeyValueStore.GetString("Name"));
            Assert.Equal(7, KeyValueStore.GetInt("Missing", 7));
            Assert.True(KeyValueStore.HasKey("Name"));
            // The deletion has to reach the disk as well: the third run must find no key and
            // return the caller's default.
            KeyValueStore.DeleteAll();
        }
        using (new EngineHost(null, _folder))
        {
            Assert.False(KeyValueStore.HasKey("CurrentLevelIndex"));
            Assert.Equal(1, KeyValueStore.GetInt("SoundOn", 1));
        }
    }

    /// <summary>
    /// JSON has no form for NaN or the infinities. The value must be refused before it enters the
    /// store; once inside, it could spoil each later save of the whole file.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_the_file_cannot_hold_is_refused_and_later_writes_still_reach_disk(float bad)
    {
        using (new EngineHost(null, _folder))
        {
            KeyValueStore.SetInt("Kept", 1);
            Assert.Throws<ArgumentOutOfRangeException>(() => KeyValueStore.SetFloat("Volume", bad));
            KeyValueStore.SetInt("After", 2);
            Assert.False(KeyValueStore.HasKey("Volume"));
        }
        using (new EngineHost(null, _folder))
        {
            Assert.Equal(1, KeyValueStore.GetInt("Kept"));
            Assert.Equal(2, KeyValueStore.GetInt("After"));
        }
    }

    /// <summary>Stands for the process dying: nothing after the hook runs, no clean-up either.</summary>
    private sealed class Killed : Exception;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_kill_between_write_and_rename_loses_nothing_written_before(int killedWrite)
    {
        using (new EngineHost(null, _folder))
        {
            int writes = 0;
            // The hook is called once per save, and each SetInt saves at once, so the counter
            // matches the key number.
            AtomicFile.BeforeRename.Value = tmp =>
            {
                if (++writes == killedWrite) throw new Killed(); // temporary file complete, not renamed
            };
            try
            {
                // With killedWrite = 2, k1 is saved normally, k2 stays in the temporary file, and
                // the exception leaves the loop before k3 is set.
                for (int i = 1; i <= 3; i++) KeyValueStore.SetInt("k" + i, i);
            }
            catch (Killed) { }
            // Cleared inside the run, so that disposing the host cannot trigger the kill again.
            AtomicFile.BeforeRename.Value = null;
        }
        Assert.True(File.Exists(StoreFile + ".tmp"));
        using var host = new EngineHost(null, _folder);
        // The killed write had flushed its temporary file whole: the next start takes it.
        for (int i = 1; i <= killedWrite; i++) Assert.Equal(i, KeyValueStore.GetInt("k" + i, -1));
        // The temporary file is gone once the start has taken it over.
        Assert.False(File.Exists(StoreFile + ".tmp"));
        Assert.DoesNotContain(host.MemoryLog.Messages(LogLevel.Error), m => m.Contains("key-value store"));
    }

    /// <summary>
    /// Until the folder is flushed a power cut can undo the rename (the old file comes back): every write of the
    /// store, and the copy of a damaged file kept aside, flushes the data folder after its rename.
    /// </summary>
    [Fact]
    public void Each_save_and_each_copy_kept_aside_flushes_the_folder_after_its_rename()
    {
        var steps = new List<string>();
        var folder = Path.GetFullPath(_folder);
        // Paths outside this test's folder are ignored, and the lock keeps the list intact should
        // the hooks be called from different threads.
        AtomicFile.BeforeRename.Value = tmp => { if (tmp.StartsWith(folder, StringComparison.Ordinal)) lock (steps) steps.Add("rename " + Path.GetFileName(tmp)); };
        AtomicFile.FolderFlushed.Value = dir => { if (dir == folder) lock (steps) steps.Add("flush"); };
        using (new EngineHost(null, _folder))
        {
            KeyValueStore.SetInt("Resource_Coins", 150);
            // One save gives exactly one rename followed by one flush; the other order would leave
            // the rename open to being undone.
            Assert.Equal(["rename prefs.json.tmp", "flush"], steps);
        }
        // An array is not a kind of value the store keeps, so the next start treats the file as
        // damaged.
        File.WriteAllText(StoreFile, "{\"Resource_Coins\": 150, \"A\": [1]}");
        steps.Clear();
        using (new EngineHost(null, _folder))
            Assert.Equal(["flush", "rename prefs.json.tmp", "flush"], steps); // the copy aside, then the store without the bad value
    }

    /// <summary>
    /// On start, a temporary file left by a save that was cut short: taken when it is whole and not older than the
    /// store (its rename had not reached the disk), removed otherwise.
    /// </summary>
    [Theory]
    [InlineData("whole and newer", "{\"Resource_Coins\": 150}", 0, 150)]
    [InlineData("whole, no store file", "{\"Resource_Coins\": 150}", -1, 150)]
    [InlineData("cut short", "{\"Resource_Coins\": 15", 0, 100)]
    [InlineData("empty", "", 0, 100)]
    [InlineData("whole but older", "{\"Resource_Coins\": 150}", -60, 100)]
    public void A_leftover_temporary_file_is_taken_when_whole_and_newer_and_removed_otherwise(string what, string tmp, int ageSeconds, int coins)
    {
        Directory.CreateDirectory(_folder);
        // ageSeconds doubles as a switch: -1 means no store file, 0 leaves the natural times, with
        // the temporary file written second and so not older, and anything below -1 makes the
        // temporary file older by that many seconds.
        if (ageSeconds != -1) File.WriteAllText(StoreFile, "{\"Resource_Coins\": 100}");
        File.WriteAllText(StoreFile + ".tmp", tmp);
        if (ageSeconds < -1) File.SetLastWriteTimeUtc(StoreFile + ".tmp", File.GetLastWriteTimeUtc(StoreFile).AddSeconds(ageSeconds));
        using var host = new EngineHost(null, _folder);
        Assert.True(coins == KeyValueStore.GetInt("Resource_Coins"), what);
        Assert.False(File.Exists(StoreFile + ".tmp"), what);
        Assert.Empty(host.MemoryLog.Messages(LogLevel.Error));
        // Taking the file over is announced at Info level and discarding it is not; neither counts
        // as an error.
        Assert.Equal(coins == 150, host.MemoryLog.Contains(LogLevel.Info, "it was whole and is taken"));
    }

    // ---- damaged files ----------------------------------------------------------------------

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The fixed seed yields the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes()
    {
        var b = new byte[200];
        new Random(17).NextBytes(b);
        return b;
    }

    /// <summary>A damaged file, and the values that can still be read exactly from it ("" for none).</summary>
    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        { "cut inside a number", Utf8("{\n  \"A\": 1,\n  \"B\": \"two\",\n  \"Resource_Coins\": 12"), "A=1 B=two" },
        { "cut inside a key", Utf8("{\"A\": 1, \"Resource_Co"), "A=1" },
        { "cut after a value", Utf8("{\"A\": 1, \"B\": 2"), "A=1" },
        { "zero-filled", new byte[4096], "" },
        { "random bytes", RandomBytes(), "" },
        { "empty", [], "" },
        { "not an object", Utf8("[1, 2]"), "" },
        { "invalid JSON in the middle", Utf8("{\"A\": 1, \"B\": oops, \"C\": 3}"), "A=1" },
        { "duplicate key", Utf8("{\"Resource_Coins\": 50, \"A\": 1, \"Resource_Coins\": 60}"), "Resource_Coins=60 A=1" },
        { "a value of no kind the store keeps", Utf8("{\"A\": 1, \"B\": [1, 2], \"C\": true, \"D\": null, \"E\": {\"x\": 1}, \"F\": 6}"), "A=1 F=6" },
        { "bytes after the object", Utf8("{\"A\": 1} {\"B\": 2}"), "A=1" },
        { "broken text encoding", [.. Utf8("{\"A\": 1, \"B\": \""), 0xC3, 0x28, .. Utf8("\"}")], "A=1" },
        { "a flipped byte (the colon after a key)", Utf8("{\"A\": 1, \"B\"\u001a 2, \"C\": 3}"), "A=1" },
    };

    /// <summary>
    /// Reading goes up to the first syntax error and keeps what came before: after "oops", C is
    /// lost. A value of an unsupported kind is skipped and reading goes on, so F=6 survives. A
    /// number at the very end of a cut file is dropped, because 2 might be the start of 25. For a
    /// duplicate key the later value wins, so 60 replaces 50.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_in_one_line_and_every_readable_value_stays(string damage, byte[] bytes, string readable)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(StoreFile, bytes);
        // Turns "A=1 B=two" into a dictionary; an entry with no readable values becomes an empty
        // one.
        var expected = readable.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        using (var host = new EngineHost(null, _folder))
        {
            // One line for the whole file, however many values in it are bad.
            var line = Assert.Single(host.MemoryLog.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains($"'{StoreFile}' is damaged", line.Message);
            var aside = Assert.Single(Directory.GetFiles(_folder, KeyValueStore.FileName + ".damaged-*"));
            Assert.Contains($"kept as '{aside}'", line.Message);
            // The copy is compared byte for byte: it must preserve the damage, not a cleaned-up
            // rendering.
            Assert.Equal(bytes, File.ReadAllBytes(aside));
            // Comparing the sorted key lists also catches keys that were invented or half read,
            // such as "Resource_Co".
            Assert.True(expected.Keys.Order().SequenceEqual(KeyValueStore.Keys.Order()), $"{damage}: {string.Join(", ", KeyValueStore.Keys)}");
            // GetString returns numbers as their text, so one check serves both kinds.
            foreach (var (k, v) in expected) Assert.Equal(v, KeyValueStore.GetString(k));
        }
        // The salvaged values were written back whole: the next start reads them without a word.
        using (var host = new EngineHost(null, _folder))
        {
            Assert.Empty(host.MemoryLog.Entries);
            foreach (var (k, v) in expected) Assert.Equal(v, KeyValueStore.GetString(k));
        }
        // Damaged again moments later: the first copy kept aside stays.
        File.WriteAllBytes(StoreFile, [.. bytes, .. Utf8(" again")]);
        // Starting and ending the run is enough, as the check for damage happens on start. The
        // second copy needs a name of its own, even within moments of the first.
        using (new EngineHost(null, _folder)) { }
        Assert.Equal(2, Directory.GetFiles(_folder, KeyValueStore.FileName + ".damaged-*").Length);
    }

    /// <summary>
    /// A value read as a kind it cannot be read as exactly: the caller's default, one line, the file kept aside,
    /// and the key left out of the live file, so that no default ever stands in the file for the value.
    /// </summary>
    [Theory]
    [InlineData("3000000000", "int")]
    [InlineData("-3000000000", "int")]
    [InlineData("12.5", "int")]
    [InlineData("1e400", "int")]
    [InlineData("1e400", "float")]
    [InlineData("1e308", "float")]
    [InlineData("\"coins\"", "int")]
    [InlineData("\"lots\"", "float")]
    public void A_value_of_the_wrong_kind_gives_the_default_is_kept_aside_and_leaves_the_live_file(string stored, string asked)
    {
        Directory.CreateDirectory(_folder);
        var original = $"{{\"Other\": 4, \"Resource_Coins\": {stored}}}";
        File.WriteAllText(StoreFile, original);
        using (var host = new EngineHost(null, _folder))
        {
            // The file is valid JSON, so nothing is reported on load. The trouble appears when a
            // value is asked for as a kind it does not fit: 3000000000 is above the int maximum of
            // 2147483647, and 1e308 fits a double but not a float.
            Assert.Empty(host.MemoryLog.Entries);
            if (asked == "int") Assert.Equal(-1, KeyValueStore.GetInt("Resource_Coins", -1));
            else Assert.Equal(-1f, KeyValueStore.GetFloat("Resource_Coins", -1f));
            // The first read removed the key, so a second one finds it absent and has nothing to
            // report.
            if (asked == "int") Assert.Equal(StoredValue.Missing, KeyValueStore.ReadInt("Resource_Coins", out _)); // asked again: no second line
            var line = Assert.Single(host.MemoryLog.Entries).Message;
            Assert.Contains($"'{StoreFile}': 'Resource_Coins' holds {stored}", line);
            var aside = Assert.Single(Directory.GetFiles(_folder, KeyValueStore.FileName + ".damaged-*"));
            // The copy holds the file as it was before the key was dropped, so the player's value
            // can still be recovered from it.
            Assert.Equal(original, File.ReadAllText(aside));
            Assert.Equal(4, KeyValueStore.GetInt("Other"));
            Assert.DoesNotContain("Resource_Coins", File.ReadAllText(StoreFile));

            // Written again by the game: back in the live file, and the value it had is still in the copy aside.
            KeyValueStore.SetInt("Resource_Coins", 7);
            Assert.Contains("\"Resource_Coins\": 7", File.ReadAllText(StoreFile));
            Assert.Equal(original, File.ReadAllText(aside));
        }
    }

    /// <summary>
    /// Notation does not matter as long as the value is a whole number within int range: 5.0 is 5,
    /// 1e3 is 1000, and digits inside quotes count too. Such values cause no log line and no copy
    /// aside.
    /// </summary>
    [Theory]
    [InlineData("\"12345\"", 12345)]
    [InlineData("\"-8\"", -8)]
    [InlineData("5.0", 5)]
    [InlineData("1e3", 1000)]
    [InlineData("2147483647", int.MaxValue)]
    public void A_whole_number_written_another_way_reads_exactly(string stored, int expected)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(StoreFile, $"{{\"Resource_Coins\": {stored}}}");
        using var host = new EngineHost(null, _folder);
        Assert.Equal(expected, KeyValueStore.GetInt("Resource_Coins", -1));
        Assert.Empty(host.MemoryLog.Entries);
        Assert.Empty(Directory.GetFiles(_folder, KeyValueStore.FileName + ".damaged-*"));
    }

    // ---- a store that cannot be written or read ---------------------------------------------

    [Fact]
    public void A_failing_write_keeps_the_values_in_memory_reports_once_and_writes_them_later()
    {
        using (var host = new EngineHost(null, _folder))
        {
            KeyValueStore.SetInt("Coins", 1);
            // An IOException at this point acts like a full disk. Unlike the Killed exception, the
            // store handles it: the value stays in memory and the temporary file is removed.
            AtomicFile.BeforeRename.Value = _ => throw new IOException("No space left on device");
            KeyValueStore.SetInt("Coins", 2);
            KeyValueStore.SetInt("Coins", 3);
            // Two saves failed, but the error is logged once, so a full disk does not flood the
            // log.
            var line = Assert.Single(host.MemoryLog.Messages(LogLevel.Error));
            Assert.Contains($"'{StoreFile}' could not be written (No space left on device)", line);
            Assert.Equal(3, KeyValueStore.GetInt("Coins"));
            Assert.False(File.Exists(StoreFile + ".tmp"));
            // The live file still holds the last value saved successfully, since the rename did
            // not happen.
            Assert.Contains("\"Coins\": 1", File.ReadAllText(StoreFile));
            // Must be cleared before the host is disposed, because the end of the run makes the
            // final attempt to save.
            AtomicFile.BeforeRename.Value = null;
        }
        // The end of the run wrote what the full disk held back.
        using (new EngineHost(null, _folder)) Assert.Equal(3, KeyValueStore.GetInt("Coins"));
    }

    [Fact]
    public void A_store_file_that_is_a_folder_is_left_alone_and_the_run_keeps_values_in_memory()
    {
        // A folder with something in it stands where the store file belongs; its content shows at
        // the end that nothing was deleted or replaced.
        Directory.CreateDirectory(Path.Combine(StoreFile, "inside"));
        using (var host = new EngineHost(null, _folder))
        {
            var line = Assert.Single(host.MemoryLog.Entries).Message;
            Assert.Contains($"'{StoreFile}' is a folder", line);
            KeyValueStore.SetInt("Coins", 9);
            Assert.Equal(9, KeyValueStore.GetInt("Coins"));
            // The write that cannot reach the disk adds no second line to the one logged on start.
            Assert.Single(host.MemoryLog.Entries);
        }
        Assert.True(Directory.Exists(Path.Combine(StoreFile, "inside")));
    }
}
