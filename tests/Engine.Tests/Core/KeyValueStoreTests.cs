namespace Knockabout.Engine.Tests.Core;

public class KeyValueStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "knockabout-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        AtomicFile.BeforeRename = null;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_persist_across_runs()
    {
        using (new EngineHost(null, _folder))
        {
            KeyValueStore.SetInt("CurrentLevelIndex", 3);
            KeyValueStore.SetFloat("Volume", 0.25f);
            KeyValueStore.SetFloat("Whole", 2f);
            KeyValueStore.SetString("Name", "Ада");
        }
        using (new EngineHost(null, _folder))
        {
            Assert.Equal(3, KeyValueStore.GetInt("CurrentLevelIndex"));
            Assert.Equal(0.25f, KeyValueStore.GetFloat("Volume"));
            Assert.Equal(2f, KeyValueStore.GetFloat("Whole"));
            Assert.Equal("Ада", KeyValueStore.GetString("Name"));
            Assert.Equal(7, KeyValueStore.GetInt("Missing", 7));
            Assert.True(KeyValueStore.HasKey("Name"));
            KeyValueStore.DeleteAll();
        }
        using (new EngineHost(null, _folder))
        {
            Assert.False(KeyValueStore.HasKey("CurrentLevelIndex"));
            Assert.Equal(1, KeyValueStore.GetInt("SoundOn", 1));
        }
    }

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

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_kill_between_write_and_rename_loses_nothing_written_before(int killedWrite)
    {
        using (new EngineHost(null, _folder))
        {
            int writes = 0;
            AtomicFile.BeforeRename = tmp =>
            {
                if (++writes == killedWrite) throw new IOException("killed"); // the process dies here: temporary file complete, not renamed
            };
            try
            {
                for (int i = 1; i <= 3; i++) KeyValueStore.SetInt("k" + i, i);
            }
            catch (IOException) { }
            AtomicFile.BeforeRename = null;
        }
        Assert.True(File.Exists(Path.Combine(_folder, KeyValueStore.FileName + ".tmp")) || killedWrite == 0);
        using var host = new EngineHost(null, _folder);
        for (int i = 1; i < killedWrite; i++) Assert.Equal(i, KeyValueStore.GetInt("k" + i, -1));
        for (int i = killedWrite; i <= 3; i++) Assert.False(KeyValueStore.HasKey("k" + i));
        Assert.False(File.Exists(Path.Combine(_folder, KeyValueStore.FileName + ".tmp")));
        Assert.DoesNotContain(host.MemoryLog.Messages(LogLevel.Error), m => m.Contains("key-value store"));
    }

    [Theory]
    [InlineData("{\"CurrentLevelIndex\": 2")]
    [InlineData("[1, 2]")]
    [InlineData("{\"CurrentLevelIndex\": true}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_reported_and_replaced_by_an_empty_store(string damaged)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, KeyValueStore.FileName), damaged);
        using (var host = new EngineHost(null, _folder))
        {
            Assert.False(KeyValueStore.HasKey("CurrentLevelIndex"));
            Assert.Single(host.MemoryLog.Messages(LogLevel.Error), m => m.Contains("damaged") && m.Contains(KeyValueStore.FileName));
            var aside = Assert.Single(Directory.GetFiles(_folder, KeyValueStore.FileName + ".damaged-*"));
            Assert.Equal(damaged, File.ReadAllText(aside));
            KeyValueStore.SetInt("CurrentLevelIndex", 1);
        }
        using (var host = new EngineHost(null, _folder))
        {
            Assert.Equal(1, KeyValueStore.GetInt("CurrentLevelIndex"));
            Assert.DoesNotContain(host.MemoryLog.Messages(LogLevel.Error), m => m.Contains("key-value store"));
        }
        // Damaged again moments later: the first copy kept aside stays.
        File.WriteAllText(Path.Combine(_folder, KeyValueStore.FileName), damaged + " again");
        using (new EngineHost(null, _folder)) { }
        var copies = Directory.GetFiles(_folder, KeyValueStore.FileName + ".damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { damaged, damaged + " again" }.Order(), copies);
    }
}
