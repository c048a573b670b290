/*
 * Edits content files under a running game and checks what the watcher and the database make of
 * it. Run starts a host on a temporary folder, loads the scene and starts the watcher without file
 * events, so a change is noticed only when a test calls Poll. Templates are replaced by new
 * objects while assets are refilled in place, and a change that fails to load leaves the earlier
 * data in use. The last two tests go through WriteChecked, which checks texts before handing them
 * to a writer.
 */
namespace Knockabout.Engine.Tests.Data;

/// <summary>Content files changed on disk while the game runs, read again by the watcher.</summary>
public sealed class ContentReloadTests
{
    private const string M = "Knockabout.Engine.Tests.Data.Mover";
    private const string S = "Knockabout.Engine.Tests.Data.Settings";

    private static string Wheel(string speed) => "{'root': {'name': 'Wheel', 'components': [{'$type': '" + M + "', 'speed': " + speed + "}]}}";

    private static TempContent Content() => new TempContent()
        .Write("templates/Wheel.json", Wheel("1"))
        .Write("templates/Cart.json", "{'root': {'name': 'Cart', 'children': [{'$template': 'templates/Wheel', 'name': 'Front'}]}}")
        .Write("settings/World.json", "{'$type': '" + S + "', 'gravity': 9.8, 'levels': ['templates/Cart']}")
        .Write("scenes/yard.json", "{'objects': [{'$template': 'templates/Cart', 'name': 'Cart 1'}, {'name': 'Rules', 'components': [{'$type': '" + M + "', 'settings': 'settings/World'}]}]}");

    /// <summary>
    /// Field initialisers run before the constructor body, so the folder and its files exist when
    /// the host is built on them.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly TempContent Content = ContentReloadTests.Content();
        public readonly EngineHost Host;
        public readonly ContentWatcher Watcher;

        public Run()
        {
            Host = new EngineHost(Content.Root);
            SceneManager.LoadScene("yard");
            Host.Step();
            Watcher = ContentWatcher.Current!;
            // With file events off, no change can be picked up between an Edit and the Poll that
            // the test makes, which keeps the results independent of timing.
            Watcher.Start(fileEvents: false);
        }

        public ContentDatabase Db => ContentDatabase.Current!;
        public Settings World => Db.LoadAsset<Settings>("settings/World");
        public float FrontSpeed(SceneObject cart) => cart.Transform.Find("Front")!.Owner.GetComponent<Mover>()!.speed;

        /// <summary>Writes a file as an editor would, a moment later than the last write so its time differs.</summary>
        public void Edit(string rel, string json)
        {
            var full = Path.Combine(Content.Root, rel);
            Content.Write(rel, json);
            // The stamp is moved two seconds past the real write, because a file created a moment
            // earlier could otherwise carry the same time on a file system with coarse stamps.
            File.SetLastWriteTimeUtc(full, File.GetLastWriteTimeUtc(full).AddSeconds(2));
        }

        public void Dispose()
        {
            // The host goes first, since it was built on the folder that Content owns.
            Host.Dispose();
            Content.Dispose();
        }
    }

    [Fact]
    public void A_changed_template_is_in_play_from_the_next_copy_and_the_files_that_use_it_follow()
    {
        using var run = new Run();
        var live = SceneObject.Find("Cart 1")!;
        // Taken before the edit, so that the checks below can tell a kept object from one loaded
        // anew.
        var world = run.World;
        run.Edit("templates/Wheel.json", Wheel("4"));
        var change = run.Watcher.Poll()!;
        Assert.True(change.Taken);
        Assert.Null(run.Watcher.ProblemLine);
        Assert.True(run.Host.MemoryLog.Contains(LogLevel.Info, "Read again: content/templates/Wheel.json (in play from the next start of the level)"));

        Assert.Equal(1f, run.FrontSpeed(live));                                   // what is in play stays as it was
        Assert.Equal(4f, run.Db.LoadTemplate("templates/Wheel").GetComponent<Mover>()!.speed);
        Assert.Equal(4f, run.FrontSpeed(run.Db.LoadTemplate("templates/Cart")));  // the cart copies the wheel anew
        Assert.Same(world, run.World);                                           // the settings naming the cart keep their object
        Assert.Same(run.Db.LoadTemplate("templates/Cart"), world.levels[0]);     // and name the new cart
        // Loading the scene again builds its objects from the new templates, which brings the
        // speed of 4 into play.
        SceneManager.LoadScene("yard");
        run.Host.Step();
        Assert.Equal(4f, run.FrontSpeed(SceneObject.Find("Cart 1")!));
        Assert.Null(run.Watcher.Poll());                                         // nothing more changed
    }

    [Fact]
    public void A_changed_settings_asset_is_in_play_at_once_in_the_object_everyone_holds()
    {
        using var run = new Run();
        var world = run.World;
        var rules = SceneObject.Find("Rules")!.GetComponent<Mover>()!;
        Assert.Same(world, rules.settings);
        // The asset has been loaded by now, so the count is compared with this start value and not
        // with a fixed number.
        int loaded = world.LoadedCalls;
        run.Edit("settings/World.json", "{'$type': '" + S + "', 'gravity': 3.5, 'levels': ['templates/Cart']}");
        Assert.True(run.Watcher.Poll()!.Taken);
        Assert.Equal(3.5f, rules.settings!.gravity);
        Assert.Same(world, rules.settings);
        Assert.Equal(loaded + 1, world.LoadedCalls);                             // told, so it can work out again what it keeps
        Assert.True(run.Host.MemoryLog.Contains(LogLevel.Info, "Read again: content/settings/World.json (in play now)"));
    }

    /// <summary>
    /// Each row holds a file, its broken text and the start of the expected problem line. The rows
    /// cover a wrong value type in a template, text that is cut off, a wrong value type in an
    /// asset, and a scene naming a template that does not exist.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "templates/Wheel.json", Wheel("\"fast\""), "Not read again: content/templates/Wheel.json: root.components[0].speed: expected a number, got \"fast\"" },
        { "templates/Wheel.json", "{'root': {'name': 'Wheel',", "Not read again: content/templates/Wheel.json: line 1: not valid JSON" },
        { "settings/World.json", "{'$type': '" + S + "', 'gravity': 'low'}", "Not read again: content/settings/World.json: gravity: expected a number, got \"low\"" },
        { "scenes/yard.json", "{'objects': [{'$template': 'templates/Nothing'}]}", "Not read again: content/scenes/yard.json: objects[0].$template: template \"templates/Nothing\" not found" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_change_that_does_not_load_leaves_the_game_on_the_data_it_had_and_says_why_until_mended(string rel, string broken, string line)
    {
        using var run = new Run();
        // Read back from disk, so the text already has the double quotes that TempContent puts in
        // place of single ones and can be written again unchanged.
        var good = File.ReadAllText(Path.Combine(run.Content.Root, rel));
        var wheel = run.Db.LoadTemplate("templates/Wheel");
        var before = Directory.GetFiles(run.Content.Root, "*", SearchOption.AllDirectories).Order().ToArray();
        run.Edit(rel, broken);
        Assert.False(run.Watcher.Poll()!.Taken);
        // Only the start is compared, because the problem line may go on with further detail, such
        // as the JSON parser's own words.
        Assert.StartsWith(line, run.Watcher.ProblemLine);
        Assert.True(run.Host.MemoryLog.Contains(LogLevel.Error, line), "the log does not say it");
        // The same object, not merely an equal one: a refused change must not swap templates even
        // when the broken file is a different one.
        Assert.Same(wheel, run.Db.LoadTemplate("templates/Wheel"));
        Assert.Equal(9.8f, run.World.gravity);
        SceneManager.LoadScene("yard");                                          // the game goes on as it was
        run.Host.Step(3);
        Assert.Equal(1f, run.FrontSpeed(SceneObject.Find("Cart 1")!));
        Assert.Equal(before, Directory.GetFiles(run.Content.Root, "*", SearchOption.AllDirectories).Order().ToArray()); // nothing written in reply
        // The broken text must stay on disk as its writer left it, apart from the quotes
        // TempContent converts.
        Assert.Equal(broken.Replace('\'', '"'), File.ReadAllText(Path.Combine(run.Content.Root, rel)));

        // The text is now the one first loaded, yet the poll must still take it, as the file has
        // changed since the refused read. Taking it also clears the problem line.
        run.Edit(rel, good);
        Assert.True(run.Watcher.Poll()!.Taken);
        Assert.Null(run.Watcher.ProblemLine);
    }

    [Fact]
    public void Without_being_started_it_reads_nothing_again()
    {
        using var content = Content();
        using var host = new EngineHost(content.Root);
        var wheel = ContentDatabase.Current!.LoadTemplate("templates/Wheel");
        content.Write("templates/Wheel.json", Wheel("4"));
        host.Step(5);
        Assert.False(ContentWatcher.Current!.IsWatching);
        // Poll gives null both when nothing changed and, as here, when the watcher was not
        // started, even though the file on disk is different.
        Assert.Null(ContentWatcher.Current.Poll());
        Assert.Same(wheel, ContentDatabase.Current.LoadTemplate("templates/Wheel"));
    }

    [Fact]
    public void Texts_are_checked_before_they_are_written_and_only_good_ones_are()
    {
        using var run = new Run();
        var written = new List<string>();
        // These texts go to the database directly and not through TempContent, so the quotes have
        // to be converted here. The callback only records paths, which shows whether the writer
        // was reached at all.
        var refused = run.Db.WriteChecked(new Dictionary<string, string> { ["templates/Wheel.json"] = Wheel("\"fast\"").Replace('\'', '"') },
            (path, text) => written.Add(path));
        Assert.False(refused.Taken);
        Assert.Equal("content/templates/Wheel.json: root.components[0].speed: expected a number, got \"fast\"", refused.Problems.Single().Message);
        Assert.Empty(written);
        Assert.Equal(1f, run.Db.LoadTemplate("templates/Wheel").GetComponent<Mover>()!.speed);

        // This time the callback really writes, so the disk and the loaded data agree afterwards.
        // It receives the full path although the dictionary key is relative to the content folder.
        var taken = run.Db.WriteChecked(new Dictionary<string, string> { ["templates/Wheel.json"] = Wheel("6").Replace('\'', '"') },
            (path, text) => { written.Add(path); File.WriteAllText(path, text); });
        Assert.True(taken.Taken);
        Assert.Equal([Path.Combine(run.Content.Root, "templates", "Wheel.json")], written);
        // Read through the cart, to show that templates using the written one are renewed as well.
        Assert.Equal(6f, run.FrontSpeed(run.Db.LoadTemplate("templates/Cart")));
    }

    [Fact]
    public void A_write_that_dies_before_the_new_file_is_in_place_leaves_the_old_one_and_takes_nothing()
    {
        using var run = new Run();
        var file = Path.Combine(run.Content.Root, "templates", "Wheel.json");
        var before = File.ReadAllBytes(file);
        // The hook throws just for this file's temporary name, so the write fails before the new
        // text takes the old file's place. WriteChecked must turn the exception into a problem and
        // not let it through.
        AtomicFile.BeforeRename.Value = tmp =>
        {
            if (tmp == file + ".tmp") throw new IOException("the program was stopped");
        };
        try
        {
            var change = run.Db.WriteChecked(new Dictionary<string, string> { ["templates/Wheel.json"] = Wheel("6").Replace('\'', '"') }, AtomicFile.WriteAllText);
            Assert.False(change.Taken);
            Assert.Equal("content/templates/Wheel.json: cannot be written (the program was stopped)", change.Problems.Single().Message);
        }
        finally
        {
            // Cleared even when an assert fails, or later writes that see the hook would still run
            // it.
            AtomicFile.BeforeRename.Value = null;
        }
        // The old file is compared byte by byte, and the temporary file must be gone too.
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.False(File.Exists(file + ".tmp"));
        Assert.Equal(1f, run.Db.LoadTemplate("templates/Wheel").GetComponent<Mover>()!.speed);
    }
}
