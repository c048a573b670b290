/*
 * Starts the game once to keep the stored values a new start leaves, then starts it again, changes
 * coins, sound and language, and resets progress through the loader or the level list. Once the
 * old loader is gone and a level is up, the store, the live systems and the screens are checked
 * against that first start. Stored flattens the file into sorted pairs, so the order of keys in it
 * does not matter.
 */
using System.Text.Json;
using Knockabout.Engine;
using Knockabout.Engine.UI;
using Oakrune.Systems.Resources;
using Oakrune.Systems.Sound;

namespace Knockabout.Game.Tests.Levels;

/// <summary>The designer's progress reset in the running game: afterwards the game holds what a new start would load.</summary>
public sealed class ResetProgressTests
{
    /// <summary>The store's file, key by key.</summary>
    private static SortedDictionary<string, string> Stored()
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var file = KeyValueStore.FilePath;
        if (file == null || !File.Exists(file)) return result;
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        void Walk(JsonElement e, string prefix)
        {
            // Only objects are walked into: {"a":{"b":1}} gives the key "/a/b" with the text 1. An
            // array is kept whole as its raw text, and an empty object leaves no entry.
            if (e.ValueKind == JsonValueKind.Object)
                foreach (var p in e.EnumerateObject()) Walk(p.Value, prefix + "/" + p.Name);
            else result[prefix] = e.GetRawText();
        }
        Walk(doc.RootElement, "");
        return result;
    }

    [Theory]
    [InlineData("LevelLoader")]
    [InlineData("LevelsList")]
    public void After_a_reset_the_running_game_holds_what_a_new_start_loads(string from)
    {
        SortedDictionary<string, string> fresh;
        // The store is read while the first game is still running, before its disposal can touch
        // the file.
        using (var first = new GameRig()) fresh = Stored();

        using var rig = new GameRig();
        ResourcesSystem.Instance!.AddResource<Coins>(30);
        SoundSystem.Instance!.SoundOn = false;
        GameTexts.Language = GameLanguage.Russian;
        var oldLoader = rig.Loader;
        if (from == "LevelLoader") oldLoader.ResetProgress();
        else LevelsList.Instance!.ResetProgress();
        Assert.True(rig.Host.StepUntil(() => oldLoader.IsDestroyed, 2f));
        rig.WaitForLevel();
        rig.Host.RunFor(1f);

        Assert.Equal(fresh, Stored());
        Assert.Equal(0, ResourcesSystem.Instance.GetResourceCount<Coins>());
        Assert.Equal("0", GameRig.Label(rig.Screen<CoinsCounterUiController>(), "Count").text);
        Assert.True(SoundSystem.Instance.SoundOn);
        Assert.Equal("Level 1", rig.Screen<LevelLabel>().GetComponent<Text>()!.text);
        SceneObject.Find("Pause")!.GetComponent<Button>()!.Press();
        var sound = rig.Screen<PauseMenu>().Owner.GetComponentsInChildren<Toggle>().First(t => t.Owner.Transform.Parent!.Owner.Name == "SoundRow");
        Assert.True(sound.isOn, "the sound switch shows off after the reset");

        // The next reward adds to nothing: the old count is not written back.
        ResourcesSystem.Instance.AddResource<Coins>(5);
        // Coins left over from the 30 added above would make this 35.
        Assert.Equal(5, KeyValueStore.GetInt("Resource_Coins", -1));
    }
}
