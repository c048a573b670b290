using Knockabout.Engine;
using Oakrune.Miscellaneous;

namespace Knockabout.Game.Tests.Framework;

public sealed class SaveData : BFSerialized<SaveData>
{
    public int level = 1;
    public string name = "fresh";
    public List<int> scores = new();
    public Inner inner = new();
    private float _secret = 0.5f;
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

public sealed class OtherData : BFSerialized<OtherData>
{
    public int level;
}

public sealed class JsonData : JSONSerialized<JsonData>
{
    public int level = 1;
    public string name = "fresh";
}

public sealed class DataFileTests
{
    private const string DamagedMessage = "An error occurred while reading the Knockabout.Game.Tests.Framework.SaveData file. The file may have been modified. The default values are used.";

    [Fact]
    public void Binary_round_trip_without_a_file_first()
    {
        using var host = new EngineHost();
        Assert.Equal(host.PersistentDataPath + "/Knockabout.Game.Tests.Framework.SaveData.gd", SaveData.FilePath);
        var fresh = SaveData.LoadOrCreate()!;
        Assert.Equal(1, fresh.level);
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
        Assert.Equal((7, "saved", "3,1,2", true, new System.Numerics.Vector3(1, 2, 3), 4, DayOfWeek.Friday, 9f, 3),
            (back.level, back.name, string.Join(",", back.scores), back.inner.flag, back.inner.spot, back.inner.counts["a"], back.inner.day, back.Secret, back.transientValue));
    }

    public static TheoryData<string> Damages => new() { "truncated", "garbage", "flipped length", "other class", "empty" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_binary_file_gives_defaults_with_the_message_and_stays_unchanged(string damage)
    {
        using var host = new EngineHost();
        var data = new SaveData { level = 5, name = "a longer name to cut" };
        data.scores.AddRange([1, 2, 3]);
        data.SaveToFile();
        var bytes = File.ReadAllBytes(SaveData.FilePath);
        byte[] broken = damage switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "garbage" => System.Text.Encoding.UTF8.GetBytes("<not a data file>"),
            "flipped length" => Flip(bytes),
            "other class" => OtherFile(),
            _ => [],
        };
        File.WriteAllBytes(SaveData.FilePath, broken);
        var loaded = SaveData.LoadOrCreate()!;
        Assert.Equal(1, loaded.level);
        Assert.Equal("fresh", loaded.name);
        Assert.Equal([DamagedMessage], host.MemoryLog.Lines(LogLevel.Error));
        Assert.Equal(broken, File.ReadAllBytes(SaveData.FilePath));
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
        new OtherData { level = 3 }.SaveToFile();
        return File.ReadAllBytes(OtherData.FilePath);
    }

    private static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new InvalidOperationException("marker not found");
    }

    [Fact]
    public void Json_round_trip_and_a_damaged_file_fails()
    {
        using var host = new EngineHost();
        Assert.EndsWith("/Knockabout.Game.Tests.Framework.JsonData.json", JsonData.FilePath);
        Assert.Equal(1, JsonData.LoadOrCreate().level);
        new JsonData { level = 4, name = "x" }.SaveToJSON();
        var text = File.ReadAllText(JsonData.FilePath);
        Assert.Contains("\n", text);
        Assert.Equal(4, JsonData.LoadOrCreate().level);
        File.WriteAllText(JsonData.FilePath, "{ level: ");
        Assert.ThrowsAny<Exception>(() => JsonData.LoadOrCreate());
    }
}

public sealed class ObjectsPoolTests
{
    [Fact]
    public void Names_capacity_reuse_and_growth()
    {
        using var host = new EngineHost();
        var template = new SceneObject("Coin");
        var pool = new ObjectsPool(template, 3, false, null, "Item");
        Assert.Equal("Pool_0_Coin", pool.ParentObject.Owner.Name);
        Assert.Equal(1, ObjectsPool.TotalPoolsCount);
        Assert.Equal(["Item_0", "Item_1", "Item_2"], Enumerable.Range(0, 3).Select(i => pool[i].Name));
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(pool[i].ActiveSelf));
        var taken = Enumerable.Range(0, 3).Select(_ => pool.GetObject(true)).ToArray();
        Assert.Null(pool.GetObject(true));
        taken[1]!.SetActive(false);
        Assert.Same(taken[1], pool.GetObject(false));

        var growing = new ObjectsPool(template, 1, true, pool.ParentObject);
        Assert.Equal("Pool_1_Coin", growing.ParentObject.Owner.Name);
        Assert.Same(pool.ParentObject, growing.ParentObject.Parent);
        growing.GetObject(true);
        var extra = growing.GetObject(true)!;
        Assert.Equal(2, growing.Count);
        Assert.Equal("Coin(Clone)", extra.Name);
        Assert.True(extra.ActiveSelf);
    }
}
