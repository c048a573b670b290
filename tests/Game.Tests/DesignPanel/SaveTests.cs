/*
 * Edits values through the design panel in a running game and checks three things: the value in
 * play, the status line and the exact text of the content files. Each test works on its own copy
 * of the content, so saves never touch the real one. The nested Game class runs level 1 with
 * enemies and a boss, while the Tune helpers build a small scene around the two component types
 * declared here. An edit is entered, stays pending in GDPanelEdits and reaches a file only on
 * Save. Launching a new host over the same folder then shows what the files alone give.
 */
using Gameplay.GdPanel;
using Gameplay.GdPanel.Elements;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Game.Tests.Framework;

namespace Knockabout.Game.Tests.DesignPanel;

/// <summary>Settings that a scene's component holds, with a value the panel lists.</summary>
public sealed class TuneSettings : Asset
{
    [GDPanelExpose("Tune")] public float pace = 1f;
    /// <summary>
    /// Not exposed, so the panel offers no editor for it. It stands in the asset's text next to
    /// pace, where a save that wrote more than the edited value would show.
    /// </summary>
    public int other = 3;
}

/// <summary>
/// The panel lists the pair as values of this component, and pace as a value of the asset it refers
/// to. One type thus covers saving into a template and saving into an asset.
/// </summary>
public sealed class TuneUser : Behaviour, IContentCheck
{
    /// <summary>
    /// Carries no attribute itself, yet pace is listed through it with the asset as the editor's
    /// origin object.
    /// </summary>
    public TuneSettings? settings;
    /// <summary>A pair that must stay in order: the file check refuses what the panel alone cannot tell.</summary>
    [GDPanelExpose("Tune")] public float low = 1f;
    /// <summary>
    /// The Tune template leaves this value out, so it starts at 2 from here, and saving it has to
    /// add a member instead of replacing a number.
    /// </summary>
    [GDPanelExpose("Tune")] public float high = 2f;

    /// <summary>
    /// Null means the pair is in order, and equal values pass. With low 5 and high 2 the text reads
    /// "must not be above high (2), got 5". The invariant culture keeps the decimal point the same
    /// on every machine, which matters because a test compares the whole message.
    /// </summary>
    public ContentProblem? CheckContent() =>
        low <= high ? null : new ContentProblem("low", $"must not be above high ({high.ToString(System.Globalization.CultureInfo.InvariantCulture)}), got {low.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
}

/// <summary>The designer's round trip over a copy of the content: edits in the running game, kept in the files that gave the values.</summary>
public sealed class SaveTests
{
    private const string Attack = GameDesignPanel.ROOT_CATEGORY_PATH + "/Enemies/Attack";
    private const string Camera = GameDesignPanel.ROOT_CATEGORY_PATH + "/Camera";
    /// <summary>
    /// Written with forward slashes, as the status line shows it. The keys of AllFiles use the
    /// platform's separator, so a lookup there has to convert it first.
    /// </summary>
    private const string EnemyFile = "templates/characters/Enemy.json";
    private const string LevelFile = "levels/Level01.json";

    /// <summary>The game over a copy of the content, on level 1, with the panel open.</summary>
    private sealed class Game : IDisposable
    {
        public readonly TempFolder Content = TestSupport.CopyContent();
        /// <summary>
        /// Kept across launches like the content, so that Start gives a second run over the same
        /// two folders.
        /// </summary>
        private readonly TempFolder _data = new();
        public EngineHost Host { get; private set; } = null!;
        /// <summary>
        /// Looked up on each use rather than stored, because a new launch brings another panel.
        /// </summary>
        public GameDesignPanel Panel => GameDesignPanel.Instance!;
        public GDPanelEdits Edits => Panel.GetComponent<GDPanelEdits>()!;

        public Game() => Start();

        /// <summary>A new launch over the same files.</summary>
        public void Start()
        {
            // Does nothing on the call from the constructor, when there is no host yet. On a later
            // launch the old host has to end before the next one begins.
            Host?.Dispose();
            Host = new EngineHost(Content.Path, _data.Path);
            Screen.SetSize(540, 960);
            SceneManager.LoadScene("Loading");
            WaitForLevel();
        }

        public void WaitForLevel()
        {
            // Waits for a placed level, not only for the loader, and fails the test with a clear
            // message when the limit runs out.
            Assert.True(Host.StepUntil(() => SceneObject.FindObjectOfType<LevelLoader>()?.Level != null, 15f), "no level was placed");
            Host.Step(2);
        }

        public void Open(string path)
        {
            // F1 toggles the panel, so it is tapped only while the panel is closed; a tap on an
            // open one would close it.
            if (!Panel.IsShown) { ScriptedInput.Current.Tap(Key.F1); Host.Step(2); }
            Panel.ShowInformationOnPath(path);
        }

        /// <summary>
        /// The weapon sits on a child of the character, as in "Enemy 2/Body", so the owner's name
        /// is compared with the parent of the component's object. Objects with another kind of
        /// editor give null and are passed over. Single throws when no editor or more than one
        /// matches.
        /// </summary>
        public T Editor<T>(string path, string member, string owner) where T : GDPanelElementField =>
            Panel.ElementsAt(path).Select(o => o.GetComponent<T>()).Single(e => e != null && e.AttributeSource == member
                && e.OriginObject is Component c && c.Transform.Parent?.Owner.Name == owner)!;

        /// <summary>
        /// Goes the way of a designer: open the field, change its text, leave it. Leaving commits
        /// the value without a frame being stepped, so callers may check the result at once.
        /// </summary>
        public void Enter(GDPanelElementInputField editor, string text)
        {
            editor.SwitchEditing();
            editor.InputField!.text = text;
            editor.InputField.DeactivateInputField();
        }

        public void Restart()
        {
            // Holds the loader of the level being left. Its end must be seen first, as otherwise
            // WaitForLevel could be content with the old level and the checks would read the old
            // objects.
            var old = SceneObject.FindObjectOfType<LevelLoader>()!;
            SceneObject.FindObjectOfType<GameLoop>()!.RestartLevel();
            Assert.True(Host.StepUntil(() => old.IsDestroyed, 5f));
            WaitForLevel();
        }

        public string Text(string rel) => File.ReadAllText(System.IO.Path.Combine(Content.Path, rel));

        /// <summary>
        /// A snapshot by relative path. Two of them compared show changed bytes as well as files
        /// that were added or removed.
        /// </summary>
        public Dictionary<string, byte[]> AllFiles() => Directory.GetFiles(Content.Path, "*", SearchOption.AllDirectories)
            .ToDictionary(f => System.IO.Path.GetRelativePath(Content.Path, f), File.ReadAllBytes);

        public void Dispose()
        {
            // The host goes before the folders it runs on.
            Host.Dispose();
            _data.Dispose();
            Content.Dispose();
        }
    }

    /// <summary>
    /// The prefix with its space leaves out the boss and the player. Sorting by name fixes the
    /// order the tests rely on: in level 1, index 0 is Enemy 1 and index 1 is Enemy 2.
    /// </summary>
    private static Weapon[] EnemyWeapons() => SceneObject.FindObjectsOfType<Weapon>()
        .Where(w => w.Transform.Parent!.Owner.Name.StartsWith("Enemy ", StringComparison.Ordinal)).OrderBy(w => w.Transform.Parent!.Owner.Name).ToArray();

    private static Weapon BossWeapon() => SceneObject.FindObjectsOfType<Weapon>().Single(w => w.Transform.Parent!.Owner.Name == "Boss");

    [Fact]
    public void An_edit_for_every_copy_reaches_every_enemy_and_saving_changes_that_value_alone_for_the_next_launch()
    {
        using var game = new Game();
        var before = game.AllFiles();
        // Read before the edit, since the boss has a weapon of the same type that an edit for the
        // enemies must not reach.
        float boss = BossWeapon().attackDelay;
        game.Open(Attack);
        Assert.Equal(EditScope.EveryCopy, game.Edits.Scope);
        game.Enter(game.Editor<GDPanelElementFloat>(Attack, "attackDelay", "Enemy 2"), "3.25");

        // Only Enemy 2's editor was used, but the scope is every copy, so Enemy 1 changes with it.
        Assert.Equal([3.25f, 3.25f], EnemyWeapons().Select(w => w.attackDelay));
        Assert.Equal(boss, BossWeapon().attackDelay);
        Assert.All(Enumerable.Range(1, 2).Select(i => game.Editor<GDPanelElementFloat>(Attack, "attackDelay", "Enemy " + i)), e => Assert.Equal("3.25", e.ValueText!.text));
        Assert.Equal("Enemy 2/Body -> Weapon.attackDelay = 3.25 on 2 copies of " + EnemyFile + "; 1 change to save", game.Edits.Status);
        // Level 2 has not been played. Loading its template shows that enemies still to be placed
        // get the pending edit too, before anything is saved.
        var level2 = ContentDatabase.Current!.LoadTemplate("levels/Level02");
        Assert.All(level2.GetComponentsInChildren<Weapon>(true).Where(w => w.Transform.Parent!.Owner.Name.StartsWith("Enemy ")), w => Assert.Equal(3.25f, w.attackDelay));

        // Started before the save and without file events, so the watcher looks at the files only
        // when the test polls it.
        ContentWatcher.Current!.Start(fileEvents: false);
        game.Edits.SaveButton!.Press();
        Assert.Equal("Saved attackDelay in content/" + EnemyFile, game.Edits.Status);
        Assert.Empty(game.Edits.Edits);
        Assert.Null(ContentWatcher.Current.Poll());   // its own save is no change to read again
        var after = game.AllFiles();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (file, bytes) in before)
            if (file != EnemyFile.Replace('/', System.IO.Path.DirectorySeparatorChar)) Assert.True(bytes.AsSpan().SequenceEqual(after[file]), file + " changed");
        var old = System.Text.Encoding.UTF8.GetString(before[EnemyFile.Replace('/', System.IO.Path.DirectorySeparatorChar)]);
        // The expected text is the old file with one number exchanged, so any change to layout,
        // order or other values fails.
        Assert.Equal(old.Replace("\"attackDelay\": 2.2,", "\"attackDelay\": 3.25,"), game.Text(EnemyFile));

        // The new launch has no pending edits to lean on, so 3.25 must come from the file.
        game.Start();
        Assert.Equal([3.25f, 3.25f], EnemyWeapons().Select(w => w.attackDelay));
    }

    [Fact]
    public void An_edit_for_this_object_only_is_saved_as_an_override_in_the_level_and_survives_restarts_until_reverted()
    {
        using var game = new Game();
        var level = game.Text(LevelFile);
        game.Open(Attack);
        // The scope begins at every copy, and one press switches it to this object.
        game.Edits.ScopeButton!.Press();
        Assert.Equal(EditScope.ThisObject, game.Edits.Scope);
        game.Enter(game.Editor<GDPanelElementFloat>(Attack, "attackDelay", "Enemy 2"), "1.5");
        Assert.Equal([2.2f, 1.5f], EnemyWeapons().Select(w => w.attackDelay));

        // Retry, Restart level and Next keep the edit (the panel rebuilds for each new scene).
        game.Restart();
        Assert.Equal([2.2f, 1.5f], EnemyWeapons().Select(w => w.attackDelay));
        Assert.Equal("1.5", game.Editor<GDPanelElementFloat>(Attack, "attackDelay", "Enemy 2").ValueText!.text);
        game.Edits.RevertButton!.Press();
        // Reverting gives the running enemy its 2.2 back at once; the restart below shows that the
        // edit is not applied again.
        Assert.Equal([2.2f, 2.2f], EnemyWeapons().Select(w => w.attackDelay));
        Assert.Equal("Reverted 1 change", game.Edits.Status);
        game.Restart();
        Assert.Equal([2.2f, 2.2f], EnemyWeapons().Select(w => w.attackDelay));

        // Two values of one component are entered before a single save, which has to put both into
        // one override entry.
        game.Enter(game.Editor<GDPanelElementFloat>(Attack, "attackDelay", "Enemy 2"), "1.5");
        game.Enter(game.Editor<GDPanelElementFloat>(Attack, "attackDuration", "Enemy 2"), "0.75");
        game.Edits.Save();
        Assert.Equal("Saved attackDelay, attackDuration in content/" + LevelFile, game.Edits.Status);
        // The exact text the save inserts, from the comma after the entry's previous member to the
        // closing bracket. Taking it out again must give the old file to the letter.
        const string added = ",\n        \"overrides\": [{\"path\": \"Body\", \"$type\": \"Weapon\", \"attackDelay\": 1.5, \"attackDuration\": 0.75}]";
        var saved = game.Text(LevelFile);
        int at = saved.IndexOf(added, StringComparison.Ordinal);
        Assert.True(at > 0, saved);
        Assert.Equal(level, saved.Remove(at, added.Length));      // nothing else moved
        // Looks at the 200 characters just before the insertion: Enemy 2's name there shows that
        // the override went into that enemy's entry.
        Assert.Contains("\"name\": \"Enemy 2\"", saved[..at][^200..]);

        game.Start();
        Assert.Equal([2.2f, 1.5f], EnemyWeapons().Select(w => w.attackDelay));
        Assert.Equal(0.75f, EnemyWeapons()[1].attackDuration);
    }

    [Fact]
    public void An_edit_survives_next_and_reaches_the_copies_of_the_next_level()
    {
        using var game = new Game();
        game.Open(Attack);
        game.Enter(game.Editor<GDPanelElementFloat>(Attack, "damage", "Enemy 1"), "2");
        LevelsList.Instance!.currentLevelIndex = 1;   // as a victory leaves it
        SceneObject.FindObjectOfType<GameLoop>()!.NextLevel();
        // Lets the change of scene get under way first, because WaitForLevel would also accept a
        // level that is still standing.
        game.Host.Step(2);
        game.WaitForLevel();
        Assert.StartsWith("Level02", SceneObject.FindObjectOfType<LevelLoader>()!.Level!.Name);
        // Needed because the check of all weapons below would pass on an empty array.
        Assert.NotEmpty(EnemyWeapons());
        Assert.All(EnemyWeapons(), w => Assert.Equal(2f, w.damage));
        // Reaching the new copies must not multiply the edit: it is still one change to save.
        Assert.Single(game.Edits.Edits);
    }

    [Fact]
    public void A_save_whose_write_dies_half_way_leaves_the_old_file_and_the_edit_to_save_again()
    {
        using var game = new Game();
        var before = game.AllFiles();
        game.Open(Attack);
        game.Enter(game.Editor<GDPanelElementFloat>(Attack, "attackDelay", "Enemy 1"), "4");
        // Killed while the new text goes to its temporary file: the file itself is never touched.
        game.Edits.WriteFile = (path, text) =>
        {
            File.WriteAllText(path + ".tmp", text[..(text.Length / 2)]);
            File.Delete(path + ".tmp");
            throw new IOException("the program was stopped");
        };
        game.Edits.Save();
        Assert.Equal("Not saved: content/" + EnemyFile + ": cannot be written (the program was stopped)", game.Edits.Status);
        // The failed save keeps the edit pending, which is what lets the second Save below succeed
        // without entering the value again.
        Assert.Single(game.Edits.Edits);
        var after = game.AllFiles();
        foreach (var (file, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[file]), file + " changed");
        // The loop only visits files that existed before; the count catches a temporary file left
        // behind.
        Assert.Equal(before.Count, after.Count);

        game.Edits.WriteFile = AtomicFile.WriteAllText;
        game.Edits.Save();
        Assert.StartsWith("Saved attackDelay", game.Edits.Status);
        Assert.Contains("\"attackDelay\": 4,", game.Text(EnemyFile));
    }

    [Fact]
    public void A_value_worked_out_while_the_game_runs_holds_after_a_restart_but_is_not_saved()
    {
        using var game = new Game();
        const string player = GameDesignPanel.ROOT_CATEGORY_PATH + "/Player";
        game.Open(player);
        // The field is private and named with its underscore, and the editor carries that same
        // name. No owner is compared, so the path must hold just one such editor.
        var walk = game.Panel.ElementsAt(player).Select(o => o.GetComponent<GDPanelElementFloat>()).Single(e => e?.AttributeSource == "_walkSpeed")!;
        game.Enter(walk, "5");
        game.Edits.Save();
        // No file gives this value, so Save has nowhere to put it and names the reason. The edit
        // itself still holds, as the restart below shows.
        Assert.Equal("Nothing saved: _walkSpeed (worked out while the game runs, not read from a file)", game.Edits.Status);
        game.Restart();
        game.Host.Step(2);
        var input = SceneObject.FindObjectOfType<PlayerInput>()!;
        // Reflection is used because the field is private.
        Assert.Equal(5f, typeof(PlayerInput).GetField("_walkSpeed", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(input));
    }

    [Fact]
    public void A_camera_edit_is_saved_into_the_scene_that_gives_the_follow_its_values()
    {
        using var game = new Game();
        var scene = game.Text("scenes/Game.json");
        game.Open(Camera);
        var pitch = game.Panel.ElementsAt(Camera).Select(o => o.GetComponent<GDPanelElementFloat>()).Single(e => e?.AttributeSource == "pitch")!;
        game.Enter(pitch, "48.5");
        game.Edits.Save();
        Assert.Equal("Saved pitch in content/scenes/Game.json", game.Edits.Status);
        // The follow's values come from the scene file, so the save must change the pitch there
        // from 55 to 48.5 and leave the rest of the text alone.
        Assert.Equal(scene.Replace("\"pitch\": 55,", "\"pitch\": 48.5,"), game.Text("scenes/Game.json"));
        game.Start();
        Assert.Equal(48.5f, SceneObject.FindObjectOfType<Knockabout.Engine.Rendering.CameraFollow>()!.Pitch);
    }

    private const string Tune = GameDesignPanel.ROOT_CATEGORY_PATH + "/Tune";
    /// <summary>
    /// The comment line inside the JSON is there on purpose: a save that parsed the file and wrote
    /// it out afresh would lose it and fail the comparison.
    /// </summary>
    private const string TuneAsset = "{\n  \"$type\": \"Knockabout.Game.Tests.DesignPanel.TuneSettings\",\n  // how fast\n  \"pace\": 1.5,\n  \"other\": 3\n}\n";

    /// <summary>A copy of the content with a scene holding the panel and a copy of a template whose component has a checked pair and settings.</summary>
    private static TempFolder TuneContent()
    {
        // The caller owns the returned folder and disposes it. The files must be written before a
        // host is started over it.
        var content = TestSupport.CopyContent();
        File.WriteAllText(System.IO.Path.Combine(content.Path, "resources", "Settings", "Tune.json"), TuneAsset);
        // Gives low but not high, so high keeps the 2 from its declaration and the template has no
        // member for it.
        File.WriteAllText(System.IO.Path.Combine(content.Path, "templates", "Tune.json"),
            """{"root": {"name": "User", "components": [{"$type": "Knockabout.Game.Tests.DesignPanel.TuneUser", "settings": "resources/Settings/Tune", "low": 1}]}}""");
        File.WriteAllText(System.IO.Path.Combine(content.Path, "scenes", "Tune.json"), """
            {"objects": [
              {"$template": "templates/ui/gdpanel/GameDesignPanel", "name": "GameDesignPanel"},
              {"$template": "templates/Tune", "name": "User 1"}
            ]}
            """);
        return content;
    }

    /// <summary>
    /// Loads the scene and lets it settle before F1, since the panel is itself an object of that
    /// scene and must exist to hear the key.
    /// </summary>
    private static GameDesignPanel OpenTune(EngineHost host)
    {
        SceneManager.LoadScene("Tune");
        host.Step(2);
        ScriptedInput.Current.Tap(Key.F1);
        host.Step(2);
        var panel = GameDesignPanel.Instance!;
        panel.ShowInformationOnPath(Tune);
        return panel;
    }

    /// <summary>
    /// The same steps as Enter in the Game class, with the editor found by member name alone.
    /// Single therefore needs just one user in the scene.
    /// </summary>
    private static void EnterTune(GameDesignPanel panel, string member, string text)
    {
        var editor = panel.ElementsAt(Tune).Select(o => o.GetComponent<GDPanelElementFloat>()).Single(e => e?.AttributeSource == member)!;
        editor.SwitchEditing();
        editor.InputField!.text = text;
        editor.InputField.DeactivateInputField();
    }

    [Fact]
    public void A_settings_asset_edit_is_in_play_at_once_and_saved_into_the_asset_alone()
    {
        using var content = TuneContent();
        using var data = new TempFolder();
        var file = System.IO.Path.Combine(content.Path, "resources", "Settings", "Tune.json");
        // The block ends the first host before the second one starts over the same folders.
        using (var host = new EngineHost(content.Path, data.Path))
        {
            var panel = OpenTune(host);
            var settings = SceneObject.FindObjectOfType<TuneUser>()!.settings!;
            // The editor works on the very asset object the component holds, not on a copy, which
            // is why the value is in play at once.
            Assert.Same(settings, panel.ElementsAt(Tune).Select(o => o.GetComponent<GDPanelElementFloat>()).Single(e => e?.AttributeSource == "pace")!.OriginObject);
            EnterTune(panel, "pace", "2.75");
            Assert.Equal(2.75f, settings.pace);
            var edits = panel.GetComponent<GDPanelEdits>()!;
            edits.Save();
            Assert.Equal("Saved pace in content/resources/Settings/Tune.json", edits.Status);
            Assert.Equal(TuneAsset.Replace("\"pace\": 1.5", "\"pace\": 2.75"), File.ReadAllText(file));
            // Saving must not swap the asset for a newly read one, or the component would be left
            // with a different object.
            Assert.Same(settings, SceneObject.FindObjectOfType<TuneUser>()!.settings);
            Assert.Equal(2.75f, settings.pace);
        }
        using (var host = new EngineHost(content.Path, data.Path))
        {
            SceneManager.LoadScene("Tune");
            host.Step(2);
            Assert.Equal(2.75f, SceneObject.FindObjectOfType<TuneUser>()!.settings!.pace);
        }
    }

    [Fact]
    public void A_value_that_would_not_load_is_refused_with_the_reason_and_no_file_changes()
    {
        using var content = TuneContent();
        using var data = new TempFolder();
        using var host = new EngineHost(content.Path, data.Path);
        var panel = OpenTune(host);
        // Taken after the host has started and before the edit, so that any difference later comes
        // from the refused save.
        var before = Directory.GetFiles(content.Path, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        EnterTune(panel, "low", "5");
        Assert.Equal(5f, SceneObject.FindObjectOfType<TuneUser>()!.low);   // in play at once
        var edits = panel.GetComponent<GDPanelEdits>()!;
        edits.Save();
        // Joins the file, the component's place in it and the text from CheckContent. The edit is
        // in play but stays unsaved, because the file would not pass its own check with low 5
        // above high 2.
        Assert.Equal("Not saved: content/templates/Tune.json: root.components[0].low: must not be above high (2), got 5", edits.Status);
        Assert.Single(edits.Edits);
        var after = Directory.GetFiles(content.Path, "*", SearchOption.AllDirectories);
        // Comparing the list of files catches one that was added, which the byte comparison alone
        // would miss.
        Assert.Equal(before.Keys.Order(), after.Order());
        foreach (var (f, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(f)), f + " changed");

        EnterTune(panel, "high", "6");   // mended: both go in
        edits.Save();
        Assert.Equal("Saved low, high in content/templates/Tune.json", edits.Status);
        // With high at 6 the pair is in order again, so the pending low goes in too. The template
        // had no high, and the save adds it right after low.
        Assert.Contains("\"low\": 5, \"high\": 6}", File.ReadAllText(System.IO.Path.Combine(content.Path, "templates", "Tune.json")));
    }

    [Fact]
    public void An_object_an_override_cannot_name_is_not_saved_for_itself_alone_rather_than_into_its_twin()
    {
        using var content = TuneContent();
        using var data = new TempFolder();
        var user = """{"$type": "Knockabout.Game.Tests.DesignPanel.TuneUser", "settings": "resources/Settings/Tune"}""";
        File.WriteAllText(System.IO.Path.Combine(content.Path, "templates", "Tune.json"),
            "{\"root\": {\"name\": \"Twins\", \"children\": [{\"name\": \"User\", \"components\": [" + user + "]}, {\"name\": \"User\", \"components\": [" + user + "]}]}}");
        using var host = new EngineHost(content.Path, data.Path);
        var panel = OpenTune(host);
        var scene = File.ReadAllText(System.IO.Path.Combine(content.Path, "scenes", "Tune.json"));
        var edits = panel.GetComponent<GDPanelEdits>()!;
        edits.SetScope(EditScope.ThisObject);
        // Both twins offer an editor for low, so the second is picked by its object not being the
        // parent's first child.
        var second = panel.ElementsAt(Tune).Select(o => o.GetComponent<GDPanelElementFloat>())
            .Where(e => e?.AttributeSource == "low").Single(e => e!.OriginObject is Component c && c.Owner != c.Transform.Parent!.Children[0].Owner)!;
        second.SwitchEditing();
        second.InputField!.text = "0.5";
        second.InputField.DeactivateInputField();
        edits.Save();
        // The edit is refused for saving with a reason, and the scene file stays as it was. An
        // override written by name would have changed the first twin instead.
        Assert.Equal("Nothing saved: low (\"User\" is not the first object of that name in scenes/Tune.json, so an override cannot name it)", edits.Status);
        Assert.Equal(scene, File.ReadAllText(System.IO.Path.Combine(content.Path, "scenes", "Tune.json")));
    }
}
