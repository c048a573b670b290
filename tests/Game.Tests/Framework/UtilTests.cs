/*
 * Checks the saving and loading of small data classes as binary and JSON files, and the naming,
 * reuse and growth of a pool of scene objects. The file tests open an EngineHost first, since it
 * supplies the data folder that FilePath points into and the memory log they read. A test then
 * saves or plants a file, breaks it where needed, and calls LoadOrCreate. Damaged files end in
 * AssertKeptAside, which checks the log line and the moved file together. Saved values differ from
 * the field defaults, so a fallback to defaults can be told from a real read.
 */
using Knockabout.Engine;
using Oakrune.Miscellaneous;

namespace Knockabout.Game.Tests.Framework;

/// <summary>
/// The initial values double as the sign of a rejected file: the damage tests expect level 1, the
/// name "fresh" and no scores, so changing one here means changing those asserts.
/// </summary>
public sealed class SaveData : BFSerialized<SaveData>
{
    public int level = 1;
    public string name = "fresh";
    public List<int> scores = new();
    public Inner inner = new();
    /// <summary>
    /// Reached by the test through Secret. The round trip expects 9 back, so a private field has to
    /// be stored as well.
    /// </summary>
    private float _secret = 0.5f;
    /// <summary>
    /// Stays out of the file: the round trip sets 99 before saving, and the loaded object has 3
    /// again from this initialiser.
    /// </summary>
    [NonSerialized] public int transientValue = 3;

    public float Secret { get => _secret; set => _secret = value; }

    public sealed class Inner
    {
        public bool flag;
        public System.Numerics.Vector3 spot;
        public Dictionary<string, int> counts = new();
        public DayOfWeek day = DayOfWeek.Monday;
    }
}

/// <summary>
/// Shares the field name "level" with SaveData but not the class name, so its intact file is a
/// wrong one for SaveData. The default of 0 makes a level of 3 proof that the file was read.
/// </summary>
public sealed class OtherData : BFSerialized<OtherData>
{
    public int level;
}

public sealed class JsonData : JSONSerialized<JsonData>
{
    public int level = 1;
    public string name = "fresh";
    public float speed = 1f;
}

public sealed class DataFileTests
{
    /// <summary>
    /// Contains the full type name, so renaming the class or its namespace means changing this text
    /// too.
    /// </summary>
    private const string DamagedMessage = "An error occurred while reading the Knockabout.Game.Tests.Framework.SaveData file. The file may have been modified. The default values are used.";
    private const string JsonDamagedMessage = "An error occurred while reading the Knockabout.Game.Tests.Framework.JsonData file. The file may have been modified. The default values are used.";

    [Fact]
    public void Binary_round_trip_without_a_file_first()
    {
        using var host = new EngineHost();
        Assert.Equal(host.PersistentDataPath + "/Knockabout.Game.Tests.Framework.SaveData.gd", SaveData.FilePath);
        var fresh = SaveData.LoadOrCreate()!;
        Assert.Equal(1, fresh.level);
        // A missing file is a normal first start, not damage, so nothing may be logged for it.
        Assert.Empty(host.MemoryLog.Entries);
        fresh.level = 7;
        fresh.name = "saved";
        fresh.scores.AddRange([3, 1, 2]);
        fresh.inner.flag = true;
        fresh.inner.spot = new(1, 2, 3);
        fresh.inner.counts["a"] = 4;
        fresh.inner.day = DayOfWeek.Friday;
        fresh.Secret = 9f;
        fresh.transientValue = 99;
        fresh.SaveToFile();
        var back = SaveData.LoadOrCreate()!;
        // The last two values are the special ones: 9 comes back through the private field, while
        // transientValue is 3 and not the 99 set before saving.
        Assert.Equal((7, "saved", "3,1,2", true, new System.Numerics.Vector3(1, 2, 3), 4, DayOfWeek.Friday, 9f, 3),
            (back.level, back.name, string.Join(",", back.scores), back.inner.flag, back.inner.spot, back.inner.counts["a"], back.inner.day, back.Secret, back.transientValue));
    }

    /// <summary>
    /// Needs a live EngineHost, because the file is written into that host's data folder. It leaves
    /// the good file in place and returns its bytes for the caller to break.
    /// </summary>
    private static byte[] Saved()
    {
        var data = new SaveData { level = 5, name = "a longer name to cut" };
        data.scores.AddRange([1, 2, 3]);
        data.SaveToFile();
        return File.ReadAllBytes(SaveData.FilePath);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. "empty" has no arm of its own and
    /// lands in the default one, as would a new name added only here.
    /// </summary>
    public static TheoryData<string> Damages => new() { "truncated", "zero-filled", "random bytes", "flipped length", "other class", "unknown version", "empty" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_binary_file_gives_defaults_and_is_kept_aside_with_its_name_and_reason_in_one_line(string damage)
    {
        using var host = new EngineHost();
        var bytes = Saved();
        // The version is the byte at index 4, right after the four letters "OKBF", so "unknown
        // version" replaces that byte with 9 and keeps the rest.
        byte[] broken = damage switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "zero-filled" => new byte[bytes.Length],
            "random bytes" => RandomBytes(bytes.Length),
            "flipped length" => Flip(bytes),
            "other class" => OtherFile(),
            "unknown version" => [.. bytes[..4], 9, .. bytes[5..]],
            _ => [],
        };
        File.WriteAllBytes(SaveData.FilePath, broken);
        var loaded = SaveData.LoadOrCreate()!;
        Assert.Equal((1, "fresh"), (loaded.level, loaded.name));
        var aside = AssertKeptAside(host, SaveData.FilePath, DamagedMessage, broken);
        // The next save writes a new file and leaves the damaged one where it was kept.
        new SaveData { level = 8 }.SaveToFile();
        Assert.Equal(8, SaveData.LoadOrCreate()!.level);
        Assert.Equal(broken, File.ReadAllBytes(aside));
    }

    [Fact]
    public void No_single_changed_byte_loads_as_another_value()
    {
        using var host = new EngineHost();
        var bytes = Saved();
        for (int i = 0; i < bytes.Length; i++)
        {
            // AssertKeptAside demands exactly one log entry and one kept file, so the traces of
            // the previous byte have to go before the next one is tried.
            host.MemoryLog.Clear();
            foreach (var f in Directory.GetFiles(host.PersistentDataPath, "*.damaged-*")) File.Delete(f);
            var changed = (byte[])bytes.Clone();
            // Flips a single bit, so the byte is sure to differ from the saved one: 5 becomes 21,
            // for example.
            changed[i] ^= 0x10;
            File.WriteAllBytes(SaveData.FilePath, changed);
            var loaded = SaveData.LoadOrCreate()!;
            Assert.True(loaded.level == 1 && loaded.name == "fresh" && loaded.scores.Count == 0, $"byte {i} changed, and the file still loaded");
            AssertKeptAside(host, SaveData.FilePath, DamagedMessage, changed);
        }
    }

    [Fact]
    public void A_file_of_the_format_before_the_checksum_still_reads()
    {
        using var host = new EngineHost();
        // Version 1: "OKBF", 1, the class name, present, one field "level" = 3, and no checksum.
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write("OKBF"u8);
            w.Write((byte)1);
            // BinaryWriter puts the length before the text, which is the form the reader expects
            // for the class name and for the field name below.
            w.Write(typeof(OtherData).FullName!);
            w.Write(true);
            w.Write7BitEncodedInt(1);
            w.Write("level");
            w.Write(3);
        }
        File.WriteAllBytes(OtherData.FilePath, ms.ToArray());
        Assert.Equal(3, OtherData.LoadOrCreate()!.level);
        Assert.Empty(host.MemoryLog.Entries);
    }

    [Fact]
    public void A_temporary_file_left_by_a_cut_save_is_removed_on_the_next_open()
    {
        using var host = new EngineHost();
        Saved();
        new JsonData { level = 6 }.SaveToJSON();
        // Neither leftover is complete: two bytes cannot hold the binary header, and the JSON text
        // stops inside a name. The loads must therefore return the saved 5 and 6, and do so
        // without logging.
        File.WriteAllBytes(SaveData.FilePath + ".tmp", [1, 2]);
        File.WriteAllText(JsonData.FilePath + ".tmp", "{ \"lev");
        Assert.Equal(5, SaveData.LoadOrCreate()!.level);
        Assert.Equal(6, JsonData.LoadOrCreate().level);
        Assert.False(File.Exists(SaveData.FilePath + ".tmp"));
        Assert.False(File.Exists(JsonData.FilePath + ".tmp"));
        Assert.Empty(host.MemoryLog.Entries);
    }

    /// <summary>A save cut after its temporary file was flushed and before the rename reached the disk: the newest save, taken.</summary>
    [Fact]
    public void A_whole_temporary_file_newer_than_the_file_is_taken_on_the_next_open()
    {
        using var host = new EngineHost();
        Saved();
        new JsonData { level = 6 }.SaveToJSON();
        // Planted after the ordinary saves so that it is the newer one, with other values: 8
        // against 5 here, and 9 against 6 for the JSON file.
        File.WriteAllBytes(SaveData.FilePath + ".tmp", CompactBinary.Serialize(new SaveData { level = 8 }));
        File.WriteAllText(JsonData.FilePath + ".tmp", "{ \"level\": 9 }");
        Assert.Equal(8, SaveData.LoadOrCreate()!.level);
        Assert.Equal(9, JsonData.LoadOrCreate().level);
        Assert.False(File.Exists(SaveData.FilePath + ".tmp"));
        Assert.False(File.Exists(JsonData.FilePath + ".tmp"));
        // The temporary file is gone by now, so a second 8 shows that its content took the place
        // of the real file and was not just read once.
        Assert.Equal(8, SaveData.LoadOrCreate()!.level);
        // One message for the binary file and one for the JSON file; the repeated load above must
        // not add a third.
        Assert.Equal(2, host.MemoryLog.Messages(LogLevel.Info).Count(m => m.Contains("it was whole and is taken")));
    }

    [Fact]
    public void Json_round_trip()
    {
        using var host = new EngineHost();
        Assert.EndsWith("/Knockabout.Game.Tests.Framework.JsonData.json", JsonData.FilePath);
        Assert.Equal(1, JsonData.LoadOrCreate().level);
        new JsonData { level = 4, name = "x", speed = 2.5f }.SaveToJSON();
        var text = File.ReadAllText(JsonData.FilePath);
        // The JSON is expected to be spread over several lines, not packed into one.
        Assert.Contains("\n", text);
        var back = JsonData.LoadOrCreate();
        Assert.Equal((4, "x", 2.5f), (back.level, back.name, back.speed));
        Assert.Empty(host.MemoryLog.Entries);
    }

    /// <summary>
    /// The cases cover text that does not parse and valid JSON that does not fit the class.
    /// 3000000000 is above the int limit of 2147483647, and 1e308 fits a double but not a float,
    /// which ends near 3.4e38. In the truncated case the level of 4 can be read before the cut, yet
    /// the defaults must come back whole.
    /// </summary>
    [Theory]
    [InlineData("invalid JSON", "{ level: ")]
    [InlineData("truncated", "{ \"level\": 4, \"na")]
    [InlineData("zero-filled", "\0\0\0\0\0\0\0\0")]
    [InlineData("null", "null")]
    [InlineData("empty", "")]
    [InlineData("a text for a number", "{ \"level\": \"four\" }")]
    [InlineData("a fraction for a whole number", "{ \"level\": 12.5 }")]
    [InlineData("a number for a text", "{ \"name\": 5 }")]
    [InlineData("too big for an int", "{ \"level\": 3000000000 }")]
    [InlineData("too big for any number", "{ \"speed\": 1e400 }")]
    [InlineData("too big for a float", "{ \"speed\": 1e308 }")]
    public void Damaged_json_file_gives_defaults_and_is_kept_aside_instead_of_failing(string damage, string text)
    {
        using var host = new EngineHost();
        File.WriteAllText(JsonData.FilePath, text);
        var loaded = JsonData.LoadOrCreate();
        Assert.True((loaded.level, loaded.name, loaded.speed) == (1, "fresh", 1f), damage);
        AssertKeptAside(host, JsonData.FilePath, JsonDamagedMessage, System.Text.Encoding.UTF8.GetBytes(text));
    }

    [Fact]
    public void Random_bytes_in_a_json_file_are_kept_aside()
    {
        using var host = new EngineHost();
        var bytes = RandomBytes(300);
        File.WriteAllBytes(JsonData.FilePath, bytes);
        Assert.Equal(1, JsonData.LoadOrCreate().level);
        AssertKeptAside(host, JsonData.FilePath, JsonDamagedMessage, bytes);
    }

    /// <summary>One error line: the message, then the file and where it was kept; the file moved there unchanged.</summary>
    private static string AssertKeptAside(EngineHost host, string path, string message, byte[] content)
    {
        // Single also fails on an unrelated entry, so the caller must have logged nothing else
        // since the host started or the log was cleared.
        var line = Assert.Single(host.MemoryLog.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith(message + " (" + path + ": ", line.Message);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*"));
        Assert.EndsWith($"; kept as '{aside}')", line.Message);
        // The damaged file must be moved, not copied; otherwise the next load would meet it again.
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllBytes(aside));
        return aside;
    }

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(5).NextBytes(b);
        return b;
    }

    private static byte[] Flip(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        // The list length sits right after the field name "scores".
        var at = IndexOf(copy, System.Text.Encoding.UTF8.GetBytes("scores")) + 7;
        copy[at] = 0x7f;
        return copy;
    }

    private static byte[] OtherFile()
    {
        // Written to OtherData's own path, so SaveData's file stays untouched until the caller
        // overwrites it with these bytes.
        new OtherData { level = 3 }.SaveToFile();
        return File.ReadAllBytes(OtherData.FilePath);
    }

    private static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        // Throws instead of returning -1, because Flip would add 7 to that and quietly damage byte
        // 6 instead.
        throw new InvalidOperationException("marker not found");
    }
}

public sealed class ObjectsPoolTests
{
    [Fact]
    public void Names_capacity_reuse_and_growth()
    {
        using var host = new EngineHost();
        var template = new SceneObject("Coin");
        // Three objects, no growth, no parent given, and "Item" as the base of the names.
        var pool = new ObjectsPool(template, 3, false, null, "Item");
        Assert.Equal("Pool_0_Coin", pool.ParentObject.Owner.Name);
        Assert.Equal(1, ObjectsPool.TotalPoolsCount);
        Assert.Equal(["Item_0", "Item_1", "Item_2"], Enumerable.Range(0, 3).Select(i => pool[i].Name));
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(pool[i].ActiveSelf));
        var taken = Enumerable.Range(0, 3).Select(_ => pool.GetObject(true)).ToArray();
        // All three objects are active and this pool may not grow, so the answer is null.
        // Switching one off below is what makes it free again.
        Assert.Null(pool.GetObject(true));
        taken[1]!.SetActive(false);
        Assert.Same(taken[1], pool.GetObject(false));

        var growing = new ObjectsPool(template, 1, true, pool.ParentObject);
        Assert.Equal("Pool_1_Coin", growing.ParentObject.Owner.Name);
        Assert.Same(pool.ParentObject, growing.ParentObject.Parent);
        growing.GetObject(true);
        // The single prepared object is already taken, so this call has to create a second one. It
        // keeps the plain clone name and gets no number.
        var extra = growing.GetObject(true)!;
        Assert.Equal(2, growing.Count);
        Assert.Equal("Coin(Clone)", extra.Name);
        Assert.True(extra.ActiveSelf);
    }
}
